using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Shell.Core;
using Shell.Launcher;

namespace ContentBuilder;

/// <summary>What <see cref="ContentLayout.Build"/> lays out and where.</summary>
public sealed class LayoutOptions
{
    /// <summary>The content folder: its files are the newest version; "Versions/&lt;version&gt;/" overlays describe older ones.</summary>
    public required string ContentDir { get; init; }

    /// <summary>The content-server folder to write (served at <see cref="ServerAddress"/>).</summary>
    public required string ServerDir { get; init; }

    /// <summary>The client's package folder to write its pieces into (built-in record, settings, public key, shipped bundles).</summary>
    public required string PackageDir { get; init; }

    /// <summary>The base address the server folder is served at, ending in "/" ("http://127.0.0.1:P/").</summary>
    public required string ServerAddress { get; init; }

    /// <summary>Other content-server base addresses by build kind ("dev", "beta", "stable"); a kind not given uses <see cref="ServerAddress"/>.</summary>
    public IReadOnlyDictionary<string, string> KindAddresses { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The signing keys folder (made with a new pair when empty).</summary>
    public string KeysDir { get; init; } = "keys";

    /// <summary>The password of the extension archives; the client's matching setting defaults to the same value.</summary>
    public string ExtensionPassword { get; init; } = DefaultExtensionPassword;

    /// <summary>The newest resource version; default: one past the newest overlay's last part (or 1.0.0.1 without overlays).</summary>
    public string? ResourceVersion { get; init; }

    public string ProgramVersion { get; init; } = "1.0.0.0";

    /// <summary>The version whose bundles ship in the package folder (null: none, the record's bundle count is 0).</summary>
    public string? ShippedVersion { get; init; }

    /// <summary>The build kind of the built-in record: "dev", "beta" or "stable".</summary>
    public string VersionType { get; init; } = "dev";

    /// <summary>Further settings written into the package's "settings" file (the game server address, the token service).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>A file published as the application package of <see cref="ProgramVersion"/> ("res/mopa_&lt;v&gt;.apk", signed
    /// with the target "apk:&lt;version&gt;"); null: none.</summary>
    public string? ApplicationPackage { get; init; }

    public const string DefaultExtensionPassword = "tolvemar2741";
}

/// <summary>What a layout wrote: the versions in order and the archives.</summary>
public sealed record LayoutResult(IReadOnlyList<string> Versions, string ResourceVersion, string BuiltinResourceVersion,
    IReadOnlyList<string> UpdateArchives, IReadOnlyList<string> ExtensionArchives, string PublicKeyPem);

/// <summary>Lays out a complete content-server folder and the matching pieces of the client's package folder.</summary>
/// <remarks>
/// Versions: the content folder as it stands is the newest resource version. Each folder "Versions/&lt;version&gt;/" in it
/// describes an older version as an overlay: its files replace (or add to) the newest files of the same path; a file
/// "Versions/&lt;version&gt;/.removed" lists paths (one a line) that the older version does not have. "Versions" is never
/// packed itself (the rules file excludes it). Extension packages: each folder "Extensions/&lt;n&gt;/" is package n; its
/// files go into "assetbundles_{n}.zip" under "AssetBundles/" with the deployment password. The files of "Package/" are
/// copied into the client's package folder as they are (the launch screen's background "tx_loadingBg.jpg").
/// <para>Server folder: "config.cfg" (one "&lt;kind&gt;_cdnres_path=" line per build kind), and under "res/":
/// "version.cfg", "updates.cfg" (one "from-to" line per step, oldest first), "&lt;from&gt;-&lt;to&gt;/update.zip" holding the
/// bundle files that changed in that step, "assetbundles.zip" holding all newest bundles, "assetbundles_{n}.zip", and
/// "mopa_&lt;v&gt;.apk" when <see cref="LayoutOptions.ApplicationPackage"/> is given, and
/// "&lt;file&gt;.sig" beside "version.cfg", "updates.cfg", every archive and the package (see <see cref="ContentSigner"/>). The first step starts at the built-in record's version and goes to the
/// oldest overlay. Zip entries are relative to the client's writable folder ("AssetBundles/..."), folders listed before
/// their files.</para>
/// <para>Package folder: "Resources/version.txt" (the built-in record), "settings" (start-up address, the public key
/// file, the extension source "res/" and, when not the default, the extension password, and the extra settings), "content_public_key.pem", and "AssetBundles/" with the shipped version's bundles
/// when <see cref="LayoutOptions.ShippedVersion"/> is set.</para>
/// </remarks>
public static class ContentLayout
{
    public const string VersionsFolder = "Versions";
    public const string ExtensionsFolder = "Extensions";
    public const string PackageFolder = "Package";
    public const string RemovedListName = ".removed";
    public const string ResourceFolder = "res";
    public const string BundlesFolder = "AssetBundles";
    public const string BaseVersion = "1.0.0.0";

    private static readonly string[] s_kinds = ["dev", "beta", "stable"];

    public static LayoutResult Build(LayoutOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (!Directory.Exists(o.ContentDir))
        {
            throw new DirectoryNotFoundException($"Content folder not found: {o.ContentDir}");
        }
        if (!o.ServerAddress.EndsWith('/'))
        {
            throw new ArgumentException("The server address must end in \"/\".", nameof(o));
        }
        var overlays = Directory.Exists(Path.Combine(o.ContentDir, VersionsFolder))
            ? Directory.GetDirectories(Path.Combine(o.ContentDir, VersionsFolder)).Select(Path.GetFileName).OfType<string>()
                .Where(IsVersion).Order(VersionOrder).ToList()
            : [];
        var newest = o.ResourceVersion ?? NextVersion(overlays.Count > 0 ? overlays[^1] : BaseVersion);
        var versions = overlays.Append(newest).ToList();
        if (versions.Distinct().Count() != versions.Count || versions.Zip(versions.Skip(1)).Any(p => !GameVersion.IsLess(p.First, p.Second)) ||
            !GameVersion.IsLess(BaseVersion, versions[0]))
        {
            throw new InvalidDataException("The overlay versions must lie between " + BaseVersion + " and the newest version " + newest + ".");
        }

        var work = Path.Combine(Path.GetTempPath(), "layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each version's bundles, built from the newest files with its overlay on top.
            var builds = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var v in versions)
            {
                var tree = Path.Combine(work, "tree-" + v);
                CopyContent(o.ContentDir, tree);
                if (v != newest)
                {
                    ApplyOverlay(Path.Combine(o.ContentDir, VersionsFolder, v), tree);
                }
                var bundles = Path.Combine(work, "bundles-" + v);
                BundleBuilder.Build(tree, bundles);
                builds[v] = bundles;
            }

            ResetFolder(o.ServerDir);
            var res = Path.Combine(o.ServerDir, ResourceFolder);
            Directory.CreateDirectory(res);
            WriteText(Path.Combine(o.ServerDir, "config.cfg"), string.Concat(s_kinds.Select(k =>
                $"{k}_cdnres_path={(o.KindAddresses.TryGetValue(k, out var a) ? a : o.ServerAddress)}{ResourceFolder}/\n")));
            WriteText(Path.Combine(res, "version.cfg"), $"Version={o.ProgramVersion}\nResources={newest}\n");

            var builtinVersion = o.ShippedVersion ?? BaseVersion;
            if (o.ShippedVersion is not null && !builds.ContainsKey(o.ShippedVersion))
            {
                throw new ArgumentException($"The shipped version {o.ShippedVersion} is none of the laid-out versions.", nameof(o));
            }
            var updates = new List<string>();
            var steps = new StringBuilder();
            string? from = BaseVersion;
            string? fromBundles = null;
            foreach (var v in versions)
            {
                var step = from + "-" + v;
                var archive = Path.Combine(res, step, "update.zip");
                WriteBundleArchive(archive, builds[v], fromBundles);
                updates.Add(archive);
                steps.Append(step).Append('\n');
                from = v;
                fromBundles = builds[v];
            }
            WriteText(Path.Combine(res, "updates.cfg"), steps.ToString());
            WriteBundleArchive(Path.Combine(res, "assetbundles.zip"), builds[newest], null);

            var extensions = new List<string>();
            var extRoot = Path.Combine(o.ContentDir, ExtensionsFolder);
            if (Directory.Exists(extRoot))
            {
                foreach (var dir in Directory.GetDirectories(extRoot).Order(StringComparer.Ordinal))
                {
                    if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    {
                        var path = Path.Combine(res, $"assetbundles_{n}.zip");
                        WritePasswordArchive(path, dir, o.ExtensionPassword);
                        extensions.Add(path);
                    }
                }
            }

            if (o.ApplicationPackage is { } apk)
            {
                File.Copy(apk, Path.Combine(res, ContentSigner.ApkName(o.ProgramVersion)));
            }

            using var key = ContentSigner.LoadOrCreateKey(o.KeysDir);
            // Everything below "res/" is fetched from that address (the content server's and the extension source).
            ContentSigner.SignFolder(res, key);
            var pem = ContentSigner.PublicKeyPem(key);
            WritePackage(o, builtinVersion, o.ShippedVersion is { } shipped ? builds[shipped] : null, pem);
            return new LayoutResult(versions, newest, builtinVersion, updates, extensions, pem);
        }
        finally
        {
            try
            {
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The numeric order of four-part versions.</summary>
    public static readonly Comparer<string> VersionOrder = Comparer<string>.Create((a, b) =>
        a == b ? 0 : GameVersion.IsLess(a, b) ? -1 : 1);

    private static bool IsVersion(string? name) =>
        name is not null && name.Split('.') is { Length: 4 } parts && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit));

    private static string NextVersion(string v)
    {
        var parts = v.Split('.');
        parts[3] = (long.Parse(parts[3], CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture);
        return string.Join('.', parts);
    }

    private static void WritePackage(LayoutOptions o, string builtinVersion, string? shippedBundles, string pem)
    {
        Directory.CreateDirectory(o.PackageDir);
        int count = 0;
        var packageBundles = Path.Combine(o.PackageDir, BundlesFolder);
        if (Directory.Exists(packageBundles))
        {
            Directory.Delete(packageBundles, true);
        }
        if (shippedBundles is not null)
        {
            foreach (var file in Directory.GetFiles(shippedBundles, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(packageBundles, Path.GetRelativePath(shippedBundles, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
                count++;
            }
        }
        // Files the program ships beside its bundles (the launch screen's background image).
        var packageFiles = Path.Combine(o.ContentDir, PackageFolder);
        if (Directory.Exists(packageFiles))
        {
            foreach (var file in Directory.GetFiles(packageFiles, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(o.PackageDir, Path.GetRelativePath(packageFiles, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }
        WriteText(Path.Combine(o.PackageDir, "Resources", "version.txt"),
            $"Version={o.ProgramVersion}\nResources={builtinVersion}\nAssetBundleCount={count}\nVersionType={o.VersionType}\nExtends=0\n");
        WriteText(Path.Combine(o.PackageDir, ContentSigner.PublicKeyFileName), pem + "\n");
        var settings = new StringBuilder("# Written by ContentBuilder layout; SHELL_<KEY> environment variables override these.\n");
        settings.Append(ShellSettings.StartUpUrl).Append('=').Append(o.ServerAddress.TrimEnd('/')).Append('\n');
        settings.Append(ShellSettings.ContentPublicKeyFile).Append('=').Append(ContentSigner.PublicKeyFileName).Append('\n');
        settings.Append(ShellSettings.ExtendPackageUrl).Append('=').Append(o.ServerAddress).Append(ResourceFolder).Append("/\n");
        if (o.ExtensionPassword != LayoutOptions.DefaultExtensionPassword)
        {
            settings.Append(ShellSettings.ExtendPackagePassword).Append('=').Append(o.ExtensionPassword).Append('\n');
        }
        foreach (var (k, v) in o.Settings.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            if (k.Contains('=') || k.Contains('\n') || v.Contains('\n'))
            {
                throw new ArgumentException($"The setting {k} cannot be written as one key=value line.", nameof(o));
            }
            settings.Append(k).Append('=').Append(v).Append('\n');
        }
        WriteText(Path.Combine(o.PackageDir, ShellSettings.FileName), settings.ToString());
    }

    /// <summary>Copies the content folder without its overlays and extension packages.</summary>
    private static void CopyContent(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file).Replace('\\', '/');
            if (rel.StartsWith(VersionsFolder + "/", StringComparison.Ordinal) || rel.StartsWith(ExtensionsFolder + "/", StringComparison.Ordinal) ||
                rel.StartsWith(PackageFolder + "/", StringComparison.Ordinal))
            {
                continue;
            }
            var target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static void ApplyOverlay(string overlay, string tree)
    {
        foreach (var file in Directory.EnumerateFiles(overlay, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(overlay, file).Replace('\\', '/');
            if (rel == RemovedListName)
            {
                foreach (var line in File.ReadAllLines(file).Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#'))
                {
                    var gone = Path.GetFullPath(Path.Combine(tree, line));
                    if (!gone.StartsWith(Path.GetFullPath(tree) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    {
                        throw new InvalidDataException($"{file} names a path outside the content: {line}");
                    }
                    File.Delete(gone);
                }
                continue;
            }
            var target = Path.Combine(tree, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>An archive of the bundle files of <paramref name="bundles"/> under "AssetBundles/"; with <paramref name="previous"/>,
    /// only the files that are new or differ from it.</summary>
    private static void WriteBundleArchive(string archive, string bundles, string? previous)
    {
        var files = new List<(string Entry, string File)>();
        foreach (var file in Directory.EnumerateFiles(bundles, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(bundles, file).Replace('\\', '/');
            if (previous is not null && File.Exists(Path.Combine(previous, rel)) && SameBytes(file, Path.Combine(previous, rel)))
            {
                continue;
            }
            files.Add((BundlesFolder + "/" + rel, file));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        using var zip = System.IO.Compression.ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (entry, file) in FoldersFirst(files))
        {
            if (file is null)
            {
                zip.CreateEntry(entry);
            }
            else
            {
                zip.CreateEntryFromFile(file, entry, CompressionLevel.Optimal);
            }
        }
    }

    private static void WritePasswordArchive(string archive, string folder, string password)
    {
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (BundlesFolder + "/" + Path.GetRelativePath(folder, f).Replace('\\', '/'), f)).ToList();
        using var zip = new ZipOutputStream(File.Create(archive)) { Password = password };
        foreach (var (entry, file) in FoldersFirst(files))
        {
            zip.PutNextEntry(new ZipEntry(entry) { DateTime = DateTime.Now });
            if (file is not null)
            {
                using var input = File.OpenRead(file);
                input.CopyTo(zip);
            }
            zip.CloseEntry();
        }
        zip.Finish();
    }

    /// <summary>The entries in path order with a folder entry ("a/b/") before the first file in each folder.</summary>
    private static IEnumerable<(string Entry, string? File)> FoldersFirst(List<(string Entry, string File)> files)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (entry, file) in files.OrderBy(f => f.Entry, StringComparer.Ordinal))
        {
            var parts = entry.Split('/');
            for (int i = 1; i < parts.Length; i++)
            {
                var folder = string.Join('/', parts[..i]) + "/";
                if (seen.Add(folder))
                {
                    yield return (folder, null);
                }
            }
            yield return (entry, file);
        }
    }

    private static bool SameBytes(string a, string b)
    {
        var ia = new FileInfo(a);
        var ib = new FileInfo(b);
        if (ia.Length != ib.Length)
        {
            return false;
        }
        return SHA256.HashData(File.ReadAllBytes(a)).AsSpan().SequenceEqual(SHA256.HashData(File.ReadAllBytes(b)));
    }

    /// <summary>Empties the server folder (keeping the folder itself, which a running server may watch); a folder that holds
    /// anything but an earlier layout is left alone.</summary>
    private static void ResetFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        if (!Directory.EnumerateFileSystemEntries(folder).Any())
        {
            return;
        }
        if (!File.Exists(Path.Combine(folder, "config.cfg")))
        {
            throw new IOException($"The server folder {folder} is not empty and holds no earlier layout; choose another.");
        }
        foreach (var dir in Directory.GetDirectories(folder))
        {
            Directory.Delete(dir, true);
        }
        foreach (var file in Directory.GetFiles(folder))
        {
            File.Delete(file);
        }
    }

    private static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
