/*
 * Checks the two size bounds of the key-value store: 16 MiB for what scripts write and 128 MiB for
 * a file loaded at start. Each test drives Engine.Prefs from Lua, then opens a separate
 * KeyValueStore on the same path to see what reached the disk.
 */
using Engine;

namespace Lua.Tests;

/// <summary>Scripts cannot grow the key-value store (and its file) without bound.</summary>
public class PrefsBoundTests : LuaFixture
{
    [Fact]
    public void AChangePastTheBoundIsALuaErrorAndChangesNothing()
    {
        // Two values of 6 MiB fit; a third would make 18 and is refused. Rewriting a at equal size
        // passes, and shrinking b leaves about 6 MiB, so c then fits.
        var r = Run("""
            local P = Engine.Prefs
            local big = string.rep('x', 6 << 20)
            P.SetString('a', big)
            P.SetString('b', big)
            local ok, e = pcall(P.SetString, 'c', big)
            local hasC = P.HasKey('c')
            -- What shrinks or keeps the size is still taken.
            P.SetString('a', string.rep('y', 6 << 20))
            P.SetString('b', 'small')
            P.SetString('c', big)
            return ok, e, hasC
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("the key-value store is full: 'c' would take its keys and values past 16 MiB", (string)r[1]!);
        Assert.Equal(false, r[2]);
        var reread = new KeyValueStore(Host.PrefsStore.FilePath);
        Assert.Equal(6 << 20, reread.GetString("a").Length);
        Assert.Equal("small", reread.GetString("b"));
        Assert.Equal(6 << 20, reread.GetString("c").Length);
        // The running size must match a fresh load, so refused and replaced values leave nothing
        // in the count.
        Assert.Equal(Host.PrefsStore.Bytes, reread.Bytes);
    }

    /// <summary>A file far past the bound (written behind the store's back) is set aside unread at the next start.</summary>
    [Fact]
    public void AStoredFileFarPastTheBoundIsSetAsideUnreadAndTheStoreStartsEmptyAndUsable()
    {
        var path = Host.PrefsStore.FilePath;
        const long length = 400L << 20;
        using (var f = File.Create(path))
        {
            f.Write("{\"big\":{\"t\":\"s\",\"v\":\""u8);
            var block = new byte[1 << 20];
            Array.Fill(block, (byte)'x');
            // Stops three bytes short, room for the closing quote and braces, so the file is
            // well-formed JSON of exactly 400 MiB and only its size can refuse it.
            while (f.Length < length - 3)
            {
                f.Write(block, 0, (int)Math.Min(block.Length, length - 3 - f.Length));
            }
            f.Write("\"}}"u8);
        }
        var console = new StringWriter();
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var next = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = Path.GetDirectoryName(path)!, ConsoleOut = console });
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var r = Run("""
            local P = Engine.Prefs
            local had = P.HasKey('big')
            P.SetString('name', 'Nguyễn')
            return had, #P.GetString('big'), P.GetString('name')
            """);
        Assert.Equal(new object?[] { false, 0L, "Nguyễn" }, r);
        // Reading the file into memory would allocate far more than 16 MiB on this thread.
        Assert.InRange(allocated, 0, 16L << 20);
        Assert.Contains($"The key-value store '{path}' is {length} bytes, past the 128 MiB it loads: it starts empty and the file is kept as '{path}.refused'", console.ToString());
        Assert.Equal(length, new FileInfo(KeyValueStore.RefusedPathOf(path)).Length);
        Assert.Equal("Nguyễn", new KeyValueStore(path).GetString("name"));
    }
}
