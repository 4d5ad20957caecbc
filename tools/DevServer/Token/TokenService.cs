using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer.Token;

/// <summary>The local login-token service: checks a signed form POST to "/user/token" and answers a fresh token.</summary>
/// <remarks>
/// Listens on 127.0.0.1 only. The signature is the MD5 (32 lower-case hexadecimal digits) of
/// "appId=…channelId=…extra=…gameId=…sid=…" followed by the signing key. Answers: 200 with
/// {"code":0,"token":"…","expiresIn":3600}; 403 with {"code":1,"msg":"bad signature"}; 400 with {"code":2,"msg":…} for a
/// request that is not a form, breaks the form reader's limits (over 1,024 fields) or its encoding, or lacks "sign"; 405 for any method but POST. Nothing it receives or issues is logged.
/// </remarks>
public sealed class TokenService : IAsyncDisposable
{
    /// <summary>The development key, the same as the client's default.</summary>
    public const string DefaultSigningKey = "Dev0SigningKey0For0LocalTokens00";

    public const int DefaultPort = 18090;

    public const string Path = "/user/token";

    /// <summary>Seconds a token is valid, as the answer states.</summary>
    public const int ExpiresInSeconds = 3600;

    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly WebApplication _app;

    private TokenService(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>"http://127.0.0.1:PORT/user/token".</summary>
    public Uri Address { get; }

    /// <summary>Tokens issued so far (for tests).</summary>
    public int IssuedCount => _issued;

    private int _issued;

    /// <summary>Starts the service at <paramref name="port"/> (0: a free port) and answers once it listens.</summary>
    public static async Task<TokenService> StartAsync(string signingKey, int port = 0, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(signingKey);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        TokenService? service = null;
        app.Map(Path, async context =>
        {
            if (!HttpMethods.IsPost(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = "POST";
                return;
            }
            await service!.HandleAsync(context, signingKey).ConfigureAwait(false);
        });
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        service = new TokenService(app, new Uri($"http://127.0.0.1:{bound.Port}{Path}"));
        return service;
    }

    /// <summary>The expected signature of a request's fields.</summary>
    public static string Signature(string gameId, string channelId, string appId, string sid, string extra, string signingKey)
    {
        var text = "appId=" + appId + "channelId=" + channelId + "extra=" + extra + "gameId=" + gameId + "sid=" + sid + signingKey;
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    private async Task HandleAsync(HttpContext context, string signingKey)
    {
        if (!context.Request.HasFormContentType)
        {
            await AnswerAsync(context, StatusCodes.Status400BadRequest, new { code = 2, msg = "expected a form" }).ConfigureAwait(false);
            return;
        }
        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException
            || (e is IOException && !context.RequestAborted.IsCancellationRequested))
        {
            // Past the form reader's limits (1,024 fields, field and body sizes) or not form-encoded after all; a
            // multipart body that ends before its first boundary is an IOException of the reader.
            await AnswerAsync(context, StatusCodes.Status400BadRequest, new { code = 2, msg = "bad form" }).ConfigureAwait(false);
            return;
        }
        string F(string name) => form.TryGetValue(name, out var v) ? v.ToString() : "";
        var sign = F("sign");
        if (sign.Length == 0)
        {
            await AnswerAsync(context, StatusCodes.Status400BadRequest, new { code = 2, msg = "missing sign" }).ConfigureAwait(false);
            return;
        }
        var expected = Signature(F("gameId"), F("channelId"), F("appId"), F("sid"), F("extra"), signingKey);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(sign)))
        {
            await AnswerAsync(context, StatusCodes.Status403Forbidden, new { code = 1, msg = "bad signature" }).ConfigureAwait(false);
            return;
        }
        Interlocked.Increment(ref _issued);
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        await AnswerAsync(context, StatusCodes.Status200OK, new { code = 0, token, expiresIn = ExpiresInSeconds }).ConfigureAwait(false);
    }

    private static Task AnswerAsync(HttpContext context, int status, object body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(JsonSerializer.Serialize(body, s_json), context.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The command-line entry: [--port N] [--key KEY]; the key may also come from DEVSERVER_TOKEN_KEY. Prints the address.</summary>
    internal static async Task<IAsyncDisposable> StartFromOptions(ServerOptions options, TextWriter output)
    {
        var key = options.Get("key") ?? Environment.GetEnvironmentVariable("DEVSERVER_TOKEN_KEY") ?? DefaultSigningKey;
        var service = await StartAsync(key, options.GetInt("port", DefaultPort)).ConfigureAwait(false);
        await output.WriteLineAsync($"token service: {service.Address}").ConfigureAwait(false);
        await output.FlushAsync().ConfigureAwait(false);
        return service;
    }
}
