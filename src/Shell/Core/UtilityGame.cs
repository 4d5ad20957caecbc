using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Shell.Core;

/// <summary>Safe file operations that log and answer failure instead of throwing, folder listings, path and text helpers,
/// the ring-index step and the one-byte script scrambler.</summary>
/// <remarks>No state; safe from any thread as far as the file system allows.</remarks>
public static class UtilityGame
{
    public const string AssetsFolderName = "Assets";

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // ---- safe file operations ----

    public static bool SafeWriteAllText(string? outFile, string? text)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }
        try
        {
            PrepareWrite(outFile);
            File.WriteAllText(outFile, text ?? "", s_utf8NoBom);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeWriteAllText failed! path = {0} with err = {1}", outFile, e.Message);
            return false;
        }
    }

    public static bool SafeWriteAllBytes(string? outFile, byte[]? outBytes)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }
        try
        {
            PrepareWrite(outFile);
            File.WriteAllBytes(outFile, outBytes ?? []);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, e.Message);
            return false;
        }
    }

    public static bool SafeWriteAllLines(string? outFile, string[]? outLines)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }
        try
        {
            PrepareWrite(outFile);
            var sb = new StringBuilder();
            foreach (var line in outLines ?? [])
            {
                sb.Append(line).Append('\n');
            }
            File.WriteAllText(outFile, sb.ToString(), s_utf8NoBom);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeWriteAllLines failed! path = {0} with err = {1}", outFile, e.Message);
            return false;
        }
    }

    public static byte[]? SafeReadAllBytes(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
        {
            return null;
        }
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            EnsureRoomToRead(inFile);
            return File.ReadAllBytes(inFile);
        }
        catch (Exception e)
        {
            Logger.LogError("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, e.Message);
            return null;
        }
    }

    public static string[]? SafeReadAllLines(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
        {
            return null;
        }
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            EnsureRoomToRead(inFile);
            return File.ReadAllLines(inFile, Encoding.UTF8);
        }
        catch (Exception e)
        {
            Logger.LogError("SafeReadAllLines failed! path = {0} with err = {1}", inFile, e.Message);
            return null;
        }
    }

    public static string? SafeReadAllText(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
        {
            return null;
        }
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            EnsureRoomToRead(inFile);
            return DecodeText(File.ReadAllBytes(inFile));
        }
        catch (Exception e)
        {
            Logger.LogError("SafeReadAllText failed! path = {0} with err = {1}", inFile, e.Message);
            return null;
        }
    }

    /// <summary>Refuses, before reading, a whole file that would take a running script past its memory limit: what it
    /// reads ends in Lua at least as large as the file.</summary>
    private static void EnsureRoomToRead(string inFile) => LuaBinding.LuaMemory.EnsureRoom(new FileInfo(inFile).Length);

    /// <summary>UTF-8 text, or the Unicode encoding a leading byte-order mark names (the mark left out).</summary>
    /// <remarks>Decoded from the bytes at once: a reader building the text piece by piece holds it about twice over.</remarks>
    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> b = bytes;
        var (encoding, mark) = b switch
        {
            [0xEF, 0xBB, 0xBF, ..] => (Encoding.UTF8, 3),
            [0xFF, 0xFE, 0, 0, ..] => (Encoding.UTF32, 4),
            [0xFF, 0xFE, ..] => (Encoding.Unicode, 2),
            [0xFE, 0xFF, ..] => (Encoding.BigEndianUnicode, 2),
            [0, 0, 0xFE, 0xFF, ..] => (new UTF32Encoding(bigEndian: true, byteOrderMark: false), 4),
            _ => (Encoding.UTF8, 0),
        };
        return encoding.GetString(bytes, mark, bytes.Length - mark);
    }

    /// <summary>Empties a folder (making it when missing).</summary>
    public static bool SafeClearDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return true;
        }
        try
        {
            if (Directory.Exists(folderPath))
            {
                DeleteDirectory(folderPath);
            }
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeClearDir failed! path = {0} with err = {1}", folderPath, e.Message);
            return false;
        }
    }

    public static bool SafeDeleteDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath) || !Directory.Exists(folderPath))
        {
            return true;
        }
        try
        {
            DeleteDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e.Message);
            return false;
        }
    }

    public static bool SafeDeleteFile(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            return true;
        }
        try
        {
            File.SetAttributes(filePath, FileAttributes.Normal);
            File.Delete(filePath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e.Message);
            return false;
        }
    }

    /// <summary>Moves a file to a new name, replacing the destination; a missing source answers true and changes nothing.</summary>
    public static bool SafeRenameFile(string? sourceFileName, string? destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName))
        {
            return false;
        }
        if (!File.Exists(sourceFileName))
        {
            return true;
        }
        try
        {
            // Deleting the destination first would delete the source itself when both name the same file.
            if (SamePath(sourceFileName, destFileName))
            {
                return true;
            }
            SafeDeleteFile(destFileName);
            File.SetAttributes(sourceFileName, FileAttributes.Normal);
            File.Move(sourceFileName, destFileName!);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, e.Message);
            return false;
        }
    }

    public static bool SafeCopyFile(string? fromFile, string? toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile))
        {
            return false;
        }
        try
        {
            if (SamePath(fromFile, toFile))
            {
                return true;
            }
            CheckFileAndCreateDirWhenNeeded(toFile);
            SafeDeleteFile(toFile);
            File.Copy(fromFile, toFile!, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message);
            return false;
        }
    }

    private static void PrepareWrite(string path)
    {
        CheckFileAndCreateDirWhenNeeded(path);
        if (File.Exists(path))
        {
            File.SetAttributes(path, FileAttributes.Normal);
        }
    }

    private static bool SamePath(string a, string? b) =>
        !string.IsNullOrEmpty(b) && string.Equals(Path.GetFullPath(a), Path.GetFullPath(b),
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    // ---- unguarded folder operations ----

    /// <summary>Deletes a folder tree, clearing read-only flags first; a missing folder is left alone. Raises on failure.</summary>
    public static void DeleteDirectory(string dirPath)
    {
        if (!Directory.Exists(dirPath))
        {
            return;
        }
        foreach (var file in Directory.GetFiles(dirPath))
        {
            // A link goes, not what it leads to: neither its target's attributes nor its target's files are touched.
            if (new FileInfo(file).LinkTarget is null)
            {
                File.SetAttributes(file, FileAttributes.Normal);
            }
            File.Delete(file);
        }
        foreach (var dir in Directory.GetDirectories(dirPath))
        {
            if (new DirectoryInfo(dir).LinkTarget is not null)
            {
                Directory.Delete(dir, false);
                continue;
            }
            DeleteDirectory(dir);
        }
        Directory.Delete(dirPath, false);
    }

    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }

    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return;
        }
        if (!Directory.Exists(folderPath))
        {
            Directory.CreateDirectory(folderPath);
        }
    }

    // ---- folder listings ----

    /// <summary>Files under the folder at every depth, kept (or, with <paramref name="exclude"/>, dropped) by exact extension.</summary>
    /// <remarks>Extensions are compared as <see cref="GetFileExtension"/> gives them: lower case with the dot (".lua").</remarks>
    public static string[]? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var all = Directory.GetFiles(path, "*", SearchOption.AllDirectories);
        if (extensions is null)
        {
            return all;
        }
        return all.Where(f => Array.IndexOf(extensions, GetFileExtension(f)) >= 0 != exclude).ToArray();
    }

    /// <summary>Files under the folder at every depth whose names match the wildcard pattern (* and ?).</summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string pattern)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        return Directory.GetFiles(path, pattern, SearchOption.AllDirectories);
    }

    public static string[]? GetAllFilesInFolder(string? path) => GetSpecifyFilesInFolder(path, null, false);

    /// <summary>Folders under the folder at every depth; an empty path raises.</summary>
    public static string[] GetAllDirsInFolder(string path) => Directory.GetDirectories(path, "*", SearchOption.AllDirectories);

    // ---- path helpers ----

    public static string FormatToEnginePath(string path) => path.Replace('\\', '/');

    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// <summary>"Assets" + the rest of a path inside the package folder; null for a path outside it.</summary>
    public static string? FullPathToAssetPath(string full_path)
    {
        var path = FormatToEnginePath(full_path);
        var dataPath = FormatToEnginePath(Application.PackagePath);
        if (dataPath.Length == 0 || !path.StartsWith(dataPath, StringComparison.Ordinal))
        {
            return null;
        }
        return AssetsFolderName + path.Replace(dataPath, "", StringComparison.Ordinal);
    }

    /// <summary>The file name's extension from its last "." on, in lower case; empty when there is none or the name ends with ".".</summary>
    public static string GetFileExtension(string path)
    {
        var name = path;
        int slash = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
        if (slash >= 0)
        {
            name = name[(slash + 1)..];
        }
        int dot = name.LastIndexOf('.');
        if (dot < 0 || dot == name.Length - 1)
        {
            return "";
        }
        return name[dot..].ToLowerInvariant();
    }

    // ---- text searches ----

    /// <summary>The first match of start + "([\s\S]*).*?" + end (both used as patterns); empty when none.</summary>
    public static string FindMatchContentInText1(string fileContent, string start, string end)
    {
        var m = Regex.Match(fileContent, start + @"([\s\S]*).*?" + end);
        return m.Success ? m.Value : "";
    }

    /// <summary>From the first occurrence of start to the end of the first occurrence of end; empty when either is
    /// missing.</summary>
    /// <exception cref="ArgumentException">The first end ends before the first start begins.</exception>
    public static string FindMatchContentInText(string fileContent, string start, string end) =>
        TryFindPiece(fileContent, 0, start, end, out int from, out int length) ? fileContent.Substring(from, length) : "";

    /// <summary>Every such piece, scanning from the left; stops at the first start or end that is missing.</summary>
    /// <exception cref="ArgumentException">In the remaining text, the first end ends before the first start begins.</exception>
    public static List<string> FindMatchListInText(string fileContent, string start, string end)
    {
        var list = new List<string>();
        int at = 0;
        while (TryFindPiece(fileContent, at, start, end, out int from, out int length))
        {
            list.Add(fileContent.Substring(from, length));
            if (length == 0)
            {
                break;
            }
            at = from + length;
        }
        return list;
    }

    // Both markers are looked for from the same place; an end that closes before the start opens means the text is
    // not what the caller expects, which is an error rather than a piece silently taken from further on.
    private static bool TryFindPiece(string text, int at, string start, string end, out int from, out int length)
    {
        from = text.IndexOf(start, at, StringComparison.Ordinal);
        int e = text.IndexOf(end, at, StringComparison.Ordinal);
        length = 0;
        if (from < 0 || e < 0)
        {
            return false;
        }
        length = e + end.Length - from;
        if (length < 0)
        {
            throw new ArgumentException(
                $"the end marker \"{end}\" at {e} ends before the start marker \"{start}\" at {from}", nameof(end));
        }
        return true;
    }

    // ---- ring index and scrambler ----

    /// <summary>pIndex + 1, or pMin when that passes pMax (pMax itself is a valid index).</summary>
    public static void IndexNext(ref int pIndex, int pMin, int pMax)
    {
        pIndex = pIndex + 1 > pMax ? pMin : pIndex + 1;
    }

    /// <summary>The one-byte script scrambling key, shared by the content builder (which scrambles) and the module loader.</summary>
    public const byte ScriptKey = 0x5A;

    /// <summary>A new array of every byte XOR the key; its own inverse, so it scrambles and descrambles.</summary>
    public static byte[] Encypt(byte[] targetData, byte key)
    {
        var result = new byte[targetData.Length];
        for (int i = 0; i < targetData.Length; i++)
        {
            result[i] = (byte)(targetData[i] ^ key);
        }
        return result;
    }
}
