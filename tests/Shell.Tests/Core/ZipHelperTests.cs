using System.Collections;
using System.Text;
using Shell.Core;
using Shell.Tests.Support;
using static Shell.Tests.Support.ZipFixture;
using SharpZipFile = ICSharpCode.SharpZipLib.Zip.ZipFile;

namespace Shell.Tests.Core;

public sealed class ZipHelperTests : IDisposable
{
    private readonly ShellTestHost _t = new();
    private readonly string _dest;

    public ZipHelperTests()
    {
        _dest = Path.Combine(_t.DataPath, "out");
    }

    public void Dispose() => _t.Dispose();

    private string Archive(string name = "a.zip") => Path.Combine(_t.Root, "zips", name);

    /// <summary>Runs the per-frame form to its end; answers the values it yielded, one per step.</summary>
    private static List<object?> Steps(IEnumerator routine)
    {
        var yielded = new List<object?>();
        while (routine.MoveNext())
        {
            yielded.Add(routine.Current);
        }
        return yielded;
    }

    private void Unpack(bool perFrame, string archive, string? password = null, bool cover = true)
    {
        if (perFrame)
        {
            Steps(ZipHelper.DecomparessFile2(archive, _dest, password, cover));
        }
        else
        {
            Assert.True(ZipHelper.DecomparessFile(archive, _dest, password, cover));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FilesWithoutFolderEntriesGetTheirFoldersAndExactContent(bool perFrame)
    {
        var big = Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray();
        Plain(Archive(), new Entry("AssetBundles/ui/big.bin", big), Entry.File("top.txt", "chào"), Entry.Folder("empty/dir"));
        Unpack(perFrame, Archive());
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(_dest, "AssetBundles/ui/big.bin")));
        Assert.Equal("chào", File.ReadAllText(Path.Combine(_dest, "top.txt")));
        Assert.True(Directory.Exists(Path.Combine(_dest, "empty/dir")));
        Assert.Empty(Directory.GetFiles(_dest, "*.unpacking", SearchOption.AllDirectories));
    }

    public static TheoryData<string, bool> Escapes => new()
    {
        { "../escaped.txt", false }, { "../escaped.txt", true },
        { "a/../../escaped.txt", false },
        { "/tmp/escaped-abs.txt", false }, { "/tmp/escaped-abs.txt", true },
        { "C:/escaped.txt", false },
        { "C:escaped.txt", true },
        { @"..\escaped.txt", false },
        { "../outside/", false },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void AnEntryLeavingTheDestinationFailsTheUnpackAndWritesNothingOutside(string name, bool perFrame)
    {
        Plain(Archive(), Entry.File("first.txt", "1"), name.EndsWith('/') ? Entry.Folder(name) : Entry.File(name, "x"));
        var e = Assert.Throws<ZipExtractionException>(() => Unpack(perFrame, Archive()));
        Assert.Equal("文件解压发生错误", e.Message);
        Assert.NotNull(e.InnerException);
        Assert.False(File.Exists(Path.Combine(_t.DataPath, "escaped.txt")));
        Assert.False(Directory.Exists(Path.Combine(_t.DataPath, "outside")));
        Assert.False(File.Exists("/tmp/escaped-abs.txt"));
        Assert.True(File.Exists(Path.Combine(_dest, "first.txt"))); // what came before stays: nothing is rolled back
    }

    [Theory]
    [InlineData("blocker/x.txt", false)] // the entry's folder is a file
    [InlineData("blocker/x.txt", true)]
    [InlineData("folder", false)]        // the entry's file is a folder
    [InlineData("folder", true)]
    public void AnEntryThatCannotBeWrittenFailsTheUnpack(string name, bool perFrame)
    {
        Directory.CreateDirectory(Path.Combine(_dest, "folder"));
        File.WriteAllText(Path.Combine(_dest, "blocker"), "a file");
        Plain(Archive(), Entry.File(name, "x"));
        var e = Assert.Throws<ZipExtractionException>(() => Unpack(perFrame, Archive()));
        Assert.Equal("文件解压发生错误", e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingArchiveRaisesFileNotFound(bool perFrame)
    {
        var path = Archive("none.zip");
        var e = Assert.Throws<FileNotFoundException>(() => Unpack(perFrame, path));
        Assert.Equal("要解压的文件不存在", e.Message);
        Assert.Equal(path, e.FileName);
    }

    [Fact]
    public void TheRoutineFormRaisesOnlyWhenRun()
    {
        var routine = ZipHelper.DecomparessFile2(Archive("none.zip"), _dest, null, true);
        Assert.Throws<FileNotFoundException>(() => routine.MoveNext());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DamagedDataFailsTheUnpack(bool perFrame)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Archive())!);
        File.WriteAllBytes(Archive(), Encoding.UTF8.GetBytes("<html>not an archive</html>"));
        if (perFrame)
        {
            // The routine form lets the reader's own error through when the archive cannot be opened.
            Assert.IsType<InvalidDataException>(Assert.ThrowsAny<Exception>(() => Unpack(perFrame, Archive())));
        }
        else
        {
            Assert.Equal("文件解压发生错误", Assert.Throws<ZipExtractionException>(() => Unpack(perFrame, Archive())).Message);
        }
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(false, "s3cret")]
    [InlineData(true, "s3cret")]
    public void AnArchiveUnpacksUpToItsBoundAndFailsAsDamagedPastIt(bool perFrame, string? password)
    {
        var a = new byte[6000];
        var b = new byte[4000];
        var zips = Path.Combine(_t.Root, "zips");
        Entry[] fits = [new("a.bin", a), new("sub/b.bin", b)];
        Entry[] over = [new("a.bin", a), new("sub/b.bin", b), new("c.bin", [1])];
        string Make(string name, Entry[] entries) =>
            password is null ? Plain(Path.Combine(zips, name), entries) : WithPassword(Path.Combine(zips, name), password, 0, entries);

        void UnpackBounded(string archive)
        {
            if (perFrame)
            {
                Steps(ZipHelper.DecomparessFile2(archive, _dest, password, true, 10_000));
            }
            else
            {
                ZipHelper.DecomparessFile(archive, _dest, password, true, null, CancellationToken.None, 10_000);
            }
        }

        UnpackBounded(Make("fits.zip", fits));   // exactly the bound
        Assert.Equal(4000, new FileInfo(Path.Combine(_dest, "sub/b.bin")).Length);

        Directory.Delete(_dest, true);
        var e = Assert.Throws<ZipExtractionException>(() => UnpackBounded(Make("over.zip", over)));
        Assert.False(e.WriteFailed);
        Assert.IsType<InvalidDataException>(e.InnerException);
        Assert.Contains("10000 bytes", e.InnerException!.Message);
        Assert.False(File.Exists(Path.Combine(_dest, "c.bin")));
        Assert.Empty(Directory.GetFiles(_dest, "*.unpacking", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBoundCountsWhatIsWrittenNotWhatTheArchiveDeclares(bool perFrame)
    {
        // One entry of 64 MiB of zeros in an archive of some 64 KiB, over a setting of 1 MiB.
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.UnpackMaxMb, "1");
        try
        {
            var path = Archive("zeros.zip");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
            using (var s = zip.CreateEntry("zeros.bin", System.IO.Compression.CompressionLevel.SmallestSize).Open())
            {
                var chunk = new byte[1 << 20];
                for (int i = 0; i < 64; i++)
                {
                    s.Write(chunk);
                }
            }
            Assert.True(new FileInfo(path).Length < 1 << 20);
            var e = Assert.Throws<ZipExtractionException>(() => Unpack(perFrame, path));
            Assert.False(e.WriteFailed);
            Assert.False(File.Exists(Path.Combine(_dest, "zeros.bin")));
            Assert.Empty(Directory.GetFiles(_dest, "*.unpacking", SearchOption.AllDirectories));
        }
        finally
        {
            ShellSettings.Current = ShellSettings.Parse("", null);
        }
    }

    public static TheoryData<string, bool> PathFaults => new()
    {
        { "a name longer than the system allows", false }, { "a name longer than the system allows", true },
        { "a file under an earlier file entry", false }, { "a file under an earlier file entry", true },
        { "a file where an earlier entry made a folder", false },
        { "a symbolic link", false }, { "a symbolic link", true },
    };

    [Theory]
    [MemberData(nameof(PathFaults))]
    public void AnEntryWhosePathCannotBeMadeIsTheArchivesFaultNotTheDisks(string fault, bool perFrame)
    {
        var path = Archive();
        switch (fault)
        {
            case "a name longer than the system allows":
                Plain(path, Entry.File("ok.txt", "1"), Entry.File("AssetBundles/" + new string('n', 300) + ".ab", "x"));
                break;
            case "a file under an earlier file entry":
                Plain(path, Entry.File("ok.txt", "1"), Entry.File("ok.txt/inner.txt", "x"));
                break;
            case "a file where an earlier entry made a folder":
                Plain(path, Entry.Folder("ok.txt"), Entry.File("ok.txt", "x"));
                break;
            default:
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
                {
                    var link = zip.CreateEntry("link");
                    link.ExternalAttributes = unchecked((int)0xA1FF0000);   // lrwxrwxrwx
                    using var s = link.Open();
                    s.Write("/etc/passwd"u8);
                }
                break;
        }
        var e = Assert.Throws<ZipExtractionException>(() => Unpack(perFrame, path));
        Assert.False(e.WriteFailed, e.InnerException?.ToString());
        Assert.False(File.Exists(Path.Combine(_dest, "link")));
    }

    [Fact]
    public void SomethingInTheDestinationThatIsNotFromTheArchiveIsAWriteFault()
    {
        File.WriteAllText(Path.Combine(_t.DataPath, "blocker"), "not from the archive");
        Plain(Archive(), Entry.File("blocker/x.txt", "x"));
        Assert.True(Assert.Throws<ZipExtractionException>(() => ZipHelper.DecomparessFile(Archive(), _t.DataPath, null, true)).WriteFailed);
    }

    [Fact]
    public void AnEmptyDestinationUnpacksBesideTheArchive()
    {
        Plain(Archive(), Entry.File("beside.txt", "b"));
        ZipHelper.DecomparessFile(Archive(), "  ", null, true);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(Archive())!, "beside.txt")));
    }

    [Theory]
    [InlineData(false, "old")]
    [InlineData(true, "new")]
    public void CoverFileDecidesWhetherExistingFilesAreReplaced(bool cover, string expected)
    {
        var existing = Path.Combine(_dest, "f.txt");
        Directory.CreateDirectory(_dest);
        File.WriteAllText(existing, "old");
        var oldTime = new DateTime(2019, 1, 1, 12, 0, 0);
        File.SetLastWriteTime(existing, oldTime);
        Plain(Archive(), Entry.File("f.txt", "new"));
        Steps(ZipHelper.DecomparessFile2(Archive(), _dest, null, cover));
        Assert.Equal(expected, File.ReadAllText(existing));
        Assert.Equal(cover ? EntryTime : oldTime, File.GetLastWriteTime(existing));
    }

    [Fact]
    public void PerFrameFormTakesOneStepAnEntryAndSetsEntryTimes()
    {
        var t1 = new DateTime(2020, 5, 17, 10, 20, 30);
        var t2 = new DateTime(2018, 12, 1, 8, 0, 0);
        Plain(Archive(), new Entry("x/1.txt", [1], t1), new Entry("2.txt", [2], t2), new Entry("3.txt", [3]));
        var steps = Steps(ZipHelper.DecomparessFile2(Archive(), _dest, null, false));
        Assert.Equal(new object?[] { null, null, null, true }, steps);
        Assert.Equal(t1, File.GetLastWriteTime(Path.Combine(_dest, "x/1.txt")));
        Assert.Equal(t2, File.GetLastWriteTime(Path.Combine(_dest, "2.txt")));

        // All present and kept: no entry takes a step.
        Assert.Equal(new object?[] { true }, Steps(ZipHelper.DecomparessFile2(Archive(), _dest, null, false)));
    }

    [Fact]
    public void TheWholeFormLeavesTheTimeOfWriting()
    {
        Plain(Archive(), Entry.File("now.txt", "n"));
        var before = DateTime.Now.AddMinutes(-1);
        ZipHelper.DecomparessFile(Archive(), _dest, null, true);
        Assert.True(File.GetLastWriteTime(Path.Combine(_dest, "now.txt")) > before);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(128)]
    [InlineData(256)]
    public void PasswordArchivesUnpackWithTheRightPassword(int aesKeySize)
    {
        WithPassword(Archive(), "s3cret", aesKeySize, Entry.Folder("AssetBundles"), Entry.File("AssetBundles/a.bin", "payload"),
            Entry.File("no/folder/entry.txt", "deep"));
        var steps = Steps(ZipHelper.DecomparessFile2(Archive(), _dest, "s3cret", false));
        Assert.Equal(4, steps.Count);
        Assert.Equal("payload", File.ReadAllText(Path.Combine(_dest, "AssetBundles/a.bin")));
        Assert.Equal("deep", File.ReadAllText(Path.Combine(_dest, "no/folder/entry.txt")));
        Assert.Equal(EntryTime, File.GetLastWriteTime(Path.Combine(_dest, "AssetBundles/a.bin")));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(256, false)]
    [InlineData(256, true)]
    public void AWrongPasswordFailsTheUnpack(int aesKeySize, bool perFrame)
    {
        WithPassword(Archive(), "s3cret", aesKeySize, Entry.File("a.txt", new string('x', 5000)));
        var e = Assert.Throws<ZipExtractionException>(() => Unpack(perFrame, Archive(), "wrong"));
        Assert.Equal("文件解压发生错误", e.Message);
        Assert.False(File.Exists(Path.Combine(_dest, "a.txt")));
    }

    [Fact]
    public void AWrongZipCryptoPasswordThatPassesTheHeaderCheckStillFails()
    {
        WithPassword(Archive(), "s3cret", 0, Entry.File("a.txt", new string('x', 5000)));
        string lucky = FindPasswordPassingTheHeaderCheck(Archive());
        var e = Assert.Throws<ZipExtractionException>(() => ZipHelper.DecomparessFile(Archive(), _dest, lucky, true));
        Assert.Equal("文件解压发生错误", e.Message);
        Assert.False(File.Exists(Path.Combine(_dest, "a.txt")));
    }

    [Fact]
    public void AnEncryptedArchiveWithoutAPasswordFails()
    {
        WithPassword(Archive(), "s3cret", 0, Entry.File("a.txt", "x"));
        Assert.Throws<ZipExtractionException>(() => ZipHelper.DecomparessFile(Archive(), _dest, null, true));
    }

    private static string FindPasswordPassingTheHeaderCheck(string archive)
    {
        using var zip = new SharpZipFile(archive);
        for (int i = 0; i < 100_000; i++)
        {
            var candidate = "guess" + i;
            zip.Password = candidate;
            try
            {
                using var s = zip.GetInputStream(0);
                return candidate;
            }
            catch (ICSharpCode.SharpZipLib.SharpZipBaseException)
            {
            }
        }
        throw new InvalidOperationException("no candidate passed the header check");
    }
}
