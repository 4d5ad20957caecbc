/*
 * Pins down what a content signature covers and when it is refused. SignOf signs a path, a target
 * and bytes with a P-256 key made for each test, and VerifyAll runs the same check over memory, a
 * stream and a file and demands one answer. The cases then change one signed value, the signature
 * or the key at a time. The last ones cover signing input that is refused and the loading of
 * public keys.
 */
using System.Security.Cryptography;
using System.Text;
using Shell.Launcher;

namespace Shell.Tests.Launcher;

public sealed class ContentSignatureTests : IDisposable
{
    private static readonly byte[] s_bytes = Encoding.UTF8.GetBytes("PK archive bytes");
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    /// <summary>
    /// The GUID gives each test its own file, so tests running side by side do not overwrite each
    /// other's bytes. Deleting it is harmless when a test never wrote it.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "sig-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _key.Dispose();
        File.Delete(_file);
    }

    private byte[] SignOf(string path, string target, byte[] bytes) => ContentSignature.Sign(path, target, new MemoryStream(bytes), _key);

    /// <summary>Checks the three forms (memory, stream, file) give one answer.</summary>
    private bool VerifyAll(string path, string target, byte[] bytes, byte[] signature, ECDsa? key = null)
    {
        // A null key means the test's own key here, so the case with no key at all cannot go
        // through this helper.
        key ??= _key;
        File.WriteAllBytes(_file, bytes);
        bool memory = ContentSignature.Verify(path, target, bytes, signature, key);
        Assert.Equal(memory, ContentSignature.Verify(path, target, new MemoryStream(bytes), signature, key));
        Assert.Equal(memory, ContentSignature.VerifyFile(path, target, _file, signature, key));
        return memory;
    }

    [Fact]
    public void TheMessageIsTheHeaderPathTargetAndBytes()
    {
        // What any other signing tool must sign: checked against a plain ECDSA call over the documented message.
        var message = Encoding.UTF8.GetBytes("shell-content-v2\n1.0.0.1-1.0.0.2/update.zip\n1.0.0.2\n").Concat(s_bytes).ToArray();
        // The fixed-field form is r followed by s, 32 bytes each on P-256, which gives the 64
        // bytes checked below.
        var plain = _key.SignData(message, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        Assert.True(VerifyAll("1.0.0.1-1.0.0.2/update.zip", "1.0.0.2", s_bytes, plain));
        Assert.Equal(64, SignOf("version.cfg", "", s_bytes).Length);
    }

    public static TheoryData<string, string, string, byte[]> Substitutes => new()
    {
        { "other path", "1.0.0.0-1.0.0.1/update.zip", "1.0.0.3", s_bytes },
        { "other target", "assetbundles.zip", "1.0.0.1", s_bytes },
        { "no target", "assetbundles.zip", "", s_bytes },
        { "other bytes", "assetbundles.zip", "1.0.0.3", [.. s_bytes, 0] },
    };

    [Theory]
    [MemberData(nameof(Substitutes))]
    public void ASignatureVerifiesOnlyForItsOwnPathTargetAndBytes(string why, string path, string target, byte[] bytes)
    {
        var signature = SignOf("assetbundles.zip", "1.0.0.3", s_bytes);
        Assert.True(VerifyAll("assetbundles.zip", "1.0.0.3", s_bytes, signature));
        Assert.False(VerifyAll(path, target, bytes, signature), why);
    }

    [Fact]
    public void APathWithALineBreakNeverVerifiesThoughItsMessageMatches()
    {
        // Signed: "assetbundles.zip", "1.0.0.3", "\n" + bytes. The same message read as a path holding the target.
        var signature = SignOf("assetbundles.zip", "1.0.0.3", [(byte)'\n', .. s_bytes]);
        Assert.False(VerifyAll("assetbundles.zip\n1.0.0.3", "", s_bytes, signature));
    }

    [Fact]
    public void ABareBytesSignatureIsRefused()
    {
        // Right key and right bytes, but signed without the header, path and target lines.
        var formOne = _key.SignData(s_bytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        Assert.False(VerifyAll("assetbundles.zip", "1.0.0.3", s_bytes, formOne));
    }

    public static TheoryData<string> BadSignatures => new() { "flipped", "short", "long", "empty", "other key", "no key" };

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void AMalformedOrForeignSignatureIsRefused(string fault)
    {
        var signature = SignOf("version.cfg", "", s_bytes);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ECDsa? key = _key;
        switch (fault)
        {
            case "flipped":
                // One bit changes and the length stays 64, so this reaches the signature check
                // itself, while the next three cases have the wrong length.
                signature[5] ^= 0x40;
                break;
            case "short":
                signature = signature[..63];
                break;
            case "long":
                signature = [.. signature, 0];
                break;
            case "empty":
                signature = [];
                break;
            case "other key":
                key = other;
                break;
        }
        // Calls the memory and file forms directly, because VerifyAll would replace the null with
        // the test's key.
        if (fault == "no key")
        {
            File.WriteAllBytes(_file, s_bytes);
            Assert.False(ContentSignature.Verify("version.cfg", "", s_bytes, signature, null));
            Assert.False(ContentSignature.VerifyFile("version.cfg", "", _file, signature, null));
            return;
        }
        Assert.False(VerifyAll("version.cfg", "", s_bytes, signature, key));
    }

    [Fact]
    public void AFileThatCannotBeReadDoesNotVerify()
    {
        var signature = SignOf("version.cfg", "", s_bytes);
        // An unreadable file must give false and not an exception, so callers can treat it like
        // any other failed check.
        Assert.False(ContentSignature.VerifyFile("version.cfg", "", _file + "-missing", signature, _key));
    }

    /// <summary>
    /// An empty path is refused but an empty target is allowed, as the "version.cfg" cases show. A
    /// line break in either would blur where one field ends and the next begins.
    /// </summary>
    [Theory]
    [InlineData("", "1.0.0.3")]
    [InlineData("a\nb", "")]
    [InlineData("a", "b\n")]
    public void APathOrTargetThatCannotBeBoundIsNotSigned(string path, string target) =>
        Assert.Throws<ArgumentException>(() => ContentSignature.Sign(path, target, new MemoryStream(s_bytes), _key));

    [Fact]
    public void ThePublicKeyIsReadFromPemOnOneLineOrMany()
    {
        var pem = _key.ExportSubjectPublicKeyInfoPem();
        // Without its line breaks the PEM fits a setting that holds one line. Both loaded keys
        // belong to the caller, which disposes them.
        Assert.True(ContentSignature.TryLoadPublicKey(pem.Replace("\n", ""), out var one));
        Assert.True(ContentSignature.TryLoadPublicKey(pem, out var many));
        var signature = SignOf("updates.cfg", "", s_bytes);
        Assert.True(ContentSignature.Verify("updates.cfg", "", s_bytes, signature, one));
        Assert.True(ContentSignature.Verify("updates.cfg", "", s_bytes, signature, many));
        one!.Dispose();
        many!.Dispose();
        // A well-formed key on another curve is refused just like text that is no key at all.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.False(ContentSignature.TryLoadPublicKey(p384.ExportSubjectPublicKeyInfoPem(), out _));
        Assert.False(ContentSignature.TryLoadPublicKey("not a key", out _));
    }
}
