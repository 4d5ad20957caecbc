using Engine;
using LuaBinding;

namespace Shell.Core;

/// <summary><see cref="UtilityGame"/> as the scripts see it: the same operations, with every path kept inside the
/// application's own folders.</summary>
/// <remarks>
/// Scripts arrive in downloaded content, so what they may touch is bounded: reads stay inside the data and package
/// folders, writes, copies, renames and deletes inside the data folder. A relative path is taken from the data folder.
/// A path that leads elsewhere gets the operation's own failure answer and failure line; the operations that raise
/// errors raise one. The shell's own code calls <see cref="UtilityGame"/> directly.
/// </remarks>
[LuaExport("UtilityGame")]
public static class ScriptUtilityGame
{
    public const string AssetsFolderName = UtilityGame.AssetsFolderName;

    internal const string OutsideData = "the path is outside the data folder";
    internal const string OutsideReadable = "the path is outside the data and package folders";

    public static bool SafeWriteAllText(string? outFile, string? text) =>
        Writable(outFile, "SafeWriteAllText failed! path = {0} with err = {1}", out var full) && UtilityGame.SafeWriteAllText(full, text);

    public static bool SafeWriteAllBytes(string? outFile, byte[]? outBytes) =>
        Writable(outFile, "SafeWriteAllBytes failed! path = {0} with err = {1}", out var full) && UtilityGame.SafeWriteAllBytes(full, outBytes);

    public static bool SafeWriteAllLines(string? outFile, string[]? outLines) =>
        Writable(outFile, "SafeWriteAllLines failed! path = {0} with err = {1}", out var full) && UtilityGame.SafeWriteAllLines(full, outLines);

    public static byte[]? SafeReadAllBytes(string? inFile) =>
        Readable(inFile, "SafeReadAllBytes failed! path = {0} with err = {1}", out var full) ? UtilityGame.SafeReadAllBytes(full) : null;

    public static string[]? SafeReadAllLines(string? inFile) =>
        Readable(inFile, "SafeReadAllLines failed! path = {0} with err = {1}", out var full) ? UtilityGame.SafeReadAllLines(full) : null;

    public static string? SafeReadAllText(string? inFile) =>
        Readable(inFile, "SafeReadAllText failed! path = {0} with err = {1}", out var full) ? UtilityGame.SafeReadAllText(full) : null;

    public static bool SafeClearDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return true;
        }
        return Writable(folderPath, "SafeClearDir failed! path = {0} with err = {1}", out var full) && UtilityGame.SafeClearDir(full);
    }

    public static bool SafeDeleteDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return true;
        }
        return Writable(folderPath, "SafeDeleteDir failed! path = {0} with err: {1}", out var full) && UtilityGame.SafeDeleteDir(full);
    }

    public static bool SafeDeleteFile(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return true;
        }
        return Writable(filePath, "SafeDeleteFile failed! path = {0} with err: {1}", out var full) && UtilityGame.SafeDeleteFile(full);
    }

    public static bool SafeRenameFile(string? sourceFileName, string? destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName))
        {
            return false;
        }
        const string text = "SafeRenameFile failed! path = {0} with err: {1}";
        if (!Writable(sourceFileName, text, out var from))
        {
            return false;
        }
        var to = DataPath(destFileName);
        if (to is null)
        {
            Logger.LogError(text, sourceFileName, OutsideData);
            return false;
        }
        return UtilityGame.SafeRenameFile(from, to);
    }

    /// <summary>Copies a file of the data or package folder into the data folder.</summary>
    public static bool SafeCopyFile(string? fromFile, string? toFile)
    {
        if (string.IsNullOrEmpty(fromFile))
        {
            return false;
        }
        const string text = "SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}";
        var from = ReadablePath(fromFile);
        var to = DataPath(toFile);
        if (from is null || to is null)
        {
            Logger.LogError(text, fromFile, toFile, from is null ? OutsideReadable : OutsideData);
            return false;
        }
        return UtilityGame.SafeCopyFile(from, to);
    }

    public static void DeleteDirectory(string dirPath) => UtilityGame.DeleteDirectory(DataPathOrThrow(dirPath));

    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (!string.IsNullOrEmpty(filePath))
        {
            UtilityGame.CheckFileAndCreateDirWhenNeeded(DataPathOrThrow(filePath));
        }
    }

    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (!string.IsNullOrEmpty(folderPath))
        {
            UtilityGame.CheckDirAndCreateWhenNeeded(DataPathOrThrow(folderPath));
        }
    }

    public static string[]? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false) =>
        string.IsNullOrEmpty(path) ? null : UtilityGame.GetSpecifyFilesInFolder(ReadablePathOrThrow(path), extensions, exclude);

    public static string[]? GetSpecifyFilesInFolder(string? path, string pattern) =>
        string.IsNullOrEmpty(path) ? null : UtilityGame.GetSpecifyFilesInFolder(ReadablePathOrThrow(path), pattern);

    public static string[]? GetAllFilesInFolder(string? path) => GetSpecifyFilesInFolder(path, null, false);

    public static string[] GetAllDirsInFolder(string path) => UtilityGame.GetAllDirsInFolder(ReadablePathOrThrow(path));

    public static string FormatToEnginePath(string path) => UtilityGame.FormatToEnginePath(path);

    public static string FormatToSysFilePath(string path) => UtilityGame.FormatToSysFilePath(path);

    public static string? FullPathToAssetPath(string full_path) => UtilityGame.FullPathToAssetPath(full_path);

    public static string GetFileExtension(string path) => UtilityGame.GetFileExtension(path);

    public static string FindMatchContentInText1(string fileContent, string start, string end) =>
        UtilityGame.FindMatchContentInText1(fileContent, start, end);

    public static string FindMatchContentInText(string fileContent, string start, string end) =>
        UtilityGame.FindMatchContentInText(fileContent, start, end);

    public static List<string> FindMatchListInText(string fileContent, string start, string end) =>
        UtilityGame.FindMatchListInText(fileContent, start, end);

    public static void IndexNext(ref int pIndex, int pMin, int pMax) => UtilityGame.IndexNext(ref pIndex, pMin, pMax);

    public static byte[] Encypt(byte[] targetData, byte key) => UtilityGame.Encypt(targetData, key);

    private static bool Writable(string? path, string failure, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }
        if (DataPath(path) is not { } inside)
        {
            Logger.LogError(failure, path, OutsideData);
            return false;
        }
        full = inside;
        return true;
    }

    private static bool Readable(string? path, string failure, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }
        if (ReadablePath(path) is not { } inside)
        {
            Logger.LogError(failure, path, OutsideReadable);
            return false;
        }
        full = inside;
        return true;
    }

    private static string DataPathOrThrow(string? path) =>
        DataPath(path) ?? throw new UnauthorizedAccessException($"{path}: {OutsideData}");

    private static string ReadablePathOrThrow(string? path) =>
        ReadablePath(path) ?? throw new UnauthorizedAccessException($"{path}: {OutsideReadable}");

    /// <summary>The full path when it lies in the data folder (the folder itself included), else null.</summary>
    internal static string? DataPath(string? path) => Inside(path, Application.PersistentDataPath);

    /// <summary>The full path when it lies in the data or the package folder, else null.</summary>
    internal static string? ReadablePath(string? path) =>
        Inside(path, Application.PersistentDataPath) ?? Inside(path, Application.PackagePath);

    private static string? Inside(string? path, string? folder)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(folder))
        {
            return null;
        }
        string root, full;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(Application.PersistentDataPath, path)));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        if (full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return full;
        }
        return null;
    }
}
