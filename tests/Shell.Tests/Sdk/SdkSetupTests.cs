using Engine;
using Engine.Platform;
using Shell.Core;
using Shell.Sdk;
using Shell.Sdk.StandIn;

namespace Shell.Tests.Sdk;

public class SdkSetupTests
{
    [Fact]
    public void TheSettingsRecordDrivesTheTokenSettingsAndTheStandIn()
    {
        var data = Path.Combine(Path.GetTempPath(), "sdk-setup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, ShellSettings.FileName),
            "token_address=http://127.0.0.1:1/user/token\ntoken_timeout_seconds=3\nstandin_road=publisher\nstandin_publisher_login=cancel\nstandin_user_name=玩家\n");
        // Static state that the test changes, so it is kept here and put back in the finally
        // block.
        var saved = LoginTokenSettings.Current;
        try
        {
            using var host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = data, PackagePath = data, ConsoleOut = null });
            ShellSettings.Current = ShellSettings.Load(data, new Dictionary<string, string>());
            var phone = SdkSetup.Prepare(host);

            Assert.NotNull(phone);
            Assert.Same(phone, PhoneBridge.For(host).Backend);
            Assert.Equal(("http://127.0.0.1:1/user/token", 3.0), (LoginTokenSettings.Current.Address, LoginTokenSettings.Current.TimeoutSeconds));
            Assert.Equal(LoginTokenSettings.DefaultSigningKey, LoginTokenSettings.Current.SigningKey);
            Assert.Equal(StandInOutcome.Cancel, phone.Settings.OutcomeOf("publisher.login"));
            // The file chooses the publisher road and gives no outcome for the aggregator, whose
            // login comes out as Silent.
            Assert.Equal(StandInOutcome.Silent, phone.Settings.OutcomeOf("aggregator.login"));
            Assert.Equal("玩家", phone.Settings.UserName);
            // A second Prepare on the same host returns null instead of another phone.
            Assert.Null(SdkSetup.Prepare(host));
        }
        finally
        {
            LoginTokenSettings.Current = saved;
            Directory.Delete(data, recursive: true);
        }
    }
}
