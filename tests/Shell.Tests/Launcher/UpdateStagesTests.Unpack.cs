/*
 * Builds deliberately awkward archives under the server's "res/", signs them so that the signature
 * check lets them through, and then runs the start-up to see what the unpack makes of them. A case
 * writes the version records first, then the archive, then calls Sign, because the signature must
 * cover the finished file. RunStartUp drives the launcher to its end, and the checks read the data
 * folder, the logged errors and the notice. AssertFatal quits the host, so after it only calls
 * that need no running host can follow.
 */
using Shell.Core;
using Shell.Launcher;
using static Shell.Tests.Support.ZipFixture;

namespace Shell.Tests.Launcher;

/// <summary>Signed archives that unpack past their bound or hold paths the data folder cannot take: the unpack notice,
/// nothing recorded, nothing left for the next start.</summary>
public sealed partial class UpdateStagesTests
{
    /// <summary>A signed full archive of some 40 KiB holding 40 MiB of zeros, and a marker file before it.</summary>
    private void SignedZeroArchive()
    {
        var path = Path.Combine(Res, "assetbundles.zip");
        Directory.CreateDirectory(Res);
        using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        {
            // The marker is the first entry, so its few bytes fit the bound before the zeros go
            // past it. Each writer is disposed before the next entry is created, since a zip in
            // Create mode allows one open entry at a time.
            using (var w = new StreamWriter(zip.CreateEntry("AssetBundles/first.txt").Open()))
            {
                w.Write("first");
            }
            using var s = zip.CreateEntry("AssetBundles/zeros.bin", System.IO.Compression.CompressionLevel.SmallestSize).Open();
            var chunk = new byte[1 << 20];
            // 40 chunks of 1 MiB make 41943040 bytes of zeros, which deflate to a tiny fraction of
            // that.
            for (int i = 0; i < 40; i++)
            {
                s.Write(chunk);
            }
        }
        // Signing waits for the zip's disposal, which writes the central directory; an earlier
        // signature would cover an incomplete file.
        Sign("assetbundles.zip");
    }

    [Fact]
    public void AnArchiveUnpackingPastTheBoundIsRefusedAsDamaged()
    {
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.UnpackMaxMb, "4");
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        SignedZeroArchive();
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed, string.Join(" | ", _t.Errors));
        Assert.Null(RecordedResources());
        Assert.False(Directory.Exists(Staging));
        // The marker unpacks without trouble by itself, so its absence shows that the archive is
        // installed whole or not at all.
        Assert.False(File.Exists(Data("AssetBundles/first.txt")));
        Assert.False(File.Exists(Data("AssetBundles/zeros.bin")));
        Assert.Contains(_t.Errors, e => e.Contains("assetbundles.zip") && e.Contains((4L << 20) + " bytes it may unpack to"));
        AssertFatal(GameLaunch.UnpackFailedMessage);
    }

    [Fact]
    public void WithinTheBoundTheSameArchiveInstalls()
    {
        // The zeros plus the five bytes of "first" come to just over 40 MiB, so 41 is the lowest
        // whole setting that holds both entries.
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.UnpackMaxMb, "41");
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        SignedZeroArchive();
        var launcher = RunStartUp();

        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        Assert.Equal("1.0.0.3", RecordedResources());
        Assert.Equal(40L << 20, new FileInfo(Data("AssetBundles/zeros.bin")).Length);
    }

    /// <summary>
    /// In each case a harmless a.txt precedes the entry at fault, so a partial install would show
    /// up as a.txt in the data folder.
    /// </summary>
    [Theory]
    [InlineData("a name longer than the system allows")]
    [InlineData("an archive file where an installed folder is")]
    [InlineData("an archive folder where an installed file is")]
    [InlineData("a symbolic link")]
    public void AnEntryWhosePathCannotBeMadeGetsTheUnpackNoticeAndLeavesNoStaging(string fault)
    {
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        var path = Path.Combine(Res, "assetbundles.zip");
        switch (fault)
        {
            case "a name longer than the system allows":
                // 300 characters exceed the 255 that common file systems allow for one name.
                Plain(path, Entry.File("AssetBundles/a.txt", "a"), Entry.File("AssetBundles/" + new string('n', 300), "x"));
                break;
            case "an archive file where an installed folder is":
                WriteText(Data("AssetBundles/ui/kept.txt"), "installed");
                Plain(path, Entry.File("AssetBundles/a.txt", "a"), Entry.File("AssetBundles/ui", "a file now"));
                break;
            case "an archive folder where an installed file is":
                WriteText(Data("AssetBundles/ui"), "installed");
                Plain(path, Entry.File("AssetBundles/a.txt", "a"), Entry.File("AssetBundles/ui/b.txt", "b"));
                break;
            default:
                Directory.CreateDirectory(Res);
                using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
                {
                    var link = zip.CreateEntry("AssetBundles/link");
                    // The upper 16 bits hold the Unix mode: 0xA1FF is octal 120777, a symbolic
                    // link with all permission bits. The value does not fit a positive int, hence
                    // the unchecked cast. The entry's content is the link's target.
                    link.ExternalAttributes = unchecked((int)0xA1FF0000);
                    using var s = link.Open();
                    s.Write("/etc"u8);
                }
                break;
        }
        Sign("assetbundles.zip");
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed, string.Join(" | ", _t.Errors));
        Assert.Null(RecordedResources());
        Assert.False(Directory.Exists(Staging));
        Assert.False(File.Exists(Data("AssetBundles/a.txt")));
        Assert.Contains(_t.Errors, e => e.StartsWith("Unpacking ", StringComparison.Ordinal) && e.Contains("assetbundles.zip"));
        // Matches just the case that put kept.txt in place: the refused archive must not cost the
        // player the folder already installed.
        if (fault.StartsWith("an archive file", StringComparison.Ordinal))
        {
            Assert.Equal("installed", File.ReadAllText(Data("AssetBundles/ui/kept.txt")));
        }
        AssertFatal(GameLaunch.UnpackFailedMessage);

        // Nothing is left for the next start to finish or report.
        int errors = _t.Errors.Count();
        Assert.False(StagedInstall.Recover(_t.DataPath, Data("version.cfg")));
        Assert.Equal(errors, _t.Errors.Count());
    }
}
