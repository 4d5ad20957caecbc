using Shell.Launcher;

namespace Shell.Tests.Script;

public sealed class ScriptReachTests
{
    [Fact]
    public void Every_script_facing_type_and_member_is_reachable_under_its_name()
    {
        using var rig = new LuaRig();
        var missing = ScriptReach.Missing(rig.Lua);
        Assert.True(missing.Count == 0, "not reachable from Lua: " + string.Join(", ", missing));
    }

    [Fact]
    public void Nothing_of_the_table_of_unreachable_names_can_be_read_from_Lua()
    {
        using var rig = new LuaRig();
        // The launcher as the start scene carries it (not started: no frame runs).
        new Engine.GameObject(nameof(GameLaunch)).AddComponent<GameLaunch>();
        var reached = ScriptReach.Reached(rig.Lua, withInstances: true);
        Assert.True(reached.Count == 0, "reachable from Lua: " + string.Join(", ", reached));
    }

    /// <summary>Internals of the resource manager, its operations and the channel manager: a request made and started
    /// by a script would skip the address check of the manager's own operations; a disabled manager stops every load;
    /// a recycled operation goes to two callers; a forgotten channel manager loses the stored callbacks.</summary>
    [Theory]
    [InlineData("local r = AssetBundles.ResourceWebRequester.Get() r:Init('x', 'file:///etc/passwd', true, false) r:Start()", "Init")]
    [InlineData("AssetBundles.ResourceWebRequester.Start(AssetBundles.AssetBundleManager.Instance:RequestAssetBundleAsync('x'))", "Start")]
    [InlineData("AssetBundles.AssetAsyncLoader.Recycle(AssetBundles.AssetBundleManager.Instance:LoadAssetAsync('a/b.png', nil, false))", "Recycle")]
    [InlineData("AssetBundles.AssetBundleAsyncLoader.Get():Init('x', nil, true)", "Init")]
    [InlineData("AssetBundles.AssetBundleManager.Instance:DestroySelf()", "DestroySelf")]
    [InlineData("AssetBundles.AssetBundleManager.Instance.Enabled = false", "Enabled")]
    [InlineData("GameChannel.ChannelManager.Release()", "Release")]
    [InlineData("GameChannel.ChannelManager()", "attempt to call")]
    public void Scripts_cannot_run_the_resource_and_channel_internals(string chunk, string error)
    {
        using var rig = new LuaRig();
        var manager = global::Shell.Resources.AssetBundleManager.Instance;
        var channels = GameChannel.ChannelManager.instance;
        var failure = rig.ErrorOf(chunk);
        Assert.True(failure is not null, chunk + " ran");
        Assert.Contains(error, failure);
        Assert.True(manager.Enabled);
        Assert.Same(manager, global::Shell.Resources.AssetBundleManager.Instance);
        Assert.Same(channels, GameChannel.ChannelManager.instance);
    }
}
