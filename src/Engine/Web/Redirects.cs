using System.Net;

namespace Engine;

/// <summary>A redirect that is not followed: one to an address other than http or https, from https down to http, or
/// one hop too many.</summary>
public sealed class RedirectException(string message, bool tooMany) : HttpRequestException(message)
{
    /// <summary>True when the chain passed <see cref="Redirects.MaxHops"/>.</summary>
    public bool TooMany { get; } = tooMany;
}

/// <summary>Follows redirects by hand, for clients that do not follow them themselves, so that every hop meets the
/// address rule (http or https only) and a loop ends as a failure rather than with its last redirect as the answer.</summary>
public static class Redirects
{
    /// <summary>The most redirects followed for one request.</summary>
    public const int MaxHops = 20;

    /// <summary>Sends <paramref name="method"/> to <paramref name="uri"/> and follows its redirects; answers the first
    /// answer that is not a redirect (its headers read, the body not yet).</summary>
    /// <param name="setUp">Adds the caller's headers to each hop's message.</param>
    /// <param name="content">The body, sent again on a hop that keeps the method (307, 308).</param>
    /// <exception cref="RedirectException">A hop to another scheme or from https to http, or more than <see cref="MaxHops"/> hops.</exception>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpMethod method, Uri uri, Action<HttpRequestMessage>? setUp,
        HttpContent? content, CancellationToken token)
    {
        var first = uri;
        for (int hop = 0; ; hop++)
        {
            // Not disposed here: that would dispose the content a later hop sends again; the caller owns it.
            var message = new HttpRequestMessage(method, uri) { Content = content };
            setUp?.Invoke(message);
            if (hop > 0)
            {
                // As browsers do: credentials stay with the address they were given for.
                message.Headers.Authorization = null;
            }
            var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            {
                return response;
            }
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
            {
                throw new RedirectException($"A redirect leads to an address that is not http or https: {next.OriginalString} (from {first})", false);
            }
            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            {
                // An answer asked for over https stays on https, as the client's own redirect handling keeps it.
                throw new RedirectException($"A redirect leads from https to http: {next.OriginalString} (from {first})", false);
            }
            if (hop >= MaxHops)
            {
                throw new RedirectException($"Too many redirects (more than {MaxHops}): {first}", true);
            }
            if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
            {
                method = method == HttpMethod.Head ? method : HttpMethod.Get;
                content = null;
            }
            uri = next;
        }
    }

    /// <summary>A client handler that leaves redirects to <see cref="SendAsync"/>.</summary>
    public static SocketsHttpHandler Handler() => new()
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
    };
}
