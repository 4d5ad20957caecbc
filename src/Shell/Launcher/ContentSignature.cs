using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Shell.Core;

namespace Shell.Launcher;

/// <summary>Checks downloaded content against its "&lt;file&gt;.sig": ECDSA P-256 over SHA-256 of one message that binds
/// the file's path, its target and its bytes, so that no signed file can stand in for another file, role or version.</summary>
/// <remarks>
/// The message is the UTF-8 text "shell-content-v2\n", the file's path relative to the base address it was fetched from
/// (exactly what the client appends to that address), "\n", the target, "\n", then the file's bytes. Targets:
/// <see cref="NoTarget"/> for "version.cfg" and "updates.cfg", the line's target version for an update archive, the remote
/// Resources version for "assetbundles.zip", <see cref="ExtensionTarget"/> for an extension archive and
/// <see cref="ApkTarget"/> for an application package. The signature is 64 bytes r||s (IEEE P1363); the public key is a
/// SubjectPublicKeyInfo PEM. A path or target holding "\n" could make two messages alike, so it never verifies.
/// Thread-safe: every method works on its arguments only (an <see cref="ECDsa"/> key may be shared for verifying).
/// </remarks>
public static class ContentSignature
{
    public const string Extension = ".sig";
    public const int SignatureLength = 64;

    /// <summary>The most bytes a signature answer may have; anything longer is refused without being read whole.</summary>
    public const int MaxSignatureFileBytes = 1024;

    /// <summary>The first line of every signed message: the form of the signature.</summary>
    public const string Header = "shell-content-v2\n";

    /// <summary>The target of files that stand for no version ("version.cfg", "updates.cfg").</summary>
    public const string NoTarget = "";

    /// <summary>The target of extension archive <paramref name="packageId"/>: "extension:&lt;n&gt;".</summary>
    public static string ExtensionTarget(int packageId) => "extension:" + packageId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The target of the application package of program version <paramref name="programVersion"/> (as the remote
    /// version record writes it): "apk:&lt;version&gt;".</summary>
    public static string ApkTarget(string programVersion) => "apk:" + programVersion;

    /// <summary>Reads a P-256 public key from PEM text (line breaks optional); false for anything else.</summary>
    public static bool TryLoadPublicKey(string? pem, out ECDsa? key)
    {
        key = null;
        if (string.IsNullOrWhiteSpace(pem))
        {
            return false;
        }
        var candidate = ECDsa.Create();
        try
        {
            candidate.ImportFromPem(pem);
            if (candidate.KeySize != 256)
            {
                candidate.Dispose();
                return false;
            }
            key = candidate;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            candidate.Dispose();
            return false;
        }
    }

    /// <summary>The content public key of the settings; null (with an error logged naming <paramref name="what"/>) when none is usable.</summary>
    public static ECDsa? LoadContentKey(string what)
    {
        if (TryLoadPublicKey(ShellSettings.Current.ContentPublicKeyPem(), out var key))
        {
            return key;
        }
        Logger.LogError("No usable content public key is set (" + ShellSettings.ContentPublicKey + " or " +
            ShellSettings.ContentPublicKeyFile + "): " + what + " cannot be checked");
        return null;
    }

    /// <summary>True when <paramref name="signature"/> signs <paramref name="content"/> (read to its end) as the file at
    /// <paramref name="relativePath"/> with <paramref name="target"/>. False for a missing key, a malformed signature, a
    /// path or target with a line break, or a stream that fails to read.</summary>
    public static bool Verify(string relativePath, string target, Stream content, ReadOnlySpan<byte> signature, ECDsa? key)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (key is null || signature.Length != SignatureLength || !IsBindable(relativePath, target))
        {
            return false;
        }
        byte[] hash;
        try
        {
            hash = Hash(relativePath, target, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            return false;
        }
        return VerifyHash(hash, signature, key);
    }

    /// <summary>As <see cref="Verify(string, string, Stream, ReadOnlySpan{byte}, ECDsa?)"/> for the bytes of the file at
    /// <paramref name="filePath"/>, read as a stream (never whole into memory); false for a file that cannot be read.</summary>
    public static bool VerifyFile(string relativePath, string target, string filePath, ReadOnlySpan<byte> signature, ECDsa? key)
    {
        if (key is null || signature.Length != SignatureLength || !IsBindable(relativePath, target))
        {
            return false;
        }
        try
        {
            using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return Verify(relativePath, target, file, signature, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>As <see cref="Verify(string, string, Stream, ReadOnlySpan{byte}, ECDsa?)"/> for bytes in memory.</summary>
    public static bool Verify(string relativePath, string target, ReadOnlySpan<byte> content, ReadOnlySpan<byte> signature, ECDsa? key)
    {
        if (key is null || signature.Length != SignatureLength || !IsBindable(relativePath, target))
        {
            return false;
        }
        using var hash = Begin(relativePath, target);
        hash.AppendData(content);
        return VerifyHash(hash.GetHashAndReset(), signature, key);
    }

    /// <summary>The 64-byte signature of <paramref name="content"/> as the file at <paramref name="relativePath"/> with
    /// <paramref name="target"/>, made with a private key (for the content tools and tests).</summary>
    /// <exception cref="ArgumentException">The path or the target holds a line break, or the path is empty.</exception>
    public static byte[] Sign(string relativePath, string target, Stream content, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        if (!IsBindable(relativePath, target))
        {
            throw new ArgumentException($"A signed path must be non-empty and neither it nor the target may hold a line break: \"{relativePath}\", \"{target}\".");
        }
        return privateKey.SignHash(Hash(relativePath, target, content), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>A SHA-256 already fed with the message's head for the file at <paramref name="relativePath"/> with
    /// <paramref name="target"/>: append the file's bytes as they arrive, then check with <see cref="VerifyDigest"/>.
    /// Null when the path or target cannot be bound (empty path, a line break).</summary>
    public static IncrementalHash? BeginHash(string relativePath, string target) =>
        IsBindable(relativePath, target) ? Begin(relativePath, target) : null;

    /// <summary>True when <paramref name="signature"/> signs the message whose SHA-256 is <paramref name="digest"/>
    /// (from a <see cref="BeginHash"/> fed with the file's bytes).</summary>
    public static bool VerifyDigest(byte[] digest, ReadOnlySpan<byte> signature, ECDsa? key) =>
        key is not null && signature.Length == SignatureLength && VerifyHash(digest, signature, key);

    /// <summary>The SHA-256 of the signed message.</summary>
    private static byte[] Hash(string relativePath, string target, Stream content)
    {
        using var hash = Begin(relativePath, target);
        var buffer = new byte[1 << 16];
        int n;
        while ((n = content.Read(buffer, 0, buffer.Length)) > 0)
        {
            hash.AppendData(buffer, 0, n);
        }
        return hash.GetHashAndReset();
    }

    private static IncrementalHash Begin(string relativePath, string target)
    {
        var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(Header + relativePath + "\n" + target + "\n"));
        return hash;
    }

    private static bool VerifyHash(byte[] hash, ReadOnlySpan<byte> signature, ECDsa key)
    {
        try
        {
            return key.VerifyHash(hash, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static bool IsBindable(string? relativePath, string? target) =>
        !string.IsNullOrEmpty(relativePath) && target is not null && !relativePath.Contains('\n') && !target.Contains('\n');
}
