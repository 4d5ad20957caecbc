/*
 * Calls the standard library functions as a script would and checks which ones work, which are
 * refused and with what message. Refusals are read with LuaErrorOf, while working calls go through
 * Eval or Run and are often confirmed from the .NET side with File and Directory. Relative paths
 * in the chunks are taken from the data folder, so files put there by the host and by scripts are
 * the same files. The file tests cover plain paths, symbolic links and the package folder; the
 * rest cover time, debug, load and require.
 */
using Engine;

namespace Lua.Tests;

/// <summary>What scripts get of the standard libraries: files only inside the data and package folders, no commands,
/// no environment, no native code, no binary chunks, and of debug only traceback and getinfo.</summary>
public class StandardLibraryTests : LuaFixture
{
    private string Data => Application.PersistentDataPath;

    public StandardLibraryTests()
    {
        // Some tests write files or links here from the host before a script has run, so the
        // folder has to exist first.
        Directory.CreateDirectory(Data);
    }

    /// <summary>
    /// Each case pairs a chunk with a fragment of its error. Calls that are left out name the
    /// function; confined calls also quote the path as the script wrote it. Reaching os through
    /// require gives the same refusal as the global does. Opening with 'w' or 'a+', removing and
    /// renaming are held to the data folder, while a plain read may also use the package folder,
    /// hence the two wordings.
    /// </summary>
    [Theory]
    [InlineData("os.execute('echo attack')", "'os.execute' is not available to scripts")]
    [InlineData("os.exit(3)", "'os.exit' is not available to scripts")]
    [InlineData("return os.getenv('SHELL_EXTEND_PACKAGE_PASSWORD')", "'os.getenv' is not available to scripts")]
    [InlineData("return os.tmpname()", "'os.tmpname' is not available to scripts")]
    [InlineData("os.setlocale('C')", "'os.setlocale' is not available to scripts")]
    [InlineData("package.loadlib('libc.so.6', 'system')", "'package.loadlib' is not available to scripts")]
    [InlineData("package.searchpath('passwd', '/etc/?')", "'package.searchpath' is not available to scripts")]
    [InlineData("require('os').execute('echo attack')", "'os.execute' is not available to scripts")]
    [InlineData("loadfile('/etc/hostname')", "'loadfile' is not available to scripts")]
    [InlineData("dofile('/etc/hostname')", "'dofile' is not available to scripts")]
    [InlineData("io.popen('echo attack')", "'io.popen' is not available to scripts")]
    [InlineData("io.tmpfile()", "'io.tmpfile' is not available to scripts")]
    [InlineData("debug.getregistry()[1] = 0", "'debug.getregistry' is not available to scripts")]
    [InlineData("debug.sethook(function() end, 'l')", "'debug.sethook' is not available to scripts")]
    [InlineData("debug.getupvalue(require, 1)", "'debug.getupvalue' is not available to scripts")]
    [InlineData("debug.setmetatable(Engine.GameObject('g'), nil)", "'debug.setmetatable' is not available to scripts")]
    [InlineData("io.open('/etc/hostname')", "io.open: '/etc/hostname' refused: outside the data and package folders")]
    [InlineData("io.open('../escape.txt', 'w')", "io.open: '../escape.txt' refused: outside the data folder")]
    [InlineData("io.open('/tmp/escape.txt', 'a+')", "refused: outside the data folder")]
    [InlineData("io.lines('/etc/hostname')", "io.lines: '/etc/hostname' refused")]
    [InlineData("io.input('/etc/hostname')", "io.input: '/etc/hostname' refused")]
    [InlineData("io.output('../escape.txt')", "io.output: '../escape.txt' refused: outside the data folder")]
    [InlineData("os.remove('/tmp/escape.txt')", "os.remove: '/tmp/escape.txt' refused: outside the data folder")]
    [InlineData("os.rename('inside.txt', '../escape.txt')", "os.rename: '../escape.txt' refused: outside the data folder")]
    [InlineData("io.open('ok.txt\\0/../../escape.txt', 'w')", "refused: not a file path")]
    [InlineData("return io.read('l')", "'io.read' cannot read standard input")]
    [InlineData("for l in io.lines() do end", "'io.lines' cannot read standard input")]
    [InlineData("return io.input():read('a')", "'io.input' cannot read standard input")]
    [InlineData("return io.stdin:read('a')", "attempt to index a nil value")]
    public void LeftOutAndConfinedCallsAreLuaErrorsNamingThem(string code, string message)
    {
        Assert.Contains(message, LuaErrorOf(code));
        // The environment goes on working after every refusal.
        Assert.Equal(3.0, Eval("Lua.Tests.Api.Samples.Add(1, 2)"));
    }

    [Fact]
    public void PackageFolderIsReadableButNotWritable()
    {
        // First throws on an empty sequence, so the package folder must hold at least one file
        // directly inside it.
        var file = Directory.EnumerateFiles(Application.PackagePath).First();
        Lua["path"] = file;
        Assert.Equal(true, Eval("(function() local f = io.open(path, 'rb') local ok = f ~= nil f:close() return ok end)()"));
        // Mode 'r+' opens an existing file for update, so it counts as writing even though it
        // starts with r.
        Assert.Contains("refused: outside the data folder", LuaErrorOf("io.open(path, 'r+')"));
        Assert.Contains("refused: outside the data folder", LuaErrorOf("os.remove(path)"));
        Assert.True(File.Exists(file));
    }

    /// <summary>
    /// The cases go through a link to a folder, a link to a file and a link whose target does not
    /// exist yet. The messages quote the path inside the data folder, not the place it leads to.
    /// </summary>
    [Theory]
    [InlineData("io.open('out/victim.txt')", "io.open: 'out/victim.txt' refused: outside the data and package folders")]
    [InlineData("io.open('victimlink', 'a')", "io.open: 'victimlink' refused: outside the data folder")]
    [InlineData("io.open('dangling', 'w')", "io.open: 'dangling' refused: outside the data folder")]
    [InlineData("io.open('out/deeper/new.txt', 'w')", "io.open: 'out/deeper/new.txt' refused: outside the data folder")]
    [InlineData("os.remove('out/victim.txt')", "os.remove: 'out/victim.txt' refused: outside the data folder")]
    [InlineData("os.rename('out/victim.txt', 'mine.txt')", "os.rename: 'out/victim.txt' refused: outside the data folder")]
    public void LinksInsideTheDataFolderCannotLeadOut(string code, string message)
    {
        // The random name keeps runs from sharing a folder, so the exact listing checked below
        // holds just what this test put there.
        var outside = Path.Combine(Path.GetTempPath(), "lua-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "victim.txt"), "keep");
            Directory.CreateSymbolicLink(Path.Combine(Data, "out"), outside);
            File.CreateSymbolicLink(Path.Combine(Data, "victimlink"), Path.Combine(outside, "victim.txt"));
            // Nothing exists at new.txt, so opening this link with 'w' would create the file
            // outside if the link were followed.
            File.CreateSymbolicLink(Path.Combine(Data, "dangling"), Path.Combine(outside, "new.txt"));
            Assert.Contains(message, LuaErrorOf(code));
            // The exact listing catches a file created, removed or renamed outside, and the text
            // check after it catches one that was truncated or overwritten.
            Assert.Equal(["victim.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
            Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "victim.txt")));
            // A link that stays inside is an ordinary path.
            Directory.CreateDirectory(Path.Combine(Data, "real"));
            Directory.CreateSymbolicLink(Path.Combine(Data, "alias"), Path.Combine(Data, "real"));
            // The file is written through the link and read back by its real name, which shows
            // that both lead to the same place.
            Assert.Equal("in", Eval("(function() local f = assert(io.open('alias/a.txt', 'w')) f:write('in') f:close() return io.open('real/a.txt'):read('a') end)()"));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void DataFolderFilesWork()
    {
        var r = Run("""
            local f = assert(io.open('save.txt', 'w'))
            f:write('score=10')
            f:close()
            assert(os.rename('save.txt', 'renamed.txt'))
            local text = io.open('renamed.txt'):read('a')
            local lines = 0
            for _ in io.lines('renamed.txt') do lines = lines + 1 end
            -- A data file as the default input reads like any other.
            io.input('renamed.txt')
            local first = io.read('l')
            io.input():close()
            return text, lines, first
            """);
        // The text has no line break at its end, yet io.lines counts it as one line and
        // io.read('l') returns it whole. Lua integers arrive as long, hence 1L.
        Assert.Equal(new object?[] { "score=10", 1L, "score=10" }, r);
        // Reading with .NET confirms that the relative name used by the script landed in the data
        // folder.
        Assert.Equal("score=10", File.ReadAllText(Path.Combine(Data, "renamed.txt")));
        Assert.Equal(true, Eval("os.remove('renamed.txt')"));
        Assert.False(File.Exists(Path.Combine(Data, "renamed.txt")));
    }

    [Fact]
    public void TimeAndTheKeptDebugFunctionsRemain()
    {
        var r = Run("""
            local t = os.time()
            return math.type(t), type(os.clock()), os.date('!%Y', 0), os.difftime(t + 5, t),
              debug.traceback('here'):find('stack traceback') ~= nil, debug.getinfo(1, 'l').currentline
            """);
        // The '!' in the date format asks for UTC, so time 0 falls in 1970 whatever the local
        // zone. os.difftime returns a float, hence 5.0. Level 1 of getinfo is the chunk itself,
        // and the call stands on its third line, hence 3L.
        Assert.Equal(new object?[] { "integer", "number", "1970", 5.0, true, 3L }, r);
    }

    [Fact]
    public void BinaryChunksAreRefused()
    {
        // load reports a refusal by returning nil and a message, so nothing needs a pcall. One
        // binary chunk comes from string.dump and the other is written out as a literal. The third
        // call passes mode "b" with plain text, and the text still loads and returns 7. If it did
        // not, "h and h()" would give nil and not raise.
        var r = Run("""
            local f, e = load(string.dump(function() return 1 end))
            local g, e2 = load("\27Lua\84\0\25\147\13\10\26\10\4\8\8xV\0\0\0\0\0\0\0\0\0\0\0(w@\1\255\255\255")
            local h = load("return 7", "text", "b")
            return f, e, g, e2, h and h()
            """);
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
        Assert.Null(r[2]);
        Assert.Contains("attempt to load a binary chunk", (string)r[3]!);
        Assert.Equal(7L, r[4]);
    }

    /// <summary>
    /// The first chunk finds x in the table it was given and returns 5. The second fails as soon as
    /// it looks up print, so pcall gives false, and the parentheses drop the error message that
    /// would follow it.
    /// </summary>
    [Fact]
    public void LoadKeepsItsEnvironmentArgument()
    {
        // An explicit nil environment stays nil: the chunk cannot see the globals.
        Assert.Equal(new object?[] { 5L, false }, Run("""
            local f = load("return x", "c", "t", { x = 5 })
            local g = load("return print", "c", "t", nil)
            return f(), (pcall(g))
            """));
    }

    [Fact]
    public void ModulesComeFromTheLoaderOnly()
    {
        File.WriteAllText(Path.Combine(Data, "Loose.lua"), "return 'loose file'");
        // Backslashes would start escapes inside the Lua string, so the path is written with
        // forward slashes. The search path now points straight at Loose.lua, and require must
        // still not find it.
        var message = LuaErrorOf($"package.path = '{Data.Replace("\\", "/")}/?.lua' require('Loose')");
        Assert.Contains("module 'Loose' not found", message);
        Assert.DoesNotContain("loose file", message);
    }
}
