using Engine;

namespace Lua.Tests;

/// <summary>Scripts cannot grow the key-value store (and its file) without bound.</summary>
public class PrefsBoundTests : LuaFixture
{
    [Fact]
    public void AChangePastTheBoundIsALuaErrorAndChangesNothing()
    {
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
        Assert.Equal(Host.PrefsStore.Bytes, reread.Bytes);
    }
}
