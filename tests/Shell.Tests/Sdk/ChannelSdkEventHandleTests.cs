using Engine;
using Shell.Sdk.Aggregator;
using Shell.Sdk.StandIn;

namespace Shell.Tests.Sdk;

public class ChannelSdkEventHandleTests
{
    /// <summary>
    /// Values follow the parameter order of onEnterGame. The JSON checks depend on it: the first
    /// becomes gameRoleBalance, and the last two become partyRoleName and friendlist.
    /// </summary>
    private static readonly string[] s_role = ["b", "id", "lv", "name", "party", "sid", "sname", "vip", "ctime", "g", "pw", "pid", "prid", "pro", "prid2", "prn", "friends"];

    [Fact]
    public void EnterGameAsksForRealNameFirstEveryTime()
    {
        using var f = new SdkFixture();
        // Two rounds show that the callFunction request is repeated before each enterGame and not
        // only made the first time.
        for (int i = 0; i < 2; i++)
        {
            ChannelSdkEventHandle.onEnterGame(s_role[0], s_role[1], s_role[2], s_role[3], s_role[4], s_role[5], s_role[6], s_role[7], s_role[8],
                s_role[9], s_role[10], s_role[11], s_role[12], s_role[13], s_role[14], s_role[15], s_role[16]);
        }
        var plugin = f.Phone.Calls.Where(c => c.Target == ChannelListenerRelay.PluginClassName && c.Method != "setListenerObject").ToList();
        Assert.Equal(["callFunction", "enterGame", "callFunction", "enterGame"], plugin.Select(c => c.Method));
        Assert.Equal(105, plugin[0].Args[0]);
        Assert.StartsWith("""{"gameRoleBalance":"b","gameRoleID":"id",""", (string)plugin[1].Args[0]!);
        Assert.EndsWith("\"partyRoleName\":\"prn\",\"friendlist\":\"friends\"}", (string)plugin[1].Args[0]!);
    }

    [Fact]
    public void PauseStopsScaledTimeBeforeThePlugInHearsAndResumeTellsItNothing()
    {
        using var f = new SdkFixture();
        var handle = new GameObject("handle").AddComponent<ChannelSdkEventHandle>();
        float scaleWhenTold = -1;
        // Samples the time scale at the moment of the call. A 0 proves time had stopped before the
        // plug-in was called; the initial -1 would remain if no call came.
        f.Phone.CallReceived += c => scaleWhenTold = Time.TimeScale;
        int before = f.Phone.Calls.Count;
        handle.onPauseGame();
        Assert.Equal(107, f.Phone.Calls[before].Args[0]);
        handle.onResumeGame();
        // Pausing adds one call and resuming adds none, hence before + 1.
        Assert.Equal((0f, 1f, before + 1), (scaleWhenTold, Time.TimeScale, f.Phone.Calls.Count));
    }

    [Fact]
    public void PlugInPaymentIsAnsweredThroughTheLauncherWithTheGameOrderId()
    {
        using var f = new SdkFixture(new StandInSettings { Road = StandInRoad.Aggregator });
        ChannelSdkEventHandle.onPay("g1", "gem", "d", "个", "x=1", 1, "http://cb", "order-7", 6.0, 0.99, "0", "r1", "1", "n", "p", "s1", "sn", "0", "t");
        var order = (string)Assert.Single(f.Phone.Calls, c => c.Method == "pay").Args[0]!;
        Assert.Contains("\"price\":0.99,", order);
        f.Frames(1);
        Assert.Equal(["Pay:1"], f.Ports.Events);
        Assert.Equal("0", ChannelSdkEventHandle.onChannelType());
    }

    [Fact]
    public void WithoutThePlugInTheCallerGetsTheJavaError()
    {
        using var f = new SdkFixture();
        Engine.Platform.PhoneBridge.Current.Install(null);
        Assert.Throws<Engine.Platform.JavaException>(ChannelSdkEventHandle.onLogin);
    }
}
