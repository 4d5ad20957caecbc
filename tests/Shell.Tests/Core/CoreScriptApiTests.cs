/*
 * Runs Lua chunks in a LuaRig and compares their results, as text, with the expected ones. The
 * constructor lays out a folder outside the script's reach and a shipped package file, and hands
 * their paths to the scripts as globals. The UtilityGame cases also compare the logged errors and
 * then check that the files on disk are unharmed. The helper cases cover colours and stream
 * buffers, and the last two tests cover the log writer, including a worker thread that races with
 * its destruction.
 */
using Shell.Core;
using Shell.Tests.Script;

namespace Shell.Tests.Core;

/// <summary>The core helpers as the scripts call them.</summary>
public sealed class CoreScriptApiTests : IDisposable
{
    private readonly LuaRig _rig = new();
    private readonly string _outside;

    public CoreScriptApiTests()
    {
        // The folder lies below the rig's root but in neither the data nor the package folder, so
        // reads and writes there must both be refused.
        _outside = Path.Combine(_rig.Test.Root, "outside");
        Directory.CreateDirectory(_outside);
        Directory.CreateDirectory(_rig.Test.DataPath);
        File.WriteAllText(Path.Combine(_outside, "victim.txt"), "keep");
        File.WriteAllText(Path.Combine(_rig.Test.PackagePath, "shipped.txt"), "from package");
        // Chunks join these globals with file names to form absolute paths, which are not known
        // when the static case tables are built.
        _rig.Lua["outside"] = _outside;
        _rig.Lua["data"] = _rig.Test.DataPath;
        _rig.Lua["package"] = _rig.Test.PackagePath;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The Safe functions do not raise: they return False, or nil for a read, and log one line.
    /// DeleteDirectory and GetAllFilesInFolder raise instead, so their cases use pcall and expect
    /// no log line. IndexNext(4, 0, 4) wraps to 0 and IndexNext(3, 0, 4) gives 4, so the upper
    /// bound is included. Encypt undoes itself when applied twice with the same key. A match keeps
    /// its markers, as in "(1)".
    /// </summary>
    public static TheoryData<string, string, string?> UtilityGameCases => new()
    {
        // chunk, first result ("~text": contains), error line logged (null: none)
        { "return UtilityGame.SafeWriteAllText('notes/a.txt', 'hi') and UtilityGame.SafeReadAllText(data .. '/notes/a.txt')", "hi", null },
        { "return UtilityGame.SafeReadAllText(package .. '/shipped.txt')", "from package", null },
        { "return UtilityGame.SafeCopyFile(package .. '/shipped.txt', 'copy.txt') and UtilityGame.SafeReadAllText('copy.txt')", "from package", null },
        { "UtilityGame.SafeWriteAllBytes('r/x.bin', 'ab'); return UtilityGame.SafeRenameFile('r/x.bin', 'r/y.bin') and UtilityGame.SafeReadAllBytes('r/y.bin')", "ab", null },
        { "return UtilityGame.SafeWriteAllText(outside .. '/new.txt', 'x')", "False",
            "SafeWriteAllText failed! path = {outside}/new.txt with err = the path is outside the data folder" },
        { "return UtilityGame.SafeWriteAllLines('../escape.txt', { 'x' })", "False",
            "SafeWriteAllLines failed! path = ../escape.txt with err = the path is outside the data folder" },
        { "return UtilityGame.SafeWriteAllText(package .. '/shipped.txt', 'x')", "False",
            "SafeWriteAllText failed! path = {package}/shipped.txt with err = the path is outside the data folder" },
        { "return UtilityGame.SafeReadAllText(outside .. '/victim.txt')", "nil",
            "SafeReadAllText failed! path = {outside}/victim.txt with err = the path is outside the data and package folders" },
        { "return UtilityGame.SafeDeleteFile(outside .. '/victim.txt')", "False",
            "SafeDeleteFile failed! path = {outside}/victim.txt with err: the path is outside the data folder" },
        { "return UtilityGame.SafeDeleteDir(outside)", "False",
            "SafeDeleteDir failed! path = {outside} with err: the path is outside the data folder" },
        { "return UtilityGame.SafeClearDir(outside)", "False",
            "SafeClearDir failed! path = {outside} with err = the path is outside the data folder" },
        { "return UtilityGame.SafeCopyFile(outside .. '/victim.txt', 'stolen.txt')", "False",
            "SafeCopyFile failed! formFile = {outside}/victim.txt, toFile = stolen.txt, with err = the path is outside the data and package folders" },
        { "return UtilityGame.SafeCopyFile(package .. '/shipped.txt', outside .. '/victim.txt')", "False",
            "SafeCopyFile failed! formFile = {package}/shipped.txt, toFile = {outside}/victim.txt, with err = the path is outside the data folder" },
        { "UtilityGame.SafeWriteAllText('m.txt', 'x'); return UtilityGame.SafeRenameFile('m.txt', outside .. '/victim.txt')", "False",
            "SafeRenameFile failed! path = m.txt with err: the path is outside the data folder" },
        { "local ok, err = pcall(UtilityGame.DeleteDirectory, outside); return err", "~outside the data folder", null },
        { "local ok, err = pcall(UtilityGame.GetAllFilesInFolder, outside); return err", "~outside the data and package folders", null },
        { "return #UtilityGame.GetAllFilesInFolder(package)", "1", null },
        { "return UtilityGame.IndexNext(4, 0, 4) .. ',' .. UtilityGame.IndexNext(3, 0, 4)", "0,4", null },
        { "return UtilityGame.Encypt(UtilityGame.Encypt('abc', 7), 7) .. UtilityGame.AssetsFolderName", "abcAssets", null },
        { "return UtilityGame.GetFileExtension('a/B.LUA')", ".lua", null },
        { "return UtilityGame.FindMatchContentInText('x(1)y(2)', '(', ')') .. #UtilityGame.FindMatchListInText('x(1)y(2)', '(', ')')", "(1)2", null },
        { "return select(2, pcall(UtilityGame.FindMatchContentInText, ')x(1)', '(', ')'))", "~ends before the start marker", null },
    };

    [Theory]
    [MemberData(nameof(UtilityGameCases))]
    public void UtilityGameKeepsScriptsInsideTheirFolders(string chunk, string expected, string? errorLine)
    {
        Match(expected, _rig.Run(chunk));
        // The placeholders stand for folders that differ from run to run, so they are filled in
        // just before the comparison.
        var line = errorLine?.Replace("{outside}", _outside).Replace("{package}", _rig.Test.PackagePath);
        // The whole list is compared, so an extra logged line fails the case as surely as a
        // missing one.
        Assert.Equal(line is null ? [] : [line], _rig.Errors);
        // These checks run after every case, so a call that reports a refusal but still touches a
        // file is caught too.
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "victim.txt")));
        Assert.Equal("from package", File.ReadAllText(Path.Combine(_rig.Test.PackagePath, "shipped.txt")));
        Assert.False(File.Exists(Path.Combine(_outside, "new.txt")) || File.Exists(Path.Combine(_rig.Test.Root, "escape.txt")));
    }

    /// <summary>
    /// In the first stream case the position is 18: 3 bytes for the string (a length byte and two
    /// of UTF-8), then 2, 4, 1 and 8. The next case shows those three string bytes one by one. In
    /// the pool case 7 is written before the stream is recycled, and the stream fetched next must
    /// start at position 0 with a zero first byte, whether or not it is the same buffer.
    /// </summary>
    public static TheoryData<string, string> HelperCases => new()
    {
        { "return ColorUtil.ToColor16(ColorUtil.GetColor(255, 0, 0))", "#ff0000ff" },
        { "return ColorUtil.ToColor16(ColorUtil.GetColor(255, 128, 0, 128))", "#ff800080" },
        { "return ColorUtil.ToColor16(ColorUtil.HexStrToColor('FF8000'))", "#ff8000ff" },
        { "return select(2, pcall(ColorUtil.HexStrToColor, '#FF8000'))", "~HexStrToColor: FormatException: " },
        { "return select(2, pcall(ColorUtil.HexStrToColor, 'FF80'))", "~HexStrToColor: FormatException: " },
        { "return ColorUtil.intToX(256) .. ColorUtil.intToX(10)", "000A" },
        // The named writes on the stream buffer's writer, read back through its reader.
        { """
            local b = CustomDataStruct.StreamBuffer(32, true, true)
            local w = b.binaryWriter
            w:WriteString('é'); w:WriteShort(-2); w:WriteUInt(4000000000); w:WriteBool(true); w:WriteDouble(0.25)
            local n = b:Position()
            b:ResetStream()
            local r = b.binaryReader
            return n .. ':' .. r:ReadString() .. ',' .. r:ReadInt16() .. ',' .. r:ReadUInt32() .. ',' .. tostring(r:ReadBoolean()) .. ',' .. r:ReadDouble()
            """, "18:é,-2,4000000000,true,0.25" },
        { """
            local b = CustomDataStruct.StreamBuffer(4, true, true)
            b.binaryWriter:WriteString('é')
            return string.format('%02X %02X %02X', b:GetBuffer():byte(1, 3))
            """, "02 C3 A9" },
        { "return select(2, pcall(function() return CustomDataStruct.StreamBuffer(8, false, true).binaryWriter end))", "~The stream buffer can not write!" },
        { "return select(2, pcall(CustomDataStruct.StreamBufferPool.GetStream, 0, true, true))", "~expectedSize must > 0!" },
        { """
            local P = CustomDataStruct.StreamBufferPool
            local b = P.GetStream(64, true, true)
            b.binaryWriter:WriteInt(7)
            P.RecycleStream(b)
            local again = P.GetStream(64, true, true)
            return again.size .. ',' .. again:Position() .. ',' .. again:GetBuffer():byte(1) .. ',' .. #P.GetBuffer(again, 2, 3)
            """, "64,0,0,3" },
        { "return #CustomDataStruct.StreamBufferPool.DeepCopy('') .. #CustomDataStruct.StreamBufferPool.DeepCopy('abc')", "03" },
    };

    /// <summary>
    /// The colour cases give two hex digits per channel, so 128 becomes 80, and alpha is ff when it
    /// is left out. HexStrToColor accepts six digits and rejects a leading # or a shorter string.
    /// intToX keeps the low byte: 256 gives 00 and 10 gives 0A, joined as 000A.
    /// </summary>
    [Theory]
    [MemberData(nameof(HelperCases))]
    public void ColourAndBinaryHelpersWorkFromLua(string chunk, string expected)
    {
        Match(expected, _rig.Run(chunk));
    }

    /// <summary>"~text": the result contains the text; otherwise it is the text.</summary>
    private static void Match(string expected, string result)
    {
        // The mark is cut off before comparing, so an expected text that itself begins with ~
        // cannot be given as an exact match.
        if (expected.StartsWith('~'))
        {
            Assert.Contains(expected[1..], result);
        }
        else
        {
            Assert.Equal(expected, result);
        }
    }

    [Fact]
    public void ScriptsHandLinesToTheLogWriterAndCloseIt()
    {
        LoggerHelper.Instance.Startup();
        _rig.Lua.Execute("LoggerHelper.Instance:LogToMainThread(2, 'from a script')");
        _rig.Test.Step(0.6);
        // The path is taken while the writer is still open, and the file is read only after the
        // script has called OnDispose. Level 2 appears as W in the line.
        var path = LoggerHelper.Instance.FilePath!;
        _rig.Lua.Execute("LoggerHelper.Instance:OnDispose()");
        Assert.Contains("|W|from a script\n", File.ReadAllText(path));
    }

    [Fact]
    public void HandingOverAfterTheWriterWentNeverMakesANewOne()
    {
        // A worker keeps handing lines over while the main thread destroys the writer: the worker must never
        // create a writer (an engine object) of its own.
        for (int round = 0; round < 100; round++)
        {
            // The previous round ended without an instance, so this access on the main thread
            // makes a new writer for the round.
            var writer = LoggerHelper.Instance;
            using var stop = new CancellationTokenSource();
            // An exception that escaped the thread would end the test process, so the worker
            // stores it here and the main thread checks it after the join.
            Exception? failure = null;
            var worker = new Thread(() =>
            {
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        Logger.LogToMainThread("round {0}", round);
                    }
                }
                catch (Exception e)
                {
                    failure = e;
                }
            });
            worker.Start();
            // The pause gives the worker time to be logging when the writer is destroyed, and the
            // one after the step lets it go on logging once the writer is gone.
            Thread.Sleep(1);
            Engine.EngineObject.Destroy(writer.GameObject);
            _rig.Test.Step();
            Thread.Sleep(1);
            stop.Cancel();
            // After the join no more lines can be handed over, so failure can be read and the two
            // checks below see a final state. It also keeps round, which the worker's lambda
            // captures, from changing while the worker runs.
            worker.Join();
            Assert.Null(failure);
            Assert.False(LoggerHelper.HasInstance);
            // HasInstance covers the static reference, and this lookup covers a writer object left
            // behind or made again in the scene.
            Assert.Null(Engine.GameObject.Find("Boot/LoggerHelper"));
        }
    }
}
