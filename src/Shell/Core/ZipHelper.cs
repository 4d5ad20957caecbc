using System.Collections;
using System.IO.Compression;
using SharpZipFile = ICSharpCode.SharpZipLib.Zip.ZipFile;

namespace Shell.Core;

/// <summary>Unpacks zip archives into a folder: all at once, or one entry per frame with the entries' modification times.</summary>
/// <remarks>
/// Plain archives are read with the base library; with a password, ZipCrypto and AES entries are read through
/// SharpZipLib. Every entry is checked before anything is written for it: a path that leaves the destination (a "..",
/// an absolute path, a drive letter) fails the unpack, and so does an entry that cannot be written or whose content
/// does not match its checksum (a wrong password can pass the header check and only show here). A file's folder is
/// made when the archive lists no folder entry for it. Each file is written under a temporary name and then renamed,
/// so an interrupted unpack never leaves a partly written file under the entry's name. Errors are raised, not logged.
/// The bytes written across all entries are bounded (a tiny archive can hold gigabytes of zeros): the unpack fails before
/// the write that would pass the bound. Link entries are refused. A failure is a write failure
/// (<see cref="ZipExtractionException.WriteFailed"/>) only when the disk refused it; a name too long for the system or a
/// path blocked by an earlier entry of the same archive is the archive's fault.
/// </remarks>
public static class ZipHelper
{
    public const string FileMissingMessage = "要解压的文件不存在";
    public const string UnpackFailedMessage = "文件解压发生错误";

    /// <summary>Ending of the hidden name a file is written under before it is renamed into place; one left behind was
    /// cut short by a kill, and the next start removes it.</summary>
    public const string UnpackingExtension = ".unpacking";

    private const int BufferSize = 4096;

    /// <summary>Unpacks the whole archive and answers true; raises <see cref="FileNotFoundException"/> or <see cref="ZipExtractionException"/>.</summary>
    /// <param name="destinationDirectory">Empty or blank: the archive's own folder.</param>
    /// <param name="coverFile">Replace existing files (else keep them and pass their entries over).</param>
    /// <remarks>Bounded by the setting <see cref="ShellSettings.UnpackMaxMb"/>.</remarks>
    public static bool DecomparessFile(string sourceFile, string? destinationDirectory, string? password, bool coverFile) =>
        DecomparessFile(sourceFile, destinationDirectory, password, coverFile, null, CancellationToken.None, ShellSettings.Current.UnpackMaxBytes());

    /// <summary>As <see cref="DecomparessFile(string, string?, string?, bool)"/>, reporting (entries done, entries in all)
    /// after each entry and stopping with <see cref="OperationCanceledException"/> when <paramref name="cancel"/> is set.</summary>
    /// <param name="maxBytes">The most bytes the archive's entries may write together; one more fails the unpack as a
    /// damaged archive, with nothing written past it.</param>
    /// <remarks>Callable on any thread: it touches nothing but the two paths.</remarks>
    internal static bool DecomparessFile(string sourceFile, string? destinationDirectory, string? password, bool coverFile,
        Action<int, int>? progress, CancellationToken cancel, long maxBytes)
    {
        var destination = PrepareDestination(sourceFile, destinationDirectory);
        using var archive = Open(sourceFile, password);
        var state = new Unpacked(destination, maxBytes);
        int done = 0, count = archive.Count;
        while (Next(archive))
        {
            cancel.ThrowIfCancellationRequested();
            Process(archive, state, coverFile, setTime: false);
            progress?.Invoke(++done, count);
        }
        return true;
    }

    /// <summary>A routine that unpacks one entry per frame and yields true once at the end; errors as in <see cref="DecomparessFile"/>,
    /// except that a failure to open the archive or read its entry list is the zip reader's own error.</summary>
    /// <remarks>
    /// Each entry (folder entries and nameless ones included) takes one frame, except a file kept because it exists and
    /// <paramref name="coverFile"/> is false. Each written file gets its entry's modification time. The archive is closed
    /// before true is yielded, on failure, and when the routine is disposed. It cannot be reset. Bounded by the setting
    /// <see cref="ShellSettings.UnpackMaxMb"/>.
    /// </remarks>
    public static IEnumerator DecomparessFile2(string sourceFile, string? destinationDirectory, string? password, bool coverFile) =>
        DecomparessFile2(sourceFile, destinationDirectory, password, coverFile, ShellSettings.Current.UnpackMaxBytes());

    /// <summary>As <see cref="DecomparessFile2(string, string?, string?, bool)"/> with the bound given.</summary>
    internal static IEnumerator DecomparessFile2(string sourceFile, string? destinationDirectory, string? password, bool coverFile, long maxBytes)
    {
        var destination = PrepareDestination(sourceFile, destinationDirectory);
        var archive = EntrySource.Open(sourceFile, password);
        var state = new Unpacked(destination, maxBytes);
        try
        {
            while (archive.MoveNext())
            {
                if (Process(archive, state, coverFile, setTime: true))
                {
                    yield return null;
                }
            }
        }
        finally
        {
            archive.Dispose();
        }
        yield return true;
    }

    /// <summary>What one unpack has written so far: its byte count against the bound, and the files and folders it made
    /// (so that an entry colliding with an earlier entry of the same archive is told from one the disk refuses).</summary>
    private sealed class Unpacked(string destination, long maxBytes)
    {
        public string Destination { get; } = destination;
        public long MaxBytes { get; } = maxBytes;
        public long Written;
        public readonly HashSet<string> Files = new(StringComparer.Ordinal);
        public readonly HashSet<string> Folders = new(StringComparer.Ordinal);

        public void AddFolder(string folder)
        {
            var root = Path.TrimEndingDirectorySeparator(Destination);
            for (var f = Path.TrimEndingDirectorySeparator(folder); f.Length > root.Length && Folders.Add(f); f = Path.GetDirectoryName(f)!)
            {
            }
        }

        /// <summary>True when <paramref name="target"/> cannot be made because an earlier entry of this archive is in its way.</summary>
        public bool CollidesWithOwnEntry(string target, bool folderEntry)
        {
            var root = Path.TrimEndingDirectorySeparator(Destination);
            for (var f = Path.GetDirectoryName(target); f is not null && f.Length > root.Length; f = Path.GetDirectoryName(f))
            {
                if (Files.Contains(f) && File.Exists(f))
                {
                    return true;
                }
            }
            return folderEntry
                ? Files.Contains(target) && File.Exists(target)
                : Folders.Contains(Path.TrimEndingDirectorySeparator(target)) && Directory.Exists(target);
        }
    }

    private static string PrepareDestination(string sourceFile, string? destinationDirectory)
    {
        if (!File.Exists(sourceFile))
        {
            throw new FileNotFoundException(FileMissingMessage, sourceFile);
        }
        try
        {
            var destination = string.IsNullOrWhiteSpace(destinationDirectory)
                ? Path.GetDirectoryName(Path.GetFullPath(sourceFile))!
                : Path.GetFullPath(destinationDirectory);
            Directory.CreateDirectory(destination);
            return destination;
        }
        catch (Exception e)
        {
            throw new ZipExtractionException(e, writeFailed: e is IOException or UnauthorizedAccessException);
        }
    }

    private static EntrySource Open(string sourceFile, string? password)
    {
        try
        {
            return EntrySource.Open(sourceFile, password);
        }
        catch (Exception e)
        {
            throw new ZipExtractionException(e);
        }
    }

    private static bool Next(EntrySource archive)
    {
        try
        {
            return archive.MoveNext();
        }
        catch (Exception e)
        {
            throw new ZipExtractionException(e);
        }
    }

    /// <summary>Handles the current entry; answers whether it counts as a frame's work.</summary>
    private static bool Process(EntrySource archive, Unpacked state, bool coverFile, bool setTime)
    {
        string? temp = null;
        string? target = null;
        bool folderEntry = false;
        // Set while the destination is written: a failure then is the disk's (full, read-only), not the archive's.
        bool writing = false;
        try
        {
            var name = archive.Name.Replace('\\', '/');
            target = Resolve(state.Destination, name);
            folderEntry = archive.IsDirectory || name.EndsWith('/');
            if (archive.IsLink)
            {
                // Written as a file it would hold the link's target text; made as a link it could point anywhere.
                throw new InvalidDataException($"The entry '{name}' is a symbolic link.");
            }
            writing = true;
            if (folderEntry)
            {
                Directory.CreateDirectory(target);
                state.AddFolder(target);
                return true;
            }
            var fileName = name[(name.LastIndexOf('/') + 1)..];
            if (string.IsNullOrWhiteSpace(fileName))
            {
                return true;
            }
            if (File.Exists(target))
            {
                if (!coverFile)
                {
                    return false;
                }
                UtilityGame.SafeDeleteFile(target);
                if (File.Exists(target))
                {
                    throw new IOException($"The existing file could not be replaced: {target}");
                }
            }
            var folder = Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(folder);
            state.AddFolder(folder);
            temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + UnpackingExtension);
            writing = false;
            using (var input = archive.OpenContent())
            {
                writing = true;
                using var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                // The vectorised CRC keeps the check from doubling the unpack time of large archives.
                var crc = new System.IO.Hashing.Crc32();
                var buffer = new byte[BufferSize];
                while (true)
                {
                    writing = false;
                    int n = input.Read(buffer, 0, buffer.Length);
                    if (n <= 0)
                    {
                        break;
                    }
                    // Counted before the write: a small archive of one huge entry must not fill the disk first.
                    if (n > state.MaxBytes - state.Written)
                    {
                        throw new InvalidDataException($"The entry '{name}' takes the archive past the {state.MaxBytes} bytes it may unpack to.");
                    }
                    state.Written += n;
                    writing = true;
                    output.Write(buffer, 0, n);
                    crc.Append(buffer.AsSpan(0, n));
                }
                writing = true;
                output.Flush();
                writing = false;
                if (archive.ExpectedCrc is { } expected && crc.GetCurrentHashAsUInt32() != expected)
                {
                    throw new InvalidDataException($"The content of '{name}' does not match its checksum (damaged archive or wrong password).");
                }
                writing = true;
            }
            File.Move(temp, target);
            temp = null;
            state.Files.Add(target);
            if (setTime)
            {
                File.SetLastWriteTime(target, archive.LastWriteTime);
            }
            return true;
        }
        catch (Exception e)
        {
            if (temp is not null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (IOException)
                {
                }
            }
            if (e is ZipExtractionException)
            {
                throw;
            }
            // A name too long for the system or a path blocked by an earlier entry of the same archive is the archive's
            // fault, not the disk's: whatever room the disk has, that entry cannot be made.
            bool pathFault = e is PathTooLongException || (target is not null && state.CollidesWithOwnEntry(target, folderEntry));
            throw new ZipExtractionException(e, writing && !pathFault && e is IOException or UnauthorizedAccessException);
        }
    }

    /// <summary>The entry's path under the destination; raises for a name that would leave it.</summary>
    private static string Resolve(string destination, string name)
    {
        bool rooted = name.StartsWith('/') || (name.Length >= 2 && name[1] == ':') || Path.IsPathRooted(name);
        var root = Path.TrimEndingDirectorySeparator(destination) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (rooted || !(full + Path.DirectorySeparatorChar).StartsWith(root, StringComparison.Ordinal) || name.Contains(':'))
        {
            throw new IOException($"The entry '{name}' would be written outside the destination folder.");
        }
        return full;
    }

    private abstract class EntrySource : IDisposable
    {
        public static EntrySource Open(string sourceFile, string? password) =>
            string.IsNullOrEmpty(password) ? new PlainSource(sourceFile) : new PasswordSource(sourceFile, password);

        public abstract bool MoveNext();
        public abstract int Count { get; }
        public abstract string Name { get; }
        public abstract bool IsDirectory { get; }
        public abstract DateTime LastWriteTime { get; }
        public abstract uint? ExpectedCrc { get; }

        /// <summary>A symbolic link made on a Unix system (its mode in the entry's external attributes).</summary>
        public abstract bool IsLink { get; }
        public abstract Stream OpenContent();
        public abstract void Dispose();
    }

    /// <summary>The Unix file type bits (high half of the external attributes) say "symbolic link".</summary>
    private static bool IsLinkMode(int externalAttributes) => ((externalAttributes >>> 16) & 0xF000) == 0xA000;

    private sealed class PlainSource : EntrySource
    {
        private readonly ZipArchive _zip;
        private int _index = -1;

        public PlainSource(string path)
        {
            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            try
            {
                _zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }

        private ZipArchiveEntry Current => _zip.Entries[_index];

        public override bool MoveNext() => ++_index < _zip.Entries.Count;
        public override int Count => _zip.Entries.Count;
        public override string Name => Current.FullName;
        public override bool IsDirectory => Current.FullName.EndsWith('/');
        public override DateTime LastWriteTime => Current.LastWriteTime.DateTime;
        public override uint? ExpectedCrc => Current.Crc32;
        public override bool IsLink => IsLinkMode(Current.ExternalAttributes);
        public override Stream OpenContent() => Current.Open();
        public override void Dispose() => _zip.Dispose();
    }

    private sealed class PasswordSource : EntrySource
    {
        private readonly SharpZipFile _zip;
        private int _index = -1;

        public PasswordSource(string path, string password)
        {
            // AES entries need the seekable reader: the sequential one cannot read them.
            _zip = new SharpZipFile(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), leaveOpen: false)
            {
                Password = password,
            };
        }

        private ICSharpCode.SharpZipLib.Zip.ZipEntry Current => _zip[_index];

        public override bool MoveNext() => ++_index < _zip.Count;
        public override int Count => (int)_zip.Count;
        public override string Name => Current.Name;
        public override bool IsDirectory => Current.IsDirectory;
        public override DateTime LastWriteTime => Current.DateTime;
        // AES entries carry no usable checksum; their own authentication code guards them.
        public override uint? ExpectedCrc => Current.AESKeySize == 0 && Current.HasCrc ? (uint)Current.Crc : null;
        public override bool IsLink => Current.HostSystem == (int)ICSharpCode.SharpZipLib.Zip.HostSystemID.Unix && IsLinkMode(Current.ExternalFileAttributes);
        public override Stream OpenContent() => _zip.GetInputStream(Current);
        public override void Dispose() => _zip.Close();
    }
}

/// <summary>An unpack that failed; the message is "文件解压发生错误" and the cause is the underlying error.</summary>
public sealed class ZipExtractionException(Exception cause, bool writeFailed = false) : IOException(ZipHelper.UnpackFailedMessage, cause)
{
    /// <summary>True when the destination could not be written (a full or read-only disk), not the archive read.</summary>
    public bool WriteFailed { get; } = writeFailed;
}
