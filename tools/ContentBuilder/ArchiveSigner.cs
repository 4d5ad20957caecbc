using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>Signs content archives with the development key: ECDSA P-256 over SHA-256, 64-byte r||s beside each archive as "&lt;archive&gt;.sig".</summary>
/// <remarks>The private key stays in its keys folder (never in the client's package); the client holds only the public key.</remarks>
public static class ArchiveSigner
{
    public const string PrivateKeyFileName = "content_signing_key.pem";
    public const string PublicKeyFileName = "content_public_key.pem";
    public const string SignatureExtension = ".sig";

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

    /// <summary>Writes "&lt;archive&gt;.sig" for one archive.</summary>
    public static void SignFile(string archivePath, ECDsa key)
    {
        var signature = key.SignData(File.ReadAllBytes(archivePath), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        File.WriteAllBytes(archivePath + SignatureExtension, signature);
    }

    /// <summary>Signs every ".zip" under <paramref name="folder"/> (all depths); answers the archives signed, in path order.</summary>
    public static IReadOnlyList<string> SignFolder(string folder, ECDsa key)
    {
        var archives = Directory.GetFiles(folder, "*.zip", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        foreach (var archive in archives)
        {
            SignFile(archive, key);
        }
        return archives;
    }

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
