using System.Net;
using System.Net.Http.Headers;

namespace Engine;

/// <summary>What one request may take; see <see cref="WebRequest.Bounds"/>. All zero: no bound.</summary>
public readonly record struct RequestBounds(long MaxBodyBytes, int TimeoutSeconds, int IdleTimeoutSeconds, long MinBytesPerSecond, int LowSpeedWindowSeconds);

/// <summary>One HTTP or file request: GET into memory or into a file, or a form POST; a routine can wait on it.</summary>
/// <remarks>
/// Addresses are "http://", "https://" or "file://". The transfer runs off the main thread; its end is handed to the
/// main thread through the host's dispatcher, so <see cref="IsDone"/> and the results change only at step 2 of a frame
/// (never inside <see cref="Send"/>, at the earliest in the next frame). A routine that yields the request resumes at
/// step 5 of the frame in which it became done. <see cref="DownloadProgress"/> and <see cref="DownloadedBytes"/> may be
/// read at any time. No time-out unless <see cref="TimeoutSeconds"/> or <see cref="IdleTimeoutSeconds"/> is set, no
/// size limit unless <see cref="MaxBodyBytes"/> is, and no lowest rate unless <see cref="MinBytesPerSecond"/> is; these hold on
/// every body, an error answer's included. Redirects are followed up to <see cref="Redirects.MaxHops"/> hops, each to an
/// http or https address only; a longer chain or another scheme ends the request as a network error that says so.
/// Dispose the request when done with it; disposing a running one cancels it.
/// </remarks>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly HttpContent? _content;
    private CancellationTokenSource? _cancel;
    private long _downloaded;
    private long _expected = -1;
    private int _state; // 0 made, 1 sent, 2 done
    private bool _disposed;

    private WebRequest(string url, HttpMethod method, HttpContent? content, string? filePath, bool append)
    {
        Url = url;
        Method = method;
        _content = content;
        FilePath = filePath;
        AppendToFile = append;
    }

    /// <summary>A GET whose body is kept in memory (<see cref="Bytes"/>, <see cref="Text"/>).</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null, false);

    /// <summary>A GET whose body is written to <paramref name="filePath"/> (its folder is made when missing).</summary>
    /// <param name="append">Append to the file instead of replacing it (with <see cref="SetRange"/>, to resume a download).</param>
    public static WebRequest GetToFile(string url, string filePath, bool append = false) =>
        new(url, HttpMethod.Get, null, filePath ?? throw new ArgumentNullException(nameof(filePath)), append);

    /// <summary>A POST of url-encoded form fields, in the given order; the answer is kept in memory.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(url, HttpMethod.Post, new FormUrlEncodedContent(fields), null, false);

    /// <summary>A POST of raw bytes (content type application/octet-stream); the answer is kept in memory.</summary>
    public static WebRequest PostBytes(string url, byte[] body)
    {
        var content = new ByteArrayContent(body ?? []);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return new(url, HttpMethod.Post, content, null, false);
    }

    public string Url { get; }

    public HttpMethod Method { get; }

    /// <summary>Where the body goes, for a download into a file; else null.</summary>
    public string? FilePath { get; }

    public bool AppendToFile { get; }

    /// <summary>Seconds before the request gives up with a network error; 0 (the default) waits for ever.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Seconds the request may go without an answer or a byte of its body before it gives up with a network error
    /// ("Request timeout"); 0 (the default) waits for ever. Unlike <see cref="TimeoutSeconds"/> it lets a long transfer
    /// run as long as it keeps moving.</summary>
    public int IdleTimeoutSeconds { get; set; }

    /// <summary>The most bytes of an error answer's body kept (less when <see cref="MaxBodyBytes"/> is smaller); the rest is not read.</summary>
    public const int MaxErrorBodyBytes = 1 << 20;

    /// <summary>The most body bytes accepted; a longer body (announced or received) ends the request as a network error
    /// without reading past the limit. 0 (the default): no limit.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>The lowest rate of the body in bytes a second, over windows of <see cref="LowSpeedWindowSeconds"/>: a
    /// window of the body that brings fewer than the two multiplied ends the request as a network error. 0 (the default):
    /// no lowest rate. The rate is checked as bytes arrive, so a body that stops altogether is the idle time-out's to end.</summary>
    public long MinBytesPerSecond { get; set; }

    /// <summary>Seconds of the window over which <see cref="MinBytesPerSecond"/> is measured.</summary>
    public int LowSpeedWindowSeconds { get; set; }

    /// <summary>The request's time-outs, size limit and lowest rate together (to set them from one place).</summary>
    public RequestBounds Bounds
    {
        get => new(MaxBodyBytes, TimeoutSeconds, IdleTimeoutSeconds, MinBytesPerSecond, LowSpeedWindowSeconds);
        set
        {
            ThrowIfSent();
            (MaxBodyBytes, TimeoutSeconds, IdleTimeoutSeconds, MinBytesPerSecond, LowSpeedWindowSeconds) =
                (value.MaxBodyBytes, value.TimeoutSeconds, value.IdleTimeoutSeconds, value.MinBytesPerSecond, value.LowSpeedWindowSeconds);
        }
    }

    /// <summary>Asks for bytes from <paramref name="from"/> to <paramref name="to"/> (inclusive; null: to the end).</summary>
    public void SetRange(long from, long? to = null)
    {
        ThrowIfSent();
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        _headers["Range"] = to is { } t ? $"bytes={from}-{t}" : $"bytes={from}-";
    }

    private System.Security.Cryptography.IncrementalHash? _bodyHash;

    /// <summary>Feeds the body's bytes to <paramref name="hash"/> as they arrive (after anything the caller appended to
    /// it first), so that a download into a file is hashed without being read again; read the hash once done.</summary>
    /// <remarks>Only the bytes of this transfer: with <see cref="AppendToFile"/> the bytes already in the file are not in it.
    /// The hash is used by the transfer's thread until the request is done.</remarks>
    public void HashBody(System.Security.Cryptography.IncrementalHash hash)
    {
        ThrowIfSent();
        _bodyHash = hash ?? throw new ArgumentNullException(nameof(hash));
    }

    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        _headers[name] = value;
    }

    public bool IsDone { get; private set; }

    /// <summary>True when no usable answer came: the address could not be reached, the transfer broke, or it timed out.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>True when the request gave up on a limit of its own (a time-out, <see cref="MaxBodyBytes"/>,
    /// <see cref="MinBytesPerSecond"/>) rather than on the source; <see cref="IsNetworkError"/> is then true as well.</summary>
    public bool IsRefused { get; private set; }

    /// <summary>True when the body could not be written to its file (a full or read-only disk); <see cref="IsNetworkError"/>
    /// is then true as well.</summary>
    public bool IsFileError { get; private set; }

    /// <summary>True when the answer's status is 400 or above.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The failure's text ("HTTP/1.1 404 Not Found" for an HTTP error); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's status (0 before it came or without one; 200 for a file read).</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body in memory (for requests without a file); empty on failure.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body read as UTF-8 text.</summary>
    public string Text => TextAsset.DecodeUtf8(Bytes);

    /// <summary>Response headers (content headers included), once done.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>Bytes of the body received so far; safe from any thread.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>Announced body length, or -1 while unknown.</summary>
    public long ContentLength => Interlocked.Read(ref _expected);

    /// <summary>0 to 1: received over announced bytes (0 while the length is unknown), 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }
            long expected = ContentLength;
            return expected > 0 ? Math.Clamp((float)DownloadedBytes / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>True after <see cref="Send"/>.</summary>
    public bool IsSent => _state != 0;

    /// <summary>Starts the transfer; answers the request so that a routine can write <c>yield return request.Send()</c>.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfSent();
        _state = 1;
        var host = EngineHost.Current;
        if (IdleTimeoutSeconds > 0)
        {
            _idle = new CancellationTokenSource(TimeSpan.FromSeconds(IdleTimeoutSeconds));
            _cancel = CancellationTokenSource.CreateLinkedTokenSource(_idle.Token);
        }
        else
        {
            _cancel = new CancellationTokenSource();
        }
        if (TimeoutSeconds > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        }
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(host.Dispatcher, token), CancellationToken.None);
        return this;
    }

    /// <summary>Cancels a running request; it ends as a network error "Request aborted".</summary>
    public void Abort()
    {
        _aborted = true;
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private volatile bool _aborted;
    private CancellationTokenSource? _idle;

    /// <summary>The body is read under its own read time-out: the request's idle timer stops.</summary>
    private void StopIdleTimer()
    {
        try
        {
            _idle?.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Progress was made: the idle time-out starts again.</summary>
    private void StillMoving()
    {
        if (_idle is { } idle)
        {
            try
            {
                idle.CancelAfter(TimeSpan.FromSeconds(IdleTimeoutSeconds));
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (!IsDone)
        {
            Abort();
        }
        _content?.Dispose();
    }

    private void ThrowIfSent()
    {
        if (_state != 0)
        {
            throw new InvalidOperationException("The request has already been sent.");
        }
    }

    private async Task RunAsync(MainThreadDispatcher dispatcher, CancellationToken token)
    {
        Outcome outcome;
        try
        {
            var uri = new Uri(Url, UriKind.Absolute);
            // A bare path would parse as a file address on Unix: only an explicit scheme counts.
            if (!Url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase) || uri.Scheme is not ("http" or "https" or "file"))
            {
                throw new UriFormatException();
            }
            outcome = uri.IsFile
                ? await ReadFileAsync(uri, token).ConfigureAwait(false)
                : await SendHttpAsync(uri, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            outcome = _aborted ? Outcome.Network("Request aborted") : Outcome.Network("Request timeout") with { Refused = true };
        }
        catch (UriFormatException)
        {
            outcome = Outcome.Network($"Invalid address: {Url}");
        }
        catch (BodyBoundException e)
        {
            outcome = Outcome.Network(e.Message) with { Refused = true };
        }
        catch (RedirectException e)
        {
            outcome = Outcome.Network(e.Message) with { Refused = e.TooMany };
        }
        catch (FileWriteException e)
        {
            outcome = Outcome.Network(e.Message) with { FileError = true };
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end: a routine waiting on it would otherwise wait for ever.
            outcome = Outcome.Network(e.InnerException is { } inner && e is HttpRequestException ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        dispatcher.Post(() => Complete(outcome));
    }

    private void Complete(Outcome o)
    {
        ResponseCode = o.Status;
        IsNetworkError = o.NetworkError;
        IsHttpError = !o.NetworkError && o.Status >= 400;
        IsRefused = o.Refused;
        IsFileError = o.FileError;
        Error = o.Error;
        Bytes = o.Body ?? [];
        ResponseHeaders = o.Headers ?? new Dictionary<string, string>();
        _state = 2;
        IsDone = true;
        _cancel?.Dispose();
        _cancel = null;
        _idle?.Dispose();
        _idle = null;
    }

    private async Task<Outcome> ReadFileAsync(Uri uri, CancellationToken token)
    {
        var path = uri.LocalPath;
        if (!File.Exists(path))
        {
            return Outcome.Network($"Cannot read file: {path}");
        }
        await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        long offset = 0;
        if (_headers.TryGetValue("Range", out var range) && TryParseRange(range, source.Length, out offset, out long end))
        {
            Interlocked.Exchange(ref _expected, end - offset + 1);
            source.Position = offset;
            return await CopyBodyAsync(source, end - offset + 1, 200, null, token).ConfigureAwait(false);
        }
        Interlocked.Exchange(ref _expected, source.Length);
        return await CopyBodyAsync(source, source.Length, 200, null, token).ConfigureAwait(false);
    }

    private static bool TryParseRange(string header, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        var spec = header.StartsWith("bytes=", StringComparison.Ordinal) ? header[6..] : null;
        var dash = spec?.IndexOf('-') ?? -1;
        if (spec is null || dash <= 0 || !long.TryParse(spec[..dash], out from))
        {
            return false;
        }
        if (dash + 1 < spec.Length && long.TryParse(spec[(dash + 1)..], out long t))
        {
            to = Math.Min(t, length - 1);
        }
        return from <= to;
    }

    private async Task<Outcome> SendHttpAsync(Uri uri, CancellationToken token)
    {
        using var response = await Redirects.SendAsync(s_client, Method, uri, AddHeaders, _content, token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers)
        {
            headers[h.Key] = string.Join(", ", h.Value);
        }
        foreach (var h in response.Content.Headers)
        {
            headers[h.Key] = string.Join(", ", h.Value);
        }
        int status = (int)response.StatusCode;
        long length = response.Content.Headers.ContentLength ?? -1;
        Interlocked.Exchange(ref _expected, length);
        StillMoving();
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (status >= 400)
        {
            // The body of an error answer is kept for the caller to read, never written to the download file. The status
            // is the answer: the body is kept only up to the limit (a download's error page has no business being large),
            // and it is read within the same time-outs and lowest rate as any other body.
            long keep = MaxBodyBytes > 0 ? Math.Min(MaxBodyBytes, MaxErrorBodyBytes) : MaxErrorBodyBytes;
            using var errorBody = new MemoryStream();
            await ReadBodyAsync(body, length, keep, chunk => errorBody.WriteAsync(chunk, token), keepWithinLimit: true, token).ConfigureAwait(false);
            return new Outcome(status, false, StatusLine(response), errorBody.ToArray(), headers);
        }
        return await CopyBodyAsync(body, length, status, headers, token).ConfigureAwait(false);
    }

    private void AddHeaders(HttpRequestMessage message)
    {
        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }
    }

    private static string StatusLine(HttpResponseMessage r) =>
        $"HTTP/{r.Version.Major}.{r.Version.Minor} {(int)r.StatusCode} {r.ReasonPhrase ?? r.StatusCode.ToString()}";

    private async Task<Outcome> CopyBodyAsync(Stream source, long length, int status, Dictionary<string, string>? headers, CancellationToken token)
    {
        if (FilePath is { } path)
        {
            // Opened at the first byte (or once an empty body is complete): a body refused on its announced length leaves no file.
            FileStream? file = null;
            try
            {
                await ReadBodyAsync(source, length, MaxBodyBytes, chunk => Write(file ??= OpenFile(path), chunk), keepWithinLimit: false, token).ConfigureAwait(false);
                file ??= OpenFile(path);
                try
                {
                    await file.FlushAsync(token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new FileWriteException(path, e);
                }
            }
            finally
            {
                try
                {
                    if (file is not null)
                    {
                        await file.DisposeAsync().ConfigureAwait(false);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Only after a failed write (a flushed file has nothing left to write): that failure is the one reported.
                }
            }
            return new Outcome(status, false, null, null, headers);
        }
        using var memory = length > 0 && length <= int.MaxValue && (MaxBodyBytes <= 0 || length <= MaxBodyBytes) ? new MemoryStream((int)length) : new MemoryStream();
        await ReadBodyAsync(source, length, MaxBodyBytes, chunk => Write(memory, chunk), keepWithinLimit: false, token).ConfigureAwait(false);
        return new Outcome(status, false, null, memory.ToArray(), headers);

        async ValueTask Write(Stream target, ReadOnlyMemory<byte> chunk)
        {
            try
            {
                await target.WriteAsync(chunk, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new FileWriteException(FilePath ?? "", e);
            }
            _bodyHash?.AppendData(chunk.Span);
        }
    }

    private FileStream OpenFile(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            return new FileStream(path, AppendToFile ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 81920, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileWriteException(path, e);
        }
    }

    /// <summary>Every body, error answers included, goes through the one bounded loop: the size limit, the lowest rate
    /// and the idle time-out hold on each byte.</summary>
    private Task ReadBodyAsync(Stream source, long length, long maxBytes, Func<ReadOnlyMemory<byte>, ValueTask> write, bool keepWithinLimit, CancellationToken token)
    {
        // From here on the body's reads carry the idle time-out themselves.
        StopIdleTimer();
        var bounds = new BodyBounds(maxBytes, MinBytesPerSecond, LowSpeedWindowSeconds,
            IdleTimeoutSeconds > 0 ? TimeSpan.FromSeconds(IdleTimeoutSeconds) : TimeSpan.Zero);
        return BodyReader.ReadAsync(source, length, 0, bounds, new byte[81920], write, null,
            total => Interlocked.Exchange(ref _downloaded, total), keepWithinLimit, token);
    }

    private static readonly HttpClient s_client = new(Redirects.Handler())
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        DefaultRequestVersion = HttpVersion.Version11,
    };

    static WebRequest()
    {
        s_client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("GameShell", "1.0"));
    }

    private sealed class FileWriteException(string path, Exception cause)
        : Exception($"The download could not be saved to {path}: {cause.Message}", cause);

    private readonly record struct Outcome(int Status, bool NetworkError, string? Error, byte[]? Body, Dictionary<string, string>? Headers)
    {
        public bool Refused { get; init; }

        public bool FileError { get; init; }

        public static Outcome Network(string error) => new(0, true, error, null, null);
    }
}
