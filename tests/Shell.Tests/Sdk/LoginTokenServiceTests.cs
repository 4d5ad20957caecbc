/*
 * Tests the launcher's blocking token request over real loopback HTTP, and the settings that steer
 * it. The good and bad signature cases talk to a TokenService started in the test, while the
 * time-out and size cases use a bare TcpListener that misbehaves on purpose. The request takes its
 * ids from the static ZoGameSdk fields, so each request runs inside an SdkFixture that resets
 * them. The last tests check how LoginTokenSettings takes its values from a settings record.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using DevServer.Token;
using Shell.Core;
using Shell.Launcher;
using Shell.Sdk;

namespace Shell.Tests.Sdk;

public class LoginTokenServiceTests
{
    [Fact]
    public async Task AGoodSignatureIsAnsweredWithAToken()
    {
        await using var service = await TokenService.StartAsync(LoginTokenSettings.DefaultSigningKey);
        string body;
        // The ids below are static and are reset when the fixture starts and ends, so they have to
        // be set, and the request made, inside this block.
        using (new SdkFixture())
        {
            (ZoGameSdk.gameId, ZoGameSdk.channelId, ZoGameSdk.appId) = ("1", "渠道 2", "a&b=c");
            // Only the address is set, so the request is signed with the default key the service
            // was started with. Spaces, &, = and Chinese text in the values check that signing and
            // encoding agree on both sides.
            var settings = new LoginTokenSettings { Address = service.Address.ToString() };
            body = GameLaunchSdk.GetResponseString(GameLaunchSdk.CreatePostHttpResponse("会话 s+1", "x=1&y=2", settings));
        }
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(0, doc.RootElement.GetProperty("code").GetInt32());
        Assert.Matches("^[0-9a-f]{48}$", doc.RootElement.GetProperty("token").GetString());
        Assert.Equal(1, service.IssuedCount);
    }

    [Fact]
    public async Task ABadSignatureIsRefusedWithAnErrorStatus()
    {
        await using var service = await TokenService.StartAsync(LoginTokenSettings.DefaultSigningKey);
        using (new SdkFixture())
        {
            var settings = new LoginTokenSettings { Address = service.Address.ToString(), SigningKey = "WrongKey00000000000000000000000x" };
            // The refusal comes as an exception from the request itself, so a caller never gets a
            // response to read. The status code remains available on it.
            var e = Assert.Throws<HttpRequestException>(() => GameLaunchSdk.CreatePostHttpResponse("s", "e", settings));
            Assert.Equal(HttpStatusCode.Forbidden, e.StatusCode);
        }
        Assert.Equal(0, service.IssuedCount);
    }

    [Fact]
    public void ASilentServiceEndsInATimeOut()
    {
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Keeps the accepted connection open and referenced until the test ends; a closed one
        // would fail the request at once instead of letting it time out. The lock is needed
        // because the accept callback runs on another thread.
        var held = new List<Socket>();
        // Accepts and reads nothing back: the service never answers.
        listener.BeginAcceptSocket(ar =>
        {
            // Stopping the listener can complete a pending accept with one of these exceptions,
            // which would otherwise go unhandled on that thread.
            try
            {
                var socket = listener.EndAcceptSocket(ar);
                lock (held)
                {
                    held.Add(socket);
                }
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
            }
        }, null);
        try
        {
            using var f = new SdkFixture();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var settings = new LoginTokenSettings { Address = $"http://127.0.0.1:{port}/user/token", TimeoutSeconds = 0.3 };
            var e = Assert.Throws<TimeoutException>(() => GameLaunchSdk.CreatePostHttpResponse("s", "e", settings));
            Assert.Contains("did not answer", e.Message);
        }
        finally
        {
            listener.Stop();
            lock (held)
            {
                foreach (var s in held)
                {
                    s.Dispose();
                }
            }
        }
    }

    [Fact]
    public void AnEndlessAnswerIsRefusedAtTheLimitWithoutBeingReadWhole()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Written by the server thread and read by the test only after Join has returned true.
        long sent = 0;
        // Declares 256 MiB and sends them as fast as the client takes it.
        var server = new Thread(() =>
        {
            using var socket = listener.AcceptSocket();
            socket.Receive(new byte[4096]);
            socket.Send("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 268435456\r\n\r\n"u8);
            var chunk = new byte[64 * 1024];
            try
            {
                // 1 << 28 is 268435456, the declared Content-Length. The loop normally ends
                // sooner, when the client closes the connection and Send throws.
                while (sent < 1L << 28)
                {
                    sent += socket.Send(chunk);
                }
            }
            catch (SocketException)
            {
                // The client closed the connection.
            }
        });
        server.Start();
        using (var f = new SdkFixture())
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // The long time-out makes sure that the size limit, not the clock, ends the request.
            var settings = new LoginTokenSettings { Address = $"http://127.0.0.1:{port}/user/token", TimeoutSeconds = 60 };
            var e = Assert.Throws<HttpRequestException>(() => GameLaunchSdk.CreatePostHttpResponse("s", "e", settings));
            Assert.Contains(LoginTokenRequest.MaxAnswerBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
        }
        Assert.True(server.Join(TimeSpan.FromSeconds(30)), "the server still sends");
        // The limit, what the socket buffers hold and the drain of a closing connection.
        Assert.True(sent < 64L << 20, $"{sent} bytes were sent");
    }

    /// <summary>
    /// An address with another scheme, such as ftp, is ignored and the default stays; an https
    /// address is taken over unchanged.
    /// </summary>
    [Theory]
    [InlineData(LoginTokenSettings.AddressKey, "ftp://x/user/token", LoginTokenSettings.DefaultAddress)]
    [InlineData(LoginTokenSettings.AddressKey, "https://tokens.example/user/token", "https://tokens.example/user/token")]
    public void AddressSettingTakesOnlyHttpAddresses(string key, string value, string expected)
    {
        var s = new LoginTokenSettings();
        s.Apply(new Dictionary<string, string> { [key] = value });
        Assert.Equal(expected, s.Address);
    }

    [Fact]
    public void SettingsRecordSetsKeyAndTimeOutAndItsTextHidesTheKey()
    {
        var s = new LoginTokenSettings();
        // The record mixes a comment line, spaces around =, a Windows line end and an unknown key.
        // A carriage return left on the value would make the key differ from "Abc123".
        s.Apply(ShellSettings.Parse("# local\ntoken_signing_key = Abc123\r\ntoken_timeout_seconds=2.5\nother=1\n", null).Values);
        Assert.Equal(("Abc123", 2.5), (s.SigningKey, s.TimeoutSeconds));
        // The settings' text must not reveal the signing key, wherever it is printed.
        Assert.DoesNotContain("Abc123", s.ToString());
    }
}
