using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Shell.Sdk;

/// <summary>The signed login-token request: its signature, its form body and the synchronous POST.</summary>
/// <remarks>
/// The signature is the MD5 of "appId=…channelId=…extra=…gameId=…sid=…" followed by the signing key (fields in alphabetical
/// order, a missing value as empty), as 32 lower-case hexadecimal digits. Neither the key, the session id nor the
/// signature is ever logged.
/// </remarks>
public static class LoginTokenRequest
{
    public const string ContentType = "application/x-www-form-urlencoded";

    /// <summary>Bytes an answer may have; a token answer is a few hundred.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    /// <summary>The text whose digest is the signature (it ends with the key: never log it).</summary>
    public static string SignatureText(string? gameId, string? channelId, string? appId, string? sid, string? extra, string signingKey) =>
        "appId=" + appId + "channelId=" + channelId + "extra=" + extra + "gameId=" + gameId + "sid=" + sid + signingKey;

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static string Sign(string? gameId, string? channelId, string? appId, string? sid, string? extra, string signingKey) =>
        Md5Hex(SignatureText(gameId, channelId, appId, sid, extra, signingKey));

    /// <summary>The six fields in their order: "gameId", "channelId", "appId", "sid", "extra", "sign".</summary>
    public static List<KeyValuePair<string, string>> Fields(string? gameId, string? channelId, string? appId, string? sid, string? extra, string signingKey) =>
    [
        new("gameId", gameId ?? ""),
        new("channelId", channelId ?? ""),
        new("appId", appId ?? ""),
        new("sid", sid ?? ""),
        new("extra", extra ?? ""),
        new("sign", Sign(gameId, channelId, appId, sid, extra, signingKey)),
    ];

    /// <summary>The body: the first field as "{0}={1}", every further one as "&amp;{0}={1}", names and values form-encoded.</summary>
    public static string Body(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }
            sb.Append(FormEncode(name)).Append('=').Append(FormEncode(value));
        }
        return sb.ToString();
    }

    /// <summary>Form encoding: ASCII letters, digits and "*-._" stay, a blank becomes "+", every other UTF-8 byte "%XX".</summary>
    public static string FormEncode(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "";
        }
        var sb = new StringBuilder(value.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '*' or '-' or '.' or '_')
            {
                sb.Append(c);
            }
            else if (c == ' ')
            {
                sb.Append('+');
            }
            else
            {
                sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }

    /// <summary>Posts the request and waits for the answer, at most the settings' time-out.</summary>
    /// <remarks>
    /// Blocks the calling thread (the main thread, when the scripts call it). An HTTP error status, a network failure and
    /// a time-out are thrown (<see cref="HttpRequestException"/>, <see cref="TimeoutException"/>), as is an answer over
    /// <see cref="MaxAnswerBytes"/>; the caller owns the
    /// answer and reads it with <see cref="ReadBody"/>.
    /// </remarks>
    public static HttpResponseMessage Post(LoginTokenSettings settings, string? gameId, string? channelId, string? appId, string? sid, string? extra)
    {
        var body = Body(Fields(gameId, channelId, appId, sid, extra, settings.SigningKey));
        using var request = new HttpRequestMessage(HttpMethod.Post, settings.Address)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(ContentType);
        HttpResponseMessage response;
        try
        {
            response = Client(settings.TimeoutSeconds).Send(request, HttpCompletionOption.ResponseContentRead);
        }
        catch (TaskCanceledException e)
        {
            throw new TimeoutException($"The login-token service did not answer within {settings.TimeoutSeconds} s.", e);
        }
        if (!response.IsSuccessStatusCode)
        {
            var status = response.StatusCode;
            response.Dispose();
            throw new HttpRequestException($"The login-token service answered {(int)status} {status}.", null, status);
        }
        return response;
    }

    /// <summary>Reads the whole body as UTF-8 text and closes it, also when reading fails.</summary>
    public static string ReadBody(HttpResponseMessage response)
    {
        ArgumentNullException.ThrowIfNull(response);
        try
        {
            using var stream = response.Content.ReadAsStream();
            using var reader = new StreamReader(stream, new UTF8Encoding(false));
            return reader.ReadToEnd();
        }
        finally
        {
            response.Dispose();
        }
    }

    private static readonly object s_clientLock = new();
    private static HttpClient? s_client;
    private static double s_clientTimeout;

    private static HttpClient Client(double timeoutSeconds)
    {
        lock (s_clientLock)
        {
            if (s_client is null || s_clientTimeout != timeoutSeconds)
            {
                s_client?.Dispose();
                s_client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
                {
                    Timeout = TimeSpan.FromSeconds(timeoutSeconds),
                    // The whole answer is buffered before it is read: past this the request fails instead of growing.
                    MaxResponseContentBufferSize = MaxAnswerBytes,
                };
                s_clientTimeout = timeoutSeconds;
            }
            return s_client;
        }
    }
}
