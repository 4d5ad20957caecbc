using Engine;
using LuaBinding;

namespace Shell.Core;

/// <summary><see cref="UtilityGame"/> as the scripts see it: the same operations, with every path kept inside the
/// application's own folders.</summary>
/// <remarks>
/// Scripts arrive in downloaded content, so every path goes through <see cref="ScriptFiles"/>: reads stay inside the
/// data and package folders, writes, copies, renames and deletes inside the data folder, tested on the real path, and
/// the shell's settings, keys and installed content are kept from them. A relative path is taken from the data folder.
/// A refused path gets the operation's own failure answer and failure line ("the path is " + why); the operations that
/// raise errors raise one naming the path. The shell's own code calls <see cref="UtilityGame"/> directly.
/// </remarks>
[LuaExport("UtilityGame")]
public static class ScriptUtilityGame
{
    public const string AssetsFolderName = UtilityGame.AssetsFolderName;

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
        return Removable(folderPath, "SafeClearDir failed! path = {0} with err = {1}", out var full) && UtilityGame.SafeClearDir(full);
    }

    public static bool SafeDeleteDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return true;
        }
        return Removable(folderPath, "SafeDeleteDir failed! path = {0} with err: {1}", out var full) && UtilityGame.SafeDeleteDir(full);
    }

    public static bool SafeDeleteFile(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return true;
        }
        return Removable(filePath, "SafeDeleteFile failed! path = {0} with err: {1}", out var full) && UtilityGame.SafeDeleteFile(full);
    }

    public static bool SafeRenameFile(string? sourceFileName, string? destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName))
        {
            return false;
        }
        const string text = "SafeRenameFile failed! path = {0} with err: {1}";
        if (!Removable(sourceFileName, text, out var from))
        {
            return false;
        }
        if (!ScriptFiles.TryResolve(destFileName, ScriptFileAccess.Write, out var to, out var why))
        {
            Logger.LogError(text, sourceFileName, Because(why));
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
        if (!ScriptFiles.TryResolve(fromFile, ScriptFileAccess.Read, out var from, out var why)
            || !ScriptFiles.TryResolve(toFile, ScriptFileAccess.Write, out var to, out why))
        {
            Logger.LogError(text, fromFile, toFile, Because(why));
            return false;
        }
        return UtilityGame.SafeCopyFile(from, to);
    }

    /// <summary>Deletes a folder of the data folder; no path names no folder, which is left alone as a missing one is.</summary>
    public static void DeleteDirectory(string? dirPath)
    {
        if (!string.IsNullOrEmpty(dirPath))
        {
            UtilityGame.DeleteDirectory(ScriptFiles.Resolve(dirPath, ScriptFileAccess.Remove));
        }
    }

    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (!string.IsNullOrEmpty(filePath))
        {
            UtilityGame.CheckFileAndCreateDirWhenNeeded(ScriptFiles.Resolve(filePath, ScriptFileAccess.Write));
        }
    }

    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (!string.IsNullOrEmpty(folderPath))
        {
            UtilityGame.CheckDirAndCreateWhenNeeded(ScriptFiles.Resolve(folderPath, ScriptFileAccess.Write));
        }
    }

    public static string[]? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false) =>
        string.IsNullOrEmpty(path) ? null : Listed(UtilityGame.GetSpecifyFilesInFolder(ScriptFiles.Resolve(path, ScriptFileAccess.Read), extensions, exclude));

    /// <summary>The files under the folder whose names match the pattern; the pattern names files, not folders.</summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string pattern) =>
        string.IsNullOrEmpty(path) ? null : Listed(UtilityGame.GetSpecifyFilesInFolder(ScriptFiles.Resolve(path, ScriptFileAccess.Read), ScriptFiles.FilePattern(pattern)));

    public static string[]? GetAllFilesInFolder(string? path) => GetSpecifyFilesInFolder(path, null, false);

    public static string[] GetAllDirsInFolder(string path) => Listed(UtilityGame.GetAllDirsInFolder(ScriptFiles.Resolve(path, ScriptFileAccess.Read)))!;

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

    private static bool Writable(string? path, string failure, out string full) => Allowed(path, ScriptFileAccess.Write, failure, out full);

    private static bool Removable(string? path, string failure, out string full) => Allowed(path, ScriptFileAccess.Remove, failure, out full);

    private static bool Readable(string? path, string failure, out string full) => Allowed(path, ScriptFileAccess.Read, failure, out full);

    private static bool Allowed(string? path, ScriptFileAccess access, string failure, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }
        if (!ScriptFiles.TryResolve(path, access, out var inside, out var why))
        {
            Logger.LogError(failure, path, Because(why));
            return false;
        }
        full = inside;
        return true;
    }

    private static string Because(string why) => "the path is " + why;

    // A listing names only what the rule lets scripts read: entries reached through a link that leads out are left out.
    private static string[]? Listed(string[]? entries) =>
        entries?.Where(e => ScriptFiles.TryResolve(e, ScriptFileAccess.Read, out _, out _)).ToArray();
}
