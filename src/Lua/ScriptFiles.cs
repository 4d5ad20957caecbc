using System.Diagnostics.CodeAnalysis;

namespace LuaBinding;

/// <summary>What a script means to do with a file or folder it names.</summary>
public enum ScriptFileAccess
{
    /// <summary>Read a file, list a folder, test that something exists.</summary>
    Read,

    /// <summary>Create, write or copy into; the target of a rename.</summary>
    Write,

    /// <summary>Delete, clear, or rename away: of a folder, everything in it too.</summary>
    Remove,
}

/// <summary>The one rule for every file, folder, file-name pattern and address a script hands over: to Lua's io and os,
/// and to every exported member that reaches the file system or the network.</summary>
/// <remarks>
/// Scripts arrive in downloaded content. Reads stay inside the data and package folders, writes inside the data folder;
/// a relative path is taken from the data folder. The test is made on the real path: every link on the way is followed
/// (the folders' own paths too), and for something not there yet its deepest existing folder is, so a link inside a
/// folder cannot lead out of it. The host keeps further files from scripts through <see cref="Guard"/>. Addresses are
/// http or https only. A refusal reads "'value' refused: why".
/// </remarks>
public static class ScriptFiles
{
    public const string OutsideData = "outside the data folder";
    public const string OutsideReadable = "outside the data and package folders";
    public const string NotAPath = "not a file path";

    private const int MaxLinks = 32;

    private static readonly StringComparison s_pathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Files the host keeps from scripts even inside their folders: given a real full path inside them and the
    /// access, why it is refused, or null. A folder handed over for removing is refused when it holds a kept file.</summary>
    public static Func<string, ScriptFileAccess, string?>? Guard { get; set; }

    /// <summary>The full path a script means by <paramref name="path"/> when the rule lets it use it so; else null and why.</summary>
    /// <param name="dataFolder">The data folder; null: the engine's (<c>Application.PersistentDataPath</c>).</param>
    /// <param name="packageFolder">The package folder; null: the engine's (<c>Application.PackagePath</c>).</param>
    /// <remarks>The answer is the path as written, made full; it is the real path that was tested.</remarks>
    public static bool TryResolve(string? path, ScriptFileAccess access, [NotNullWhen(true)] out string? full, out string why,
        string? dataFolder = null, string? packageFolder = null)
    {
        full = null;
        why = NotAPath;
        var host = Engine.EngineHost.HasCurrent;
        var data = dataFolder ?? (host ? Engine.Application.PersistentDataPath : null);
        var package = packageFolder ?? (host ? Engine.Application.PackagePath : null);
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return false;
        }
        if (string.IsNullOrEmpty(data))
        {
            why = "there is no data folder";
            return false;
        }
        try
        {
            var dataRoot = Path.GetFullPath(data);
            var lexical = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(dataRoot, path));
            var real = RealPath(lexical);
            bool inside = IsInside(real, FixedRealPath(dataRoot))
                || (access == ScriptFileAccess.Read && !string.IsNullOrEmpty(package) && IsInside(real, FixedRealPath(Path.GetFullPath(package))));
            if (!inside)
            {
                why = access == ScriptFileAccess.Read ? OutsideReadable : OutsideData;
                return false;
            }
            if (Guard?.Invoke(real, access) is { } kept)
            {
                why = kept;
                return false;
            }
            full = lexical;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>As <see cref="TryResolve"/>, raising the refusal.</summary>
    /// <exception cref="UnauthorizedAccessException">The path is refused; the message names it and says why.</exception>
    public static string Resolve(string? path, ScriptFileAccess access) =>
        TryResolve(path, access, out var full, out var why) ? full : throw Refused(path, why);

    /// <summary>A file-name pattern for a folder listing: wildcards in one name, no folder part.</summary>
    /// <exception cref="UnauthorizedAccessException">The pattern names a folder ("a/*", "../*") or is empty.</exception>
    public static string FilePattern(string? pattern)
    {
        if (string.IsNullOrEmpty(pattern) || pattern.Contains('\0'))
        {
            throw Refused(pattern, "not a file-name pattern");
        }
        if (pattern.IndexOfAny(['/', '\\']) >= 0 || pattern is "." or ".." || Path.IsPathRooted(pattern))
        {
            throw Refused(pattern, "a pattern names files of the folder only, without a folder part");
        }
        return pattern;
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>An address a script may have fetched: http or https only.</summary>
    /// <exception cref="UnauthorizedAccessException">Any other address.</exception>
    public static string WebAddress(string? address) =>
        IsWebAddress(address) ? address! : throw Refused(address, "not an http or https address");

    /// <summary>An address a resource request may read: http or https, or a local file ("file://" or a full path) that
    /// the rule lets scripts read.</summary>
    /// <exception cref="UnauthorizedAccessException">Any other address, or a file the rule refuses.</exception>
    public static string ReadableAddress(string? address)
    {
        if (IsWebAddress(address))
        {
            return address!;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile || uri.IsUnc
            || !(string.IsNullOrEmpty(uri.Host) || uri.IsLoopback))
        {
            throw Refused(address, "not an http, https or local file address");
        }
        return TryResolve(uri.LocalPath, ScriptFileAccess.Read, out _, out var why) ? address! : throw Refused(address, why);
    }

    /// <summary>The refusal of <paramref name="value"/>, naming it and why.</summary>
    public static UnauthorizedAccessException Refused(string? value, string why) => new($"'{value}' refused: {why}");

    /// <summary>True when <paramref name="path"/> is <paramref name="root"/> or lies inside it (both full).</summary>
    public static bool IsInside(string path, string root)
    {
        var r = Path.TrimEndingDirectorySeparator(root);
        var p = Path.TrimEndingDirectorySeparator(path);
        return p.Equals(r, s_pathComparison)
            || (p.Length > r.Length && p.StartsWith(r, s_pathComparison) && (p[r.Length] == Path.DirectorySeparatorChar || p[r.Length] == Path.AltDirectorySeparatorChar || Path.EndsInDirectorySeparator(r)));
    }

    /// <summary>The full path with every link on the way followed; the part below the deepest existing folder as written.</summary>
    /// <exception cref="IOException">A chain of links too long to follow.</exception>
    public static string RealPath(string full) => RealPath(Path.GetFullPath(full), 0);

    /// <summary><see cref="RealPath"/> of one of the application's own paths (its folders, the files it keeps from
    /// scripts), looked up once: scripts cannot make links, so these do not move under them.</summary>
    public static string FixedRealPath(string full)
    {
        if (s_fixed.TryGetValue(full, out var real))
        {
            return real;
        }
        real = RealPath(full);
        if (s_fixed.Count >= MaxFixed)
        {
            s_fixed.Clear();
        }
        s_fixed[full] = real;
        return real;
    }

    private const int MaxFixed = 64;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_fixed = new(StringComparer.Ordinal);

    private static string RealPath(string full, int depth)
    {
        if (depth > MaxLinks)
        {
            throw new IOException("too many levels of links");
        }
        var root = Path.GetPathRoot(full) ?? "";
        var parts = full[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Join(current, parts[i]);
            // One look at the entry itself (links not followed): missing, a link, or anything else.
            var entry = new FileInfo(next);
            var attributes = entry.Attributes;
            if ((int)attributes == -1)
            {
                return Path.Join(current, string.Join(Path.DirectorySeparatorChar, parts, i, parts.Length - i));
            }
            if ((attributes & FileAttributes.ReparsePoint) != 0 && entry.LinkTarget is { } target)
            {
                // A relative target is taken from the folder holding the link, which is real already.
                current = RealPath(Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Join(current, target)), depth + 1);
            }
            else
            {
                current = next;
            }
        }
        return current;
    }
}
