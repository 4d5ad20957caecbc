using System.Security.Cryptography;

namespace Shell.Launcher;

/// <summary>Checks a downloaded archive against its "&lt;archive&gt;.sig": ECDSA P-256 over SHA-256, the signature as
/// 64 bytes r||s (IEEE P1363), the key a SubjectPublicKeyInfo PEM.</summary>
public static class ArchiveSignature
{
    public const string Extension = ".sig";
    public const int SignatureLength = 64;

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

    /// <summary>True when <paramref name="signature"/> is a valid signature of the file's bytes under <paramref name="key"/>;
    /// the file is read as a stream, never whole into memory. False for a file that cannot be read.</summary>
    public static bool VerifyFile(string path, ReadOnlySpan<byte> signature, ECDsa? key)
    {
        if (key is null || signature.Length != SignatureLength)
        {
            return false;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return key.VerifyData(file, signature.ToArray(), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True when <paramref name="signature"/> is a valid signature of <paramref name="data"/> under <paramref name="key"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, ECDsa? key)
    {
        if (key is null || signature.Length != SignatureLength)
        {
            return false;
        }
        try
        {
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
