using ContentBuilder;
using Shell.Core;
using Shell.Launcher;

namespace Shell.Tests.ContentBuilder;

public sealed class SignCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sign-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    [Fact]
    public void SignsEveryArchiveWithAKeyMadeOnceAndWritesThePublicKeyForTheClient()
    {
        var server = Path.Combine(_root, "server");
        Directory.CreateDirectory(Path.Combine(server, "1.0.0.1-1.0.0.2"));
        File.WriteAllBytes(Path.Combine(server, "assetbundles.zip"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(server, "1.0.0.1-1.0.0.2", "update.zip"), [4, 5]);
        File.WriteAllText(Path.Combine(server, "version.cfg"), "not an archive");
        var keys = Path.Combine(_root, "keys");
        var publicOut = Path.Combine(_root, "package", "content_public_key.pem");

        Assert.Equal(0, SignCommand.Run(["--folder", server, "--keys", keys, "--public-key-out", publicOut]));
        var privateKey = Path.Combine(keys, ArchiveSigner.PrivateKeyFileName);
        var firstKey = File.ReadAllText(privateKey);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
        }
        Assert.False(File.Exists(Path.Combine(server, "version.cfg.sig")));

        // A second run keeps the key.
        Assert.Equal(0, SignCommand.Run(["--folder", server, "--keys", keys, "--public-key-out", publicOut]));
        Assert.Equal(firstKey, File.ReadAllText(privateKey));

        var pem = ShellSettings.Parse($"{ShellSettings.ContentPublicKeyFile}=content_public_key.pem", Path.Combine(_root, "package")).ContentPublicKeyPem();
        Assert.DoesNotContain("PRIVATE", pem);
        Assert.True(ArchiveSignature.TryLoadPublicKey(pem, out var key));
        foreach (var archive in new[] { "assetbundles.zip", "1.0.0.1-1.0.0.2/update.zip" })
        {
            var path = Path.Combine(server, archive);
            var sig = File.ReadAllBytes(path + ".sig");
            Assert.Equal(64, sig.Length);
            Assert.True(ArchiveSignature.Verify(File.ReadAllBytes(path), sig, key));
        }
        key!.Dispose();
    }

    [Fact]
    public void AMissingFolderIsAUsageError() => Assert.Equal(2, SignCommand.Run(["--folder", Path.Combine(_root, "none")]));
}
