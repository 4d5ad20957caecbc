using System.Globalization;
using System.Security.Cryptography;
using Shell.Launcher;

namespace ContentBuilder;

/// <summary>Signs content-server files with the development key as the client checks them: "&lt;file&gt;.sig" beside each,
/// binding the file's path below the folder's address, its target and its bytes.</summary>
/// <remarks>
/// The private key stays in its keys folder (never in the client's package); the client holds only the public key.
/// Targets by file, paths relative to the signed folder (the folder served at a content address):
/// "version.cfg" and "updates.cfg": none; "assetbundles.zip": the Resources version of the folder's "version.cfg";
/// "&lt;from&gt;-&lt;to&gt;/update.zip": &lt;to&gt;; "assetbundles_&lt;n&gt;.zip": "extension:&lt;n&gt;"; "mopa_&lt;v&gt;.apk": "apk:" + the program
/// version of "version.cfg" (whose "_" form must be &lt;v&gt;).
/// </remarks>
public static class ContentSigner
{
    public const string PrivateKeyFileName = "content_signing_key.pem";
    public const string PublicKeyFileName = "content_public_key.pem";
    public const string SignatureExtension = ContentSignature.Extension;

    /// <summary>Loads the private key from <paramref name="keysFolder"/>, making a new pair there first when none exists.</summary>
    public static ECDsa LoadOrCreateKey(string keysFolder)
    {
        var privatePath = Path.Combine(keysFolder, PrivateKeyFileName);
        var key = ECDsa.Create();
        if (File.Exists(privatePath))
        {
            key.ImportFromPem(File.ReadAllText(privatePath));
            return key;
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(keysFolder);
        WritePrivate(privatePath, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(Path.Combine(keysFolder, PublicKeyFileName), key.ExportSubjectPublicKeyInfoPem() + "\n");
        return key;
    }

    /// <summary>The public key as SubjectPublicKeyInfo PEM text, as the client's settings take it.</summary>
    public static string PublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>Writes "&lt;file&gt;.sig" for the file at <paramref name="filePath"/>, signed as <paramref name="relativePath"/> with <paramref name="target"/>.</summary>
    public static void SignFile(string filePath, string relativePath, string target, ECDsa key)
    {
        byte[] signature;
        using (var file = File.OpenRead(filePath))
        {
            signature = ContentSignature.Sign(relativePath, target, file, key);
        }
        File.WriteAllBytes(filePath + SignatureExtension, signature);
    }

    /// <summary>Signs every content file of <paramref name="folder"/> (all depths) with its target; answers the paths
    /// signed, relative to the folder with "/", in path order.</summary>
    /// <exception cref="InvalidDataException">An archive or package whose target cannot be told (a ".zip" or ".apk" not
    /// named as above, or "assetbundles.zip" or a package without the "version.cfg" it needs).</exception>
    public static IReadOnlyList<string> SignFolder(string folder, ECDsa key)
    {
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(IsContent).Order(StringComparer.Ordinal).ToList();
        var record = Path.Combine(folder, "version.cfg");
        var lines = File.Exists(record) ? VersionRecord.Lines(File.ReadAllText(record)) : null;
        foreach (var relative in files)
        {
            SignFile(Path.Combine(folder, relative), relative, TargetOf(relative, lines), key);
        }
        return files;
    }

    /// <summary>The target of a content file by its path below the content address; <paramref name="versionRecord"/> is
    /// the lines of that folder's "version.cfg" (null when it has none).</summary>
    public static string TargetOf(string relativePath, string[]? versionRecord)
    {
        var name = relativePath.Split('/');
        if (relativePath is "version.cfg" or "updates.cfg")
        {
            return ContentSignature.NoTarget;
        }
        if (relativePath == GameLaunch.FullArchiveName)
        {
            return RecordValue(versionRecord, 1, relativePath);
        }
        if (name.Length == 2 && name[1] == "update.zip" && name[0].Split('-') is { Length: >= 2 } step)
        {
            return step[1];
        }
        if (name.Length == 1 && relativePath.StartsWith("assetbundles_", StringComparison.Ordinal) && relativePath.EndsWith(".zip", StringComparison.Ordinal) &&
            int.TryParse(relativePath["assetbundles_".Length..^".zip".Length], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            return ContentSignature.ExtensionTarget(n);
        }
        if (name.Length == 1 && relativePath.StartsWith(ApkPrefix, StringComparison.Ordinal) && relativePath.EndsWith(".apk", StringComparison.Ordinal))
        {
            var program = RecordValue(versionRecord, 0, relativePath);
            if (ApkName(program) != relativePath)
            {
                throw new InvalidDataException($"{relativePath} is not the package of the program version {program} that version.cfg names.");
            }
            return ContentSignature.ApkTarget(program);
        }
        throw new InvalidDataException($"The target of {relativePath} cannot be told from its name.");
    }

    /// <summary>The file name of the application package of a program version, as the client asks for it.</summary>
    public static string ApkName(string programVersion) => GameLaunch.ApkFileName(programVersion);

    private const string ApkPrefix = "mopa_";

    private static bool IsContent(string relative) =>
        relative is "version.cfg" or "updates.cfg" || relative.EndsWith(".zip", StringComparison.Ordinal) || relative.EndsWith(".apk", StringComparison.Ordinal);

    private static string RecordValue(string[]? lines, int index, string forFile) =>
        lines is not null && VersionRecord.TryValue(lines, index, out var value)
            ? value
            : throw new InvalidDataException($"{forFile} needs a version.cfg with line {index + 1} beside it.");

    private static void WritePrivate(string path, string pem)
    {
        using (File.Create(path))
        {
        }
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        File.WriteAllText(path, pem + "\n");
    }
}
