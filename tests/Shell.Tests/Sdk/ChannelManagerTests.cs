/*
 * Checks how ChannelManager passes downloads and start-up to the phone side and handles the
 * answers. Answers are messages posted to "AndroidSDKListener", and they are delivered when the
 * fixture runs frames, so a test posts or starts something, calls Frames and only then asserts.
 * The fixture is built before the shared ChannelManager.instance is used, and its settings choose
 * how the phone side responds. The last tests cover AndroidSDKHelper, with and without an
 * activity.
 */
using Engine.Platform;
using GameChannel;
using Shell.Core;

namespace Shell.Tests.Sdk;

public class ChannelManagerTests
{
    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData("abc", false)]
    public void DownloadFinishCallsOneCallbackAndClearsAllThree(string msg, bool success)
    {
        var settings = new Shell.Sdk.StandIn.StandInSettings();
        // Silent keeps the phone side from answering by itself, so the only messages are those the
        // test posts.
        settings.SetOutcome("channel.download", Shell.Sdk.StandIn.StandInOutcome.Silent);
        using var f = new SdkFixture(settings);
        var m = ChannelManager.instance;
        m.Init("Test");
        var seen = new List<string>();
        m.StartDownloadGame("http://x/a.apk", () => seen.Add("ok"), () => seen.Add("fail"), p => seen.Add("p" + p), "a.apk");

        PhoneBridge.Current.Messages.Post("AndroidSDKListener", "DownloadGameProgressValueChangeCallback", "40");
        PhoneBridge.Current.Messages.Post("AndroidSDKListener", "DownloadGameCallback", msg);
        f.Frames(1);

        // Progress leaves the callbacks in place, and the finish message then runs just one of
        // them. Only "0" means success; other numbers and text that is no number count as failure.
        Assert.Equal(["p40", success ? "ok" : "fail"], seen);
        Assert.Null(m.onActionSucceed);
        Assert.Null(m.onActionFailed);
        Assert.Null(m.onActionProgressValueChange);
    }

    /// <summary>
    /// The manager has to drop its stored callbacks before it runs one. If it cleared them
    /// afterwards, it would wipe those the retry has just stored, and the count would stop at 1.
    /// </summary>
    [Fact]
    public void ARetryStartedInsideAFailureCallbackKeepsItsCallbacks()
    {
        using var f = new SdkFixture();
        var m = ChannelManager.instance;
        m.Init("Test");
        int failures = 0;
        void Start() => m.StartDownloadGame("http://x/a.apk", null, () =>
        {
            failures++;
            // Only the first failure starts again. Under the default settings each download fails,
            // so an unconditional retry would go on without end.
            if (failures == 1)
            {
                Start();
            }
        }, null, "a.apk");
        Start();
        f.Frames(3);
        Assert.Equal(2, failures);
    }

    [Fact]
    public void StandInDownloadsSucceedWhenToldTo()
    {
        var settings = new Shell.Sdk.StandIn.StandInSettings();
        settings.SetOutcome("channel.download", Shell.Sdk.StandIn.StandInOutcome.Succeed);
        using var f = new SdkFixture(settings);
        var m = ChannelManager.instance;
        m.Init("Test");
        var seen = new List<string>();
        m.StartDownloadGame("http://x/a.apk", () => seen.Add("ok"), () => seen.Add("fail"), p => seen.Add("p" + p), "a.apk");
        f.Frames(1);
        // The expected order is fixed: both progress values come before the result, all within one
        // frame.
        Assert.Equal(["p50", "p100", "ok"], seen);
        Assert.Equal(["http://x/a.apk", "a.apk"], Assert.Single(f.Phone.Calls, c => c.Method == "DownloadGame").Args);
    }

    [Fact]
    public void InitCallbackRunsOnceAndSetsThePlatformChannel()
    {
        using var f = new SdkFixture();
        var m = ChannelManager.instance;
        m.Init("Test");
        int runs = 0;
        m.InitSDK(() => runs++);
        f.Frames(1);
        // The first answer has used up the callback, so a repeated message must find nothing to
        // run and the count stays at 1.
        PhoneBridge.Current.Messages.Post("AndroidSDKListener", "InitCallback", "again");
        f.Frames(1);
        Assert.Equal(1, runs);
        Assert.Equal("Test", Logger.platChannel);
        Assert.Equal(1, f.CallCount("TestChannelInit"));
    }

    /// <summary>
    /// The name must match exactly: wrong case is refused, and so is "0", although .NET's enum
    /// parsing accepts digits.
    /// </summary>
    [Theory]
    [InlineData("test")]
    [InlineData("0")]
    [InlineData("Foo")]
    public void OnlyAChannelTypeNameMakesAChannel(string name)
    {
        using var f = new SdkFixture();
        Assert.Throws<ArgumentException>(() => ChannelManager.instance.CreateChannel(name));
        Assert.IsType<TestChannel>(ChannelManager.instance.CreateChannel("Test"));
    }

    /// <summary>
    /// Init is not called here, so these are the answers given before any channel exists.
    /// </summary>
    [Fact]
    public void AnswersWithoutAChannel()
    {
        using var f = new SdkFixture();
        var m = ChannelManager.instance;
        Assert.Equal("penmarrow", m.GetProductName());
        Assert.True(m.IsInternalVersion());
        Assert.False(m.IsGooglePlay());
        // With no download started there are no callbacks, and the call must simply return.
        m.OnDownloadGameFinished(true);
    }

    [Fact]
    public void HelperWithoutAnActivityAnswersEmptyValues()
    {
        using var f = new SdkFixture(new Shell.Sdk.StandIn.StandInSettings { HasActivity = false });
        AndroidSDKHelper.AndroidLogcat("x");
        // Without an activity each getter gives an empty value of its type and does not throw: an
        // empty text, zeros, and null for the bytes.
        Assert.Equal(("", 0, 0f, (byte[]?)null), (AndroidSDKHelper.GetMacAddress(), AndroidSDKHelper.GetCpuCoreCount(),
            AndroidSDKHelper.GetTotalMemory(), AndroidSDKHelper.LoadFileToBytes("a")));
        Assert.Empty(f.Phone.SystemLog);
    }

    [Fact]
    public void PackageFilesAreReadOnlyInsideThePackageFolder()
    {
        using var f = new SdkFixture();
        File.WriteAllBytes(Path.Combine(f.DataPath, "inside.bin"), [1, 2, 3]);
        // The data folder serves as the package folder here, so a relative name is looked up below
        // it. A path that climbs out or is absolute gives null.
        Assert.Equal([1, 2, 3], AndroidSDKHelper.LoadFileToBytes("inside.bin"));
        Assert.Null(AndroidSDKHelper.LoadFileToBytes("../outside.bin"));
        Assert.Null(AndroidSDKHelper.LoadFileToBytes("/etc/hostname"));
        // The file exists, so the log line comes from the desktop's lack of an installer and not
        // from a missing package.
        AndroidSDKHelper.AndroidSetupApk(Path.Combine(f.DataPath, "inside.bin"));
        Assert.Contains(f.Log, l => l.Text.StartsWith("SetupApk: the desktop installs no package", StringComparison.Ordinal));
    }
}
