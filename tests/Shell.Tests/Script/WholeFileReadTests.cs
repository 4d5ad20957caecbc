/*
 * Checks that whole-file reads started from Lua compare the file's length with the state's memory
 * limit first, so an oversized file costs almost no allocation. Each test makes files in the
 * host's data folder, reads them by script, and looks at the result, the logged error and the
 * bytes allocated on the current thread. The last test takes the opposite side: a very large text
 * that fits must arrive complete.
 */
using LuaBinding;
using Shell.Script;
using Shell.Tests.Support;

namespace Shell.Tests.Script;

/// <summary>The whole-file reads scripts call keep to their memory limit before they read.</summary>
public sealed class WholeFileReadTests : IDisposable
{
    private readonly ShellTestHost _host = new();
    private readonly LuaState _lua;

    public WholeFileReadTests()
    {
        // The types are registered before the state is created, so that scripts in it can reach
        // them.
        LuaTypeCatalog.RegisterAssembly(typeof(UtilityLuaCallCS).Assembly);
        // 64 MiB, far below the 1000 MiB files made here and ample for the small ones.
        _lua = new LuaState(new LuaStateOptions { MemoryLimit = 64L << 20 });
        // The bundle addresses are bound to the running application: this host's, not an earlier test's.
        Shell.Launcher.URLSetting.Reset();
    }

    public void Dispose()
    {
        // The state is closed while the host it runs against still exists.
        _lua.Close();
        _host.Dispose();
    }

    // Sparse: it takes no disk and no time to make.
    private string FileOf(string name, long length)
    {
        var path = Path.Combine(_host.DataPath, name);
        using var f = File.Create(path);
        f.SetLength(length);
        return path;
    }

    [Theory]
    [InlineData("SafeReadAllBytes")]
    [InlineData("SafeReadAllText")]
    [InlineData("SafeReadAllLines")]
    public void A_file_past_the_limit_is_refused_unread(string read)
    {
        FileOf("big.bin", 1000L << 20);
        File.WriteAllText(Path.Combine(_host.DataPath, "small.txt"), "a\nb");
        // One read beforehand takes the one-time costs, such as first use of the binding, out of
        // the measurement below.
        _lua.Execute($"return UtilityGame.{read}('small.txt')");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var r = _lua.Execute($"local v = UtilityGame.{read}('big.bin') return v == nil");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(true, r[0]);
        // 8 MiB leaves room for the script and the error text, but not for even a hundredth of the
        // file.
        Assert.InRange(allocated, 0, 8L << 20);
        var line = Assert.Single(_host.Errors);
        // The script gave a relative name, while the message shows the full path. The read answers
        // nil and does not raise.
        Assert.StartsWith($"{read} failed! path = {Path.Combine(_host.DataPath, "big.bin")} with err = not enough memory", line);
        // What fits is still read.
        Assert.Equal(true, _lua.Execute($"local v = UtilityGame.{read}('small.txt') return v ~= nil")[0]);
    }

    [Fact]
    public void A_bundle_file_past_the_limit_is_refused_unread()
    {
        FileOf("big.bin", 1000L << 20);
        // Warms up the same path with a file that does not exist. This may log too, hence the look
        // at only the last error below.
        _lua.Execute("return AssetBundles.AssetBundleManager.Instance:LoadAssetBundleFromFile('../../data/nothing.bin')");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var r = _lua.Execute("return AssetBundles.AssetBundleManager.Instance:LoadAssetBundleFromFile('../../data/big.bin') == nil");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(true, r[0]);
        Assert.InRange(allocated, 0, 8L << 20);
        Assert.Contains($"Cannot read bundle file: {Path.Combine(_host.DataPath, "big.bin")} (not enough memory", _host.Errors.Last());
    }

    /// <summary>A text whose bound in UTF-8 (three bytes a unit) passes what an int holds reaches the script whole.</summary>
    [Fact]
    public void A_text_of_720_MiB_read_under_the_default_limit_reaches_the_script()
    {
        // Three bytes for each of 720 Mi units make 2,264,924,160, more than the int maximum of
        // 2,147,483,647, though the real text needs a third of that.
        const long length = 720L << 20;
        var path = Path.Combine(_host.DataPath, "long.txt");
        using (var f = File.Create(path))
        {
            var block = new byte[1 << 20];
            Array.Fill(block, (byte)'x');
            // Writes 719 full blocks. The last one is cut by three bytes to make room for "end",
            // so the total is exactly 720 MiB.
            for (long at = 0; at < length - (1 << 20); at += block.Length)
            {
                f.Write(block);
            }
            f.Write(block, 0, (1 << 20) - 3);
            f.Write("end"u8);
        }
        // A state of its own, since the shared one is limited to 64 MiB and would refuse this
        // file.
        using var lua = new LuaState();
        var r = lua.Execute("""
            local s = UtilityGame.SafeReadAllText('long.txt')
            return #s, s:sub(1, 3), s:sub(-3)
            """);
        // The length and both ends together show that nothing was cut off.
        Assert.Equal(new object?[] { length, "xxx", "end" }, r);
        Assert.Empty(_host.Errors);
    }
}
