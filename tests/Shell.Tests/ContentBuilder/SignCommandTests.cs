/*
 * Runs the sign command on a temporary server folder and checks its exit codes, its key files and
 * the signatures it leaves beside the content. Put fills the folder, SignCommand.Run is called
 * with command-line arguments, and the result is verified with ContentSignature. A signature
 * covers a relative path and a target as well as the bytes, so the tests must name the same pair
 * that the command worked out or was given. The exit codes seen here are 0 for success, 1 for
 * content that cannot be signed and 2 for wrong usage.
 */
using ContentBuilder;
using Shell.Core;
using Shell.Launcher;

namespace Shell.Tests.ContentBuilder;

public sealed class SignCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sign-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The missing-folder test never creates the root, and Directory.Delete throws on a folder
        // that does not exist.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    private string Server => Path.Combine(_root, "server");

    private void Put(string relative, string text)
    {
        var path = Path.Combine(Server, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void SignsEveryContentFileForItsPathAndTargetWithAKeyMadeOnce()
    {
        Put("version.cfg", "Version=1.0.0.1\nResources=1.0.0.3\n");
        Put("updates.cfg", "1.0.0.1-1.0.0.2\n");
        Put("assetbundles.zip", "full");
        Put("1.0.0.1-1.0.0.2/update.zip", "step");
        Put("assetbundles_3.zip", "extension");
        Put("mopa_1_0_0_1.apk", "package");
        Put("notes.txt", "not content");
        var keys = Path.Combine(_root, "keys");
        var publicOut = Path.Combine(_root, "package", "content_public_key.pem");

        Assert.Equal(0, SignCommand.Run(["--folder", Server, "--keys", keys, "--public-key-out", publicOut]));
        var privateKey = Path.Combine(keys, ContentSigner.PrivateKeyFileName);
        var firstKey = File.ReadAllText(privateKey);
        if (!OperatingSystem.IsWindows())
        {
            // The mode must be exactly read and write for the owner, with nothing for group or
            // others. File.GetUnixFileMode is not supported on Windows, hence the check around it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
        }
        Assert.False(File.Exists(Path.Combine(Server, "notes.txt.sig")));

        // A second run keeps the key.
        Assert.Equal(0, SignCommand.Run(["--folder", Server, "--keys", keys, "--public-key-out", publicOut]));
        Assert.Equal(firstKey, File.ReadAllText(privateKey));

        // The settings name the key file without a folder and it is found below the package
        // folder, where --public-key-out wrote it.
        var pem = ShellSettings.Parse($"{ShellSettings.ContentPublicKeyFile}=content_public_key.pem", Path.Combine(_root, "package")).ContentPublicKeyPem();
        Assert.DoesNotContain("PRIVATE", pem);
        Assert.True(ContentSignature.TryLoadPublicKey(pem, out var key));
        // Each file verifies as the client fetches it: its path below the content address and its role's target.
        (string Path, string Target)[] expected =
        [
            ("version.cfg", ""), ("updates.cfg", ""), ("assetbundles.zip", "1.0.0.3"), ("1.0.0.1-1.0.0.2/update.zip", "1.0.0.2"),
            ("assetbundles_3.zip", "extension:3"), ("mopa_1_0_0_1.apk", "apk:1.0.0.1"),
        ];
        foreach (var (relative, target) in expected)
        {
            var path = Path.Combine(Server, relative);
            Assert.True(ContentSignature.VerifyFile(relative, target, path, File.ReadAllBytes(path + ".sig"), key), relative);
        }
        key!.Dispose();
    }

    [Fact]
    public void OneFileIsSignedAsTheGivenPathAndTarget()
    {
        Put("any.bin", "bytes");
        var keys = Path.Combine(_root, "keys");
        var file = Path.Combine(Server, "any.bin");
        // With --file the path and target are taken as given, so the signature is for sub/any.bin
        // although the file on disk is any.bin.
        Assert.Equal(0, SignCommand.Run(["--file", file, "--path", "sub/any.bin", "--target", "apk:2.0.0.0", "--keys", keys]));
        // This must load the key that the run has just stored; a newly made one would not verify
        // the signature.
        using var key = ContentSigner.LoadOrCreateKey(keys);
        Assert.True(ContentSignature.VerifyFile("sub/any.bin", "apk:2.0.0.0", file, File.ReadAllBytes(file + ".sig"), key));
    }

    public static TheoryData<string[]> Refused => new()
    {
        // the full archive without the record that names its version; an archive of no known role; a package of another version
        { ["assetbundles.zip"] },
        { ["other.zip", "version.cfg"] },
        { ["mopa_9_9_9_9.apk", "version.cfg"] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFileWhoseTargetCannotBeToldIsAnError(string[] files)
    {
        foreach (var f in files)
        {
            // version.cfg gets valid content, so where it is present the failure comes from the
            // other file.
            Put(f, f == "version.cfg" ? "Version=1.0.0.1\nResources=1.0.0.3\n" : "x");
        }
        Assert.Equal(1, SignCommand.Run(["--folder", Server, "--keys", Path.Combine(_root, "keys")]));
    }

    [Fact]
    public void AMissingFolderIsAUsageError() => Assert.Equal(2, SignCommand.Run(["--folder", Path.Combine(_root, "none")]));
}
