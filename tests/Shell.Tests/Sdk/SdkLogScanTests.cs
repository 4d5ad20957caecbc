/*
 * Runs a login and logout through the SDK against a local token service, then reads the written
 * log file and checks that none of five secret values is in it. One key goes to both the service
 * and the client settings, so that the two sides agree on the signature. The log's path is copied
 * out of the fixture's scope, because the file is read only after the fixture is disposed.
 */
using System.Text.Json;
using DevServer.Token;
using Shell.Core;
using Shell.Launcher;
using Shell.Sdk;
using Shell.Sdk.StandIn;

namespace Shell.Tests.Sdk;

public class SdkLogScanTests
{
    [Fact]
    public async Task NoTokenSessionIdSignatureOrKeyReachesTheLogFile()
    {
        const string key = "ScanKey0123456789abcdefghijklmno";
        await using var service = await TokenService.StartAsync(key);
        var settings = new StandInSettings { Road = StandInRoad.Both };
        string logPath, issuedToken, signature;
        var data = Path.Combine(Path.GetTempPath(), "sdk-scan-" + Guid.NewGuid().ToString("N"));
        using (var f = new SdkFixture(settings, data))
        {
            LoggerHelper.Instance.Startup();
            f.Sdk.StartSDK();
            f.PublisherInit();
            ZoGameSdk.login();
            f.Frames(3);

            var tokenSettings = new LoginTokenSettings { Address = service.Address.ToString(), SigningKey = key };
            var body = GameLaunchSdk.GetResponseString(GameLaunchSdk.CreatePostHttpResponse(ZoGameSdk.sid, ZoGameSdk.extra, tokenSettings));
            using (var doc = JsonDocument.Parse(body))
            {
                issuedToken = doc.RootElement.GetProperty("token").GetString()!;
            }
            // Computed again here from the same inputs, since only the token is taken from the
            // response.
            signature = LoginTokenRequest.Sign(ZoGameSdk.gameId, ZoGameSdk.channelId, ZoGameSdk.appId, ZoGameSdk.sid, ZoGameSdk.extra, key);
            ZoGameSdk.loginRsp("{\"token\":\"" + issuedToken + "\"}");
            SDKValueHandle.onLogout();
            f.Frames(3);
            Assert.Equal(1, f.Ports.Starts);
            logPath = LoggerHelper.Instance.FilePath!;
        }

        var log = File.ReadAllText(logPath);
        Directory.Delete(data, recursive: true);
        // These expected lines show that the session really was logged; with an empty file the
        // absence checks below would pass without proving anything.
        Assert.Contains("SDK回调 : 登录成功", log);
        Assert.Contains("GameLaunchtitle: onLoginSuccess, message: username: desktop", log);
        Assert.Contains("main unsign", log);
        foreach (var secret in new[] { settings.UserToken, settings.Sid, key, signature, issuedToken })
        {
            Assert.DoesNotContain(secret, log);
        }
    }
}
