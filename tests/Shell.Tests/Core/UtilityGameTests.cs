using System.Text;
using Shell.Core;
using Shell.Tests.Support;

namespace Shell.Tests.Core;

public sealed class UtilityGameTests : IDisposable
{
    private readonly ShellTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private string P(string relative) => Path.Combine(_t.DataPath, relative);

    [Fact]
    public void WritesMakeTheFolderChainAndReplaceReadOnlyFiles()
    {
        var path = P("a/b/c/file.bin");
        Assert.True(UtilityGame.SafeWriteAllBytes(path, [1, 2, 3]));
        File.SetAttributes(path, FileAttributes.ReadOnly);
        Assert.True(UtilityGame.SafeWriteAllText(path, "Tiếng Việt"));
        Assert.Equal("Tiếng Việt"u8.ToArray(), File.ReadAllBytes(path)); // UTF-8 without a byte-order mark
        Assert.True(UtilityGame.SafeWriteAllLines(path, ["x", "y"]));
        Assert.Equal("x\ny\n", File.ReadAllText(path));
        Assert.Equal(["x", "y"], UtilityGame.SafeReadAllLines(path)!);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void ReadsHonourAByteOrderMarkOfAnotherEncoding()
    {
        var path = P("utf16.txt");
        Directory.CreateDirectory(_t.DataPath);
        File.WriteAllText(path, "chào", new UnicodeEncoding(false, true));
        Assert.Equal("chào", UtilityGame.SafeReadAllText(path));
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    [InlineData("utf-32")]
    [InlineData("utf-32BE")]
    public void TextReadsTakeEveryUnicodeByteOrderMark(string encoding)
    {
        var path = P("marked.txt");
        Directory.CreateDirectory(_t.DataPath);
        var e = Encoding.GetEncoding(encoding);
        File.WriteAllBytes(path, [.. e.GetPreamble(), .. e.GetBytes("chào\r\nx")]);
        Assert.Equal("chào\r\nx", UtilityGame.SafeReadAllText(path));
        Assert.Equal(["chào", "x"], UtilityGame.SafeReadAllLines(path)!);
        // Without a mark the bytes are UTF-8, whatever they look like.
        File.WriteAllBytes(path, [0xFE, 0x41]);
        Assert.Equal("\uFFFDA", UtilityGame.SafeReadAllText(path));
    }

    [Fact]
    public void MissingFilesAnswerWithoutALogLine()
    {
        Assert.Null(UtilityGame.SafeReadAllText(P("none.txt")));
        Assert.Null(UtilityGame.SafeReadAllBytes(P("none.txt")));
        Assert.Null(UtilityGame.SafeReadAllLines(P("none.txt")));
        Assert.True(UtilityGame.SafeDeleteFile(P("none.txt")));
        Assert.True(UtilityGame.SafeDeleteDir(P("nodir")));
        Assert.True(UtilityGame.SafeClearDir(""));
        Assert.False(UtilityGame.SafeCopyFile(P("none.txt"), P("other.txt")));
        Assert.True(UtilityGame.SafeRenameFile(P("none.txt"), P("other.txt")));
        Assert.False(File.Exists(P("other.txt")));
        Assert.False(UtilityGame.SafeWriteAllText("", "x"));
        Assert.Empty(_t.Lines);
    }

    [Fact]
    public void AFailedWriteLogsItsTextAndAnswersFalse()
    {
        var blocker = P("blocker");
        UtilityGame.SafeWriteAllText(blocker, "file, not folder");
        var path = Path.Combine(blocker, "x.txt");
        Assert.False(UtilityGame.SafeWriteAllText(path, "x"));
        var line = Assert.Single(_t.Errors);
        Assert.StartsWith($"SafeWriteAllText failed! path = {path} with err = ", line);
    }

    [Fact]
    public void RenameAndCopyReplaceTheDestinationButNeverLoseASourceNamedAsItsOwnDestination()
    {
        var a = P("a.txt");
        var b = P("sub/b.txt");
        UtilityGame.SafeWriteAllText(a, "A");
        UtilityGame.SafeWriteAllText(b, "B");
        Assert.True(UtilityGame.SafeRenameFile(a, b));
        Assert.Equal("A", File.ReadAllText(b));
        Assert.False(File.Exists(a));
        Assert.True(UtilityGame.SafeCopyFile(b, P("c/d/copy.txt")));
        Assert.Equal("A", File.ReadAllText(P("c/d/copy.txt")));

        Assert.True(UtilityGame.SafeRenameFile(b, b));
        Assert.True(UtilityGame.SafeCopyFile(b, Path.Combine(_t.DataPath, "sub", ".", "b.txt")));
        Assert.Equal("A", File.ReadAllText(b));
    }

    [Fact]
    public void ClearDirEmptiesAFolderWithReadOnlyFiles()
    {
        var dir = P("tree");
        UtilityGame.SafeWriteAllText(Path.Combine(dir, "x/y/z.txt"), "z");
        File.SetAttributes(Path.Combine(dir, "x/y/z.txt"), FileAttributes.ReadOnly);
        Assert.True(UtilityGame.SafeClearDir(dir));
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Theory]
    [InlineData(4, 0, 4, 0)]
    [InlineData(3, 0, 4, 4)]
    [InlineData(9, 2, 9, 2)]
    public void IndexNextWrapsAfterTheMaximum(int index, int min, int max, int expected)
    {
        UtilityGame.IndexNext(ref index, min, max);
        Assert.Equal(expected, index);
    }

    [Theory]
    [InlineData(new[] { ".LUA" }, false, new string[0])]
    [InlineData(new[] { ".lua" }, false, new[] { "a.lua", "b.LUA" })]
    [InlineData(new[] { ".lua" }, true, new[] { "c.txt" })]
    public void ExtensionListsCompareTheLowerCasedExtensionExactly(string[] extensions, bool exclude, string[] expected)
    {
        foreach (var name in new[] { "a.lua", "deep/b.LUA", "c.txt" })
        {
            UtilityGame.SafeWriteAllText(P("files/" + name), "");
        }
        var found = UtilityGame.GetSpecifyFilesInFolder(P("files"), extensions, exclude)!.Select(Path.GetFileName).Order();
        Assert.Equal(expected, found);
        Assert.Null(UtilityGame.GetSpecifyFilesInFolder("", extensions, exclude));
    }

    [Theory]
    [InlineData("dir/file.TXT", ".txt")]
    [InlineData("dir.d/file", "")]
    [InlineData("file.", "")]
    [InlineData("a.b.Lua", ".lua")]
    public void FileExtension(string path, string expected) => Assert.Equal(expected, UtilityGame.GetFileExtension(path));

    [Theory]
    [InlineData("a1b2c", "a", "c", "a1b2c")]
    [InlineData("a1c2c", "a", "c", "a1c2c")]
    [InlineData("xyz", "a", "c", "")]
    public void RegexSearchIsGreedyToTheLastEnd(string text, string start, string end, string expected) =>
        Assert.Equal(expected, UtilityGame.FindMatchContentInText1(text, start, end));

    [Theory]
    [InlineData("x(1)y(2)", "(1)", new[] { "(1)", "(2)" })]
    [InlineData("x(1)y(2)z", "(1)", new[] { "(1)", "(2)" })]
    [InlineData("no brackets", "", new string[0])]
    [InlineData("(1", "", new string[0])]
    public void PlainSearchesRunFromEachStartToTheNextEnd(string text, string first, string[] all)
    {
        Assert.Equal(first, UtilityGame.FindMatchContentInText(text, "(", ")"));
        Assert.Equal(all, UtilityGame.FindMatchListInText(text, "(", ")"));
    }

    [Theory]
    [InlineData(")x(1)", true)]
    [InlineData("))(1)", true)]
    // The first piece is taken; the stray end comes first in what is left.
    [InlineData("(1)))(2)", false)]
    public void AnEndBeforeTheStartIsAnError(string text, bool firstToo)
    {
        if (firstToo)
        {
            Assert.Throws<ArgumentException>(() => UtilityGame.FindMatchContentInText(text, "(", ")"));
        }
        else
        {
            Assert.Equal("(1)", UtilityGame.FindMatchContentInText(text, "(", ")"));
        }
        Assert.Throws<ArgumentException>(() => UtilityGame.FindMatchListInText(text, "(", ")"));
    }

    [Fact]
    public void ScramblingTwiceGivesTheInputBackAndLeavesItUnchanged()
    {
        byte[] input = Encoding.UTF8.GetBytes("print('xin chào')");
        var copy = input.ToArray();
        var once = UtilityGame.Encypt(input, 0x5A);
        Assert.Equal(copy, input);
        Assert.NotEqual(input, once);
        Assert.Equal(input, UtilityGame.Encypt(once, 0x5A));
    }

    [Fact]
    public void PathForms()
    {
        Assert.Equal("a/b/c", UtilityGame.FormatToEnginePath(@"a\b\c"));
        Assert.Equal(@"a\b\c", UtilityGame.FormatToSysFilePath("a/b/c"));
        Assert.Equal("Assets/UI/x.png", UtilityGame.FullPathToAssetPath(_t.PackagePath + "/UI/x.png"));
        Assert.Null(UtilityGame.FullPathToAssetPath("/elsewhere/x.png"));
    }
}
