/*
 * Runs GameLaunch on a stepped test host and counts how often a scripted Escape press reaches the
 * SDK's ExitGame. Two presses, each held for a second frame, must give two exits on Android with
 * an SDK in place, and none without one or on the desktop platform.
 */
using Engine;
using Shell.Launcher;
using Shell.Sdk;
using Shell.Tests.Support;

namespace Shell.Tests.Launcher;

public sealed class BackKeyTests
{
    private sealed class CountingSdk : SDKBase
    {
        public int Exits;

        public override void ExitGame() => Exits++;
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true, 2)]
    [InlineData(RuntimePlatform.Android, false, 0)]
    [InlineData(RuntimePlatform.Desktop, true, 0)]
    public void TheBackKeySendsOneExitRequestPerPressOnceTheSdkHasStarted(RuntimePlatform platform, bool sdkStarted, int expected)
    {
        using var t = new ShellTestHost(platform: platform);
        var input = new ScriptedInput();
        InputSystem.Of(t.Host).Source = input;
        var sdk = new CountingSdk();
        // SDKManager.Instance is static, so the finally block clears it. With no manager the fake
        // stays unattached and its count must remain 0.
        SDKManager.Instance = sdkStarted ? new SDKManager { sdk = sdk } : null;
        try
        {
            new GameObject("launcher").AddComponent<GameLaunch>();
            t.Host.Step();
            foreach (var _ in Enumerable.Range(0, 2))
            {
                input.KeyDown(KeyCode.Escape);
                t.Host.Step();
                t.Host.Step(); // held: no second request
                input.KeyUp(KeyCode.Escape);
                t.Host.Step();
            }
            Assert.Equal(expected, sdk.Exits);
        }
        finally
        {
            SDKManager.Instance = null;
        }
    }
}
