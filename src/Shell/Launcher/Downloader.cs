using System.Net;
using System.Net.Http.Headers;
using Shell.Core;

namespace Shell.Launcher;

/// <summary>Resumable HTTP downloads to files, each on a thread of its own: a partial file "&lt;savePath&gt;.temp" grows
/// chunk by chunk and replaces the save file once complete; a later download of the same file asks only for the rest.</summary>
/// <remarks>
/// The callbacks run on the download thread (or a pool thread serving it), never on the main thread: hand what they
/// receive over to the main thread. A unit's <see cref="DownloadUnit.stop"/> is read before every chunk is written.
/// A transfer past its unit's <see cref="DownloadUnit.limits"/> (a file larger than the limit, announced or received, fewer
/// bytes in a window than the lowest rate asks) fails and drops its partial file: resuming it would meet the same limit.
/// A transfer that ends before its first byte leaves no partial file. Redirects are followed within the address rule
/// (see <see cref="Engine.Redirects"/>).
/// </remarks>
public static class Downloader
{
    /// <summary>Bytes read per chunk.</summary>
    public const int oneReadLen = 16384;

    /// <summary>Milliseconds each read from the connection may take.</summary>
    public const int ReadWriteTimeOut = 2000;

    /// <summary>Milliseconds to wait for the response headers.</summary>
    public const int TimeOutWait = 5000;

    /// <summary>Kept for its value only: a download is tried once.</summary>
    public const int MaxTryTime = 3;

    public const string PartialExtension = ".temp";

    public const string ErrorLogPrefix = "下载出错：";

    private static readonly HttpClient s_client = new(WithConnectTimeout(Engine.Redirects.Handler()))
    {
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestVersion = HttpVersion.Version11,
    };

    private static SocketsHttpHandler WithConnectTimeout(SocketsHttpHandler handler)
    {
        handler.ConnectTimeout = TimeSpan.FromMilliseconds(TimeOutWait);
        return handler;
    }

    /// <summary>One file to download.</summary>
    public sealed class DownloadUnit
    {
        public string downUrl;
        public string savePath;

        /// <summary>Set by the owner to cancel; the transfer leaves its partial file in place for a later resumption.</summary>
        public volatile bool stop;

        /// <summary>Called on the download thread with the complete partial file before it replaces the save file;
        /// false (or an error) fails the transfer, and a false answer deletes the partial file.</summary>
        public Func<string, bool>? check;

        /// <summary>The size limit and lowest rate of the transfer; the archive download limits of the settings unless replaced.</summary>
        public DownloadLimits limits;

        public DownloadUnit(string url, string path)
        {
            downUrl = url;
            savePath = path;
            stop = false;
            limits = ShellSettings.Current.ArchiveDownloadLimits();
        }

        /// <summary>The thread running this unit, once started.</summary>
        internal Thread? Thread { get; set; }

        public string PartialPath => savePath + PartialExtension;
    }

    /// <summary>Transfers one unit on a new foreground thread that ends with the transfer.</summary>
    /// <param name="callback">Progress: bytes received counted from the start of the file, and the file's size.</param>
    /// <param name="errorCallback">A failed transfer (reported once; nothing is reported for a stopped one).</param>
    public static Thread SingleDownload(DownloadUnit downUnit, Action<long, long>? callback, Action<DownloadUnit>? errorCallback)
    {
        var thread = new Thread(() =>
        {
            try
            {
                Transfer(downUnit, callback);
            }
            catch (Exception e)
            {
                ReportFailure(downUnit, e, errorCallback);
            }
        })
        {
            IsBackground = false,
            Name = "Downloader",
        };
        downUnit.Thread = thread;
        thread.Start();
        return thread;
    }

    /// <summary>Transfers the units one after another on a new foreground thread, reporting the overall progress.</summary>
    /// <remarks>
    /// The sizes of all units are asked for first; a failure there ends the batch (reported for the unit that failed).
    /// A unit that fails afterwards is reported and the next one follows.
    /// </remarks>
    public static Thread BatchDownload(List<DownloadUnit> list, Action<long, long, DownloadUnit>? callback, Action<DownloadUnit>? errorCallback)
    {
        var units = list.ToArray();
        var thread = new Thread(() => RunBatch(units, callback, errorCallback))
        {
            IsBackground = false,
            Name = "Downloader batch",
        };
        foreach (var u in units)
        {
            u.Thread = thread;
        }
        thread.Start();
        return thread;
    }

    /// <summary>The size the source answers for a file (its response length), with the same time-outs as a transfer.</summary>
    /// <exception cref="Exception">A transfer failure, or a response without a length.</exception>
    public static long GetWebFileSize(string url) => Sync(GetWebFileSizeAsync(url));

    /// <summary>A small file read whole into memory (a signature); more than <paramref name="maxBytes"/>, or not complete
    /// within <paramref name="seconds"/> (0: no such limit), is a failure.</summary>
    internal static byte[] GetSmallFile(string url, int maxBytes, int seconds = 0) => Sync(GetSmallFileAsync(url, maxBytes, seconds));

    private static void RunBatch(DownloadUnit[] units, Action<long, long, DownloadUnit>? callback, Action<DownloadUnit>? errorCallback)
    {
        var sizes = new long[units.Length];
        long totalSize = 0;
        for (int i = 0; i < units.Length; i++)
        {
            try
            {
                sizes[i] = GetWebFileSize(units[i].downUrl);
            }
            catch (Exception e)
            {
                ReportFailure(units[i], e, errorCallback);
                return;
            }
            totalSize += sizes[i];
        }
        long currentSize = 0;
        for (int i = 0; i < units.Length; i++)
        {
            var unit = units[i];
            int index = i;
            long finished = currentSize;
            try
            {
                Transfer(unit, (received, _) =>
                {
                    Logger.Log("i = {0}，tempCurrentSize = {1}， _fileSize = {2}，currentSize = {3}， totalSize = {4}",
                        index, finished + received, sizes[index], finished, totalSize);
                    callback?.Invoke(finished + received, totalSize, unit);
                });
                if (!unit.stop)
                {
                    Logger.Log("finishe one: i = " + index);
                }
            }
            catch (Exception e)
            {
                ReportFailure(unit, e, errorCallback);
            }
            currentSize += sizes[i];
        }
    }

    private static void ReportFailure(DownloadUnit unit, Exception e, Action<DownloadUnit>? errorCallback)
    {
        // A stopped transfer may still fail while it waits for its next chunk; its owner has let it go.
        if (unit.stop)
        {
            return;
        }
        Logger.Log(ErrorLogPrefix + Message(e));
        errorCallback?.Invoke(unit);
    }

    private static string Message(Exception e) => e switch
    {
        OperationCanceledException when e.InnerException is TimeoutException t => t.Message,
        OperationCanceledException => "The source did not answer in time.",
        _ when e.InnerException is { } inner && e is HttpRequestException => e.Message + " (" + inner.Message + ")",
        _ => e.Message,
    };

    // The thread blocks on the asynchronous transfer: the client's time-outs and cancellation work only on that form.
    private static T Sync<T>(Task<T> task) => task.ConfigureAwait(false).GetAwaiter().GetResult();

    private static void Transfer(DownloadUnit unit, Action<long, long>? callback) =>
        Sync(TransferAsync(unit, callback));

    /// <summary>Runs one transfer; answers true when the save file is complete, false when stopped.</summary>
    private static async Task<bool> TransferAsync(DownloadUnit unit, Action<long, long>? callback)
    {
        var partial = unit.PartialPath;
        FileStream? file = null;
        HttpResponseMessage? response = null;
        Stream? body = null;
        bool failed = true;
        try
        {
            if (File.Exists(partial))
            {
                file = new FileStream(partial, FileMode.Append, FileAccess.Write, FileShare.Read);
            }
            else
            {
                UtilityGame.CheckFileAndCreateDirWhenNeeded(partial);
                file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            long offset = file.Length;
            if (unit.stop)
            {
                failed = false;
                return false;
            }

            using (var wait = new CancellationTokenSource(TimeOutWait))
            {
                // The whole 64-bit offset: a partial file past 2 GiB must not ask for the wrong bytes.
                response = await Send(unit.downUrl, m => m.Headers.Range = offset > 0 ? new RangeHeaderValue(offset, null) : null, wait.Token).ConfigureAwait(false);
            }

            long remaining;
            if (offset > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // Nothing lies past the partial file: it is complete when the source's size is its length.
                if (response.Content.Headers.ContentRange?.Length != offset)
                {
                    file.Dispose();
                    file = null;
                    UtilityGame.SafeDeleteFile(partial);
                    throw new HttpRequestException($"The partial file ({offset} bytes) does not fit the source's file; it was dropped.");
                }
                remaining = 0;
            }
            else
            {
                response.EnsureSuccessStatusCode();
                remaining = response.Content.Headers.ContentLength
                    ?? throw new HttpRequestException("The source sent no length.");
                if (offset > 0 && response.StatusCode != HttpStatusCode.PartialContent)
                {
                    // The source ignored the range and sends the whole file: appending it would corrupt the partial file.
                    file.SetLength(0);
                    offset = 0;
                }
                else if (offset > 0 && response.Content.Headers.ContentRange?.From is { } from && from != offset)
                {
                    throw new HttpRequestException($"The source answered bytes from {from} for a request from {offset}.");
                }
            }

            // Past the limit (announced or received), or slower than the lowest rate: the body reader refuses it.
            var limits = unit.limits;
            var bounds = new Engine.BodyBounds(limits.MaxBytes, limits.MinBytesPerSecond, limits.WindowSeconds, TimeSpan.FromMilliseconds(ReadWriteTimeOut));
            long totalSize = offset > long.MaxValue - remaining ? long.MaxValue : offset + remaining;
            if (remaining > 0)
            {
                body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                var target = file;
                long? received;
                try
                {
                    received = await Engine.BodyReader.ReadAsync(body, remaining, offset, bounds, new byte[oneReadLen],
                        chunk =>
                        {
                            target.Write(chunk.Span);
                            return ValueTask.CompletedTask;
                        },
                        () => unit.stop,
                        // The last chunk is reported once the file is in place.
                        now =>
                        {
                            if (now < totalSize)
                            {
                                callback?.Invoke(now, totalSize);
                            }
                        },
                        keepWithinLimit: false, CancellationToken.None).ConfigureAwait(false);
                }
                catch (Engine.BodyBoundException e)
                {
                    throw OverLimit(ref file, partial, (e.TooLarge
                        ? $"The file is larger than {e.Limit} bytes ({e.Bytes})"
                        : $"The transfer is slower than {e.Limit} bytes a second: {e.Bytes} bytes in {e.WindowSeconds} s") + ": " + unit.downUrl);
                }
                if (received is null)
                {
                    failed = false;
                    return false;
                }
                file.Flush();
            }
            else if (offset > limits.MaxBytes)
            {
                throw OverLimit(ref file, partial, $"The file is larger than {limits.MaxBytes} bytes ({offset}): {unit.downUrl}");
            }
            file.Dispose();
            file = null;
            Complete(unit);
            callback?.Invoke(totalSize, totalSize);
            failed = false;
            return true;
        }
        finally
        {
            file?.Dispose();
            body?.Dispose();
            // Disposing the response closes its stream and abandons the request when it is still running.
            response?.Dispose();
            // A transfer that failed before its first byte has nothing to resume. (A stopped one may already have been
            // followed by the next transfer of the same file.)
            if (failed)
            {
                DropEmpty(partial);
            }
        }
    }

    private static void DropEmpty(string partial)
    {
        try
        {
            if (File.Exists(partial) && new FileInfo(partial).Length == 0)
            {
                File.Delete(partial);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>A GET that follows redirects within the address rule; the caller disposes the answer.</summary>
    private static Task<HttpResponseMessage> Send(string url, Action<HttpRequestMessage>? setUp, CancellationToken token) =>
        Engine.Redirects.SendAsync(s_client, HttpMethod.Get, new Uri(url, UriKind.Absolute), setUp, null, token);

    /// <summary>Closes and deletes the partial file of a transfer past its limits; answers the failure to throw.</summary>
    private static IOException OverLimit(ref FileStream? file, string partial, string reason)
    {
        file?.Dispose();
        file = null;
        UtilityGame.SafeDeleteFile(partial);
        return new IOException(reason);
    }

    /// <summary>Checks the complete partial file and moves it over the save file.</summary>
    private static void Complete(DownloadUnit unit)
    {
        var partial = unit.PartialPath;
        if (unit.check is { } check && !check(partial))
        {
            UtilityGame.SafeDeleteFile(partial);
            throw new InvalidDataException("The downloaded file failed its check and was dropped: " + unit.downUrl);
        }
        if (File.Exists(unit.savePath))
        {
            File.SetAttributes(unit.savePath, FileAttributes.Normal);
        }
        File.Move(partial, unit.savePath, overwrite: true);
    }

    private static async Task<long> GetWebFileSizeAsync(string url)
    {
        using var wait = new CancellationTokenSource(TimeOutWait);
        using var response = await Send(url, null, wait.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return response.Content.Headers.ContentLength ?? throw new HttpRequestException("The source sent no length: " + url);
    }

    private static async Task<byte[]> GetSmallFileAsync(string url, int maxBytes, int seconds)
    {
        using var whole = seconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(seconds)) : new CancellationTokenSource();
        try
        {
            return await GetSmallFileAsync(url, maxBytes, whole.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (whole.IsCancellationRequested)
        {
            throw new OperationCanceledException(e.Message, new TimeoutException($"The file was not complete within {seconds} s: {url}"));
        }
    }

    private static async Task<byte[]> GetSmallFileAsync(string url, int maxBytes, CancellationToken whole)
    {
        HttpResponseMessage response;
        using (var wait = CancellationTokenSource.CreateLinkedTokenSource(whole))
        {
            wait.CancelAfter(TimeOutWait);
            response = await Send(url, null, wait.Token).ConfigureAwait(false);
        }
        using (response)
        {
            response.EnsureSuccessStatusCode();
            await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var into = new MemoryStream();
            try
            {
                await Engine.BodyReader.ReadAsync(body, response.Content.Headers.ContentLength ?? -1, 0,
                    new Engine.BodyBounds(maxBytes, 0, 0, TimeSpan.FromMilliseconds(ReadWriteTimeOut)), new byte[Math.Min(oneReadLen, maxBytes + 1)],
                    chunk => into.WriteAsync(chunk, whole), null, null, keepWithinLimit: false, whole).ConfigureAwait(false);
            }
            catch (Engine.BodyBoundException)
            {
                throw new HttpRequestException($"The file is larger than {maxBytes} bytes: {url}");
            }
            return into.ToArray();
        }
    }
}
