/*
 * Runs WebRequest against a real ContentServer on the loopback address and against file addresses,
 * and checks results, error texts, limits and time-outs. xUnit builds a new instance for each test
 * case, so each case gets its own folder, server and EngineHost from InitializeAsync and gives
 * them up in DisposeAsync. Special routes on the server play the awkward peers: endless bodies,
 * slow bytes, false lengths and redirects. A test sets limits on the request, calls Send, then
 * lets RunUntilDone step the host, because a request becomes done only while a frame is stepped.
 * The flags, text and bytes are read after that.
 */
using System.Collections;
using System.Net.Sockets;
using System.Text;
using DevServer.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID keeps test cases that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "eng-web-" + Guid.NewGuid().ToString("N"));
    private ContentServer _server = null!;
    private EngineHost _host = null!;
    /// <summary>
    /// Raised on server threads by the /loop route and read on the test thread, hence Interlocked
    /// there and Volatile.Read here.
    /// </summary>
    private int _loopHops;
    /// <summary>
    /// The cast keeps the low 8 bits, so the bytes run 0, 7, 14 and so on, and i = 37 gives 259 -
    /// 256 = 3. As 7 is odd, 256 neighbouring bytes all differ, and a body that lost or repeated a
    /// few bytes does not compare equal.
    /// </summary>
    private static readonly byte[] s_big = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "www", "sub"));
        File.WriteAllText(Path.Combine(_root, "www", "hello.cfg"), "Xin chào\nline2");
        File.WriteAllBytes(Path.Combine(_root, "www", "sub", "big.bin"), s_big);
        _server = await ContentServer.StartAsync(Path.Combine(_root, "www"), 0, app =>
        {
            // Answers with the decoded fields in the order the form yields them, so the caller can
            // check both encoding and order.
            app.MapPost("/echo", async (HttpRequest r) =>
            {
                var form = await r.ReadFormAsync();
                return string.Join("&", form.Select(f => f.Key + "=" + f.Value));
            });
            // A body without a length that goes on until the client stops reading (at most 256 MiB).
            app.MapGet("/endless", async (HttpContext c) =>
            {
                var chunk = new byte[65536];
                for (int i = 0; i < 4096 && !c.RequestAborted.IsCancellationRequested; i++)
                {
                    await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
                }
            });
            // An error page that goes on until the client stops reading (at most 256 MiB).
            app.MapGet("/endless-error", async (HttpContext c) =>
            {
                // The status has to be set before the first write, which sends the headers.
                c.Response.StatusCode = 404;
                var chunk = new byte[65536];
                for (int i = 0; i < 4096 && !c.RequestAborted.IsCancellationRequested; i++)
                {
                    await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
                }
            });
            // Announces 1.5 GB and sends a little of it.
            app.MapGet("/declared-huge", async (HttpContext c) =>
            {
                c.Response.ContentLength = 1_610_612_736;
                await c.Response.Body.WriteAsync(new byte[1024], c.RequestAborted);
                // Holds the connection open after 1024 bytes. A client with a limit of 1 MiB has
                // then received far less than its limit, so only the announced length can make it
                // refuse early.
                await Task.Delay(TimeSpan.FromSeconds(10), c.RequestAborted);
            });
            // An error answer announcing 1 MB that sends one byte every 2 s (at most 60).
            app.MapGet("/trickle-error", async (HttpContext c) =>
            {
                c.Response.StatusCode = 500;
                c.Response.ContentLength = 1_000_000;
                for (int i = 0; i < 60; i++)
                {
                    await c.Response.Body.WriteAsync(new byte[] { (byte)'x' }, c.RequestAborted);
                    // Without the flush the single bytes could gather in a buffer, and the client
                    // would not see one arrive every 2 s.
                    await c.Response.Body.FlushAsync(c.RequestAborted);
                    await Task.Delay(2000, c.RequestAborted);
                }
            });
            // Redirects to itself for ever; each hop is counted.
            app.MapGet("/loop", (HttpContext c) =>
            {
                Interlocked.Increment(ref _loopHops);
                c.Response.Redirect("/loop");
            });
            // Redirects "n" times, then to hello.cfg.
            app.MapGet("/chain", (HttpContext c, int n) => c.Response.Redirect(n > 0 ? $"/chain?n={n - 1}" : "/hello.cfg"));
            // Sends the client to whatever address the query names, including schemes the client
            // must not follow.
            app.MapGet("/to", (HttpContext c, string target) => c.Response.Redirect(target));
            // Ten bytes, one every 300 ms, then a stall of 10 s before the last.
            app.MapGet("/trickle", async (HttpContext c, int stallAfter) =>
            {
                // Ten bytes from the loop and one after it.
                c.Response.ContentLength = 11;
                for (int i = 0; i < 10; i++)
                {
                    // The stall comes before the byte with this index: 4 lets bytes 0 to 3 out and
                    // then waits 10 s, while -1 matches no index and gives a steady transfer.
                    if (i == stallAfter)
                    {
                        await Task.Delay(TimeSpan.FromSeconds(10), c.RequestAborted);
                    }
                    await c.Response.Body.WriteAsync(new byte[] { (byte)i }, c.RequestAborted);
                    await c.Response.Body.FlushAsync(c.RequestAborted);
                    await Task.Delay(300, c.RequestAborted);
                }
                await c.Response.Body.WriteAsync(new byte[] { 10 }, c.RequestAborted);
            });
        });
        _host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = Path.Combine(_root, "data"), ConsoleOut = null });
    }

    public async Task DisposeAsync()
    {
        // The host and the server go first because both work in folders below the root, which is
        // deleted last.
        _host.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>Steps frames until the request is done, giving the transfer real time between frames.</summary>
    private void RunUntilDone(WebRequest request)
    {
        // Real time, so a request that hangs fails the test after 20 s instead of blocking the
        // run.
        var limit = DateTime.UtcNow.AddSeconds(20);
        // The check comes before the step, so no further frame runs once the request is done.
        // Time.FrameCount then still names the frame in which it finished, which the routine test
        // relies on.
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < limit, $"{request.Url} did not finish");
            Thread.Sleep(1);
            _host.Step();
        }
    }

    [Fact]
    public void GetKeepsTheBodyAndIsDoneOnlyAfterAFrame()
    {
        using var r = WebRequest.Get(_server.UrlOf("hello.cfg")).Send();
        // Real time passes but no frame is stepped. Even if the whole answer has arrived by now,
        // IsDone must stay false until the host steps.
        Thread.Sleep(200);
        Assert.False(r.IsDone);
        RunUntilDone(r);
        Assert.False(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("Xin chào\nline2", r.Text);
        Assert.Equal(1f, r.DownloadProgress);
    }

    [Fact]
    public void RoutineWaitingOnARequestResumesInTheFrameItBecameDone()
    {
        var request = WebRequest.Get(_server.UrlOf("sub/big.bin"));
        // Stays -1 if the routine never resumes, which no frame count equals.
        int resumedAt = -1;
        IEnumerator Body()
        {
            yield return request.Send();
            resumedAt = Time.FrameCount;
        }
        _host.Routines.Start(Body());
        RunUntilDone(request);
        // RunUntilDone stops right after the finishing frame, so a routine that resumed one frame
        // late would still have -1 here.
        Assert.Equal(Time.FrameCount, resumedAt);
        Assert.Equal(s_big, request.Bytes);
        request.Dispose();
    }

    [Fact]
    public void GetToFileWritesTheBodyAndARangeResumes()
    {
        // The test does not create the "dl" folder, so the download has to.
        var path = Path.Combine(_root, "data", "dl", "big.bin");
        using (var first = WebRequest.GetToFile(_server.UrlOf("sub/big.bin"), path))
        {
            // Both ends are inclusive: 0 to 99,999 is 100,000 bytes.
            first.SetRange(0, 99_999);
            first.Send();
            RunUntilDone(first);
            Assert.Equal(206, first.ResponseCode);
            Assert.Equal(100_000, first.DownloadedBytes);
        }
        // The first request is disposed by now, so its hold on the file has ended before the
        // second one appends to it.
        using (var rest = WebRequest.GetToFile(_server.UrlOf("sub/big.bin"), path, append: true))
        {
            // With no end given the range runs to the end of the body. ContentLength is then that
            // of the part, 300,000 - 100,000 = 200,000, not of the whole file.
            rest.SetRange(100_000);
            rest.Send();
            RunUntilDone(rest);
            Assert.Equal(206, rest.ResponseCode);
            Assert.Equal(200_000, rest.ContentLength);
        }
        Assert.Equal(s_big, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("http", false)]
    [InlineData("http", true)]
    [InlineData("file", false)]
    public void ABodyStreamedToAFileIsHashedAsItArrives(string scheme, bool prefix)
    {
        var path = Path.Combine(_root, "data", "hashed.bin");
        var url = scheme == "http" ? _server.UrlOf("sub/big.bin") : "file://" + Path.Combine(_root, "www", "sub", "big.bin");
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        byte[] head = prefix ? "message head\n"u8.ToArray() : [];
        // Data put in before the request has to stay in the hash: the body is appended to it, not
        // hashed afresh. An empty head changes nothing.
        hash.AppendData(head);
        using var request = WebRequest.GetToFile(url, path);
        request.HashBody(hash);
        request.Send();
        RunUntilDone(request);
        Assert.Null(request.Error);
        // The digest is taken only after the request is done, when the whole body has been
        // appended. It must equal the hash of head and body in one piece.
        Assert.Equal(System.Security.Cryptography.SHA256.HashData([.. head, .. s_big]), hash.GetHashAndReset());
        Assert.Equal(s_big, File.ReadAllBytes(path));
    }

    public static TheoryData<string, bool, bool, string> Failures => new()
    {
        // address (relative to the server, or a full one), network error, HTTP error, error text starts with
        { "missing.cfg", false, true, "HTTP/1.1 404 Not Found" },
        { "file:///no/such/file.cfg", true, false, "Cannot read file" },
        { "refused", true, false, "Connection refused" },
        { "not an address", true, false, "Invalid address" },
        { "/config.cfg", true, false, "Invalid address" },
        { "ftp://127.0.0.1/x", true, false, "Invalid address" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresAreFlaggedWithTheirText(string address, bool network, bool http, string errorStart)
    {
        // The order of the arms matters: "refused" becomes a port nobody listens on, an entry with
        // a colon, a space or a leading slash is passed on untouched, and only what remains, such
        // as "missing.cfg", is made relative to the server.
        string url = address switch
        {
            "refused" => $"http://127.0.0.1:{FreePort()}/x",
            _ when address.Contains(':') || address.Contains(' ') || address.StartsWith('/') => address,
            _ => _server.UrlOf(address),
        };
        using var r = WebRequest.Get(url).Send();
        RunUntilDone(r);
        Assert.Equal(network, r.IsNetworkError);
        Assert.Equal(http, r.IsHttpError);
        // Only the start is compared, as the rest of the text may carry details such as the
        // address.
        Assert.StartsWith(errorStart, r.Error);
    }

    [Fact]
    public void FileAddressesAreReadLikeHttpOnes()
    {
        var path = Path.Combine(_root, "www", "sub", "big.bin");
        using var r = WebRequest.Get(new Uri(path).AbsoluteUri).Send();
        RunUntilDone(r);
        Assert.False(r.IsNetworkError);
        Assert.Equal(s_big, r.Bytes);
    }

    [Fact]
    public void FormPostSendsTheFieldsInOrder()
    {
        // The keys are out of alphabetical order so that sorting would show, and the second value
        // has a space and a non-ASCII letter that must survive form encoding.
        using var r = WebRequest.PostForm(_server.UrlOf("echo"), [new("b", "2"), new("a", "xin chào")]).Send();
        RunUntilDone(r);
        Assert.False(r.IsNetworkError || r.IsHttpError, r.Error);
        Assert.Equal("b=2&a=xin chào", Encoding.UTF8.GetString(r.Bytes));
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOutWhenATimeOutIsSet()
    {
        // Listens but never accepts. The system still completes the TCP connection, so the request
        // is connected and waits for an answer that does not come.
        using var silent = new TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var r = WebRequest.Get($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/x");
        r.TimeoutSeconds = 1;
        r.Send();
        RunUntilDone(r);
        Assert.True(r.IsNetworkError);
        Assert.Equal("Request timeout", r.Error);
        r.Dispose();
    }

    /// <summary>
    /// The limit is inclusive: a body of exactly 300,000 bytes passes and one byte less of
    /// allowance refuses it. The last two rows use 1,048,576 bytes, once against an announced
    /// length and once against a body that announces none, where only counting the received bytes
    /// can stop it.
    /// </summary>
    public static TheoryData<string, long, bool> SizeLimits => new()
    {
        // address, limit, accepted
        { "sub/big.bin", 300_000, true },
        { "sub/big.bin", 299_999, false },
        { "declared-huge", 1 << 20, false },
        { "endless", 1 << 20, false },
    };

    [Theory]
    [MemberData(nameof(SizeLimits))]
    public void ABodyOverTheLimitIsANetworkErrorAndIsNotReadPastIt(string address, long limit, bool accepted)
    {
        using var r = WebRequest.Get(_server.UrlOf(address));
        r.MaxBodyBytes = limit;
        r.Send();
        RunUntilDone(r);
        Assert.Equal(!accepted, r.IsNetworkError);
        if (accepted)
        {
            Assert.Equal(s_big, r.Bytes);
            return;
        }
        Assert.StartsWith($"The answer is larger than {limit} bytes", r.Error);
        // A refused body is dropped whole; no cut-off part is handed out.
        Assert.Empty(r.Bytes);
        Assert.True(r.DownloadedBytes <= limit, $"{r.DownloadedBytes} bytes kept");
    }

    [Fact]
    public void AnEndlessErrorPageIsKeptOnlyUpToItsLimit()
    {
        var path = Path.Combine(_root, "never.bin");
        using var r = WebRequest.GetToFile(_server.UrlOf("endless-error"), path).Send();
        RunUntilDone(r);
        Assert.True(r.IsHttpError);
        Assert.Equal(404, r.ResponseCode);
        // The error page goes to Bytes even though the request writes to a file, and is cut at the
        // limit. Being cut does not turn it into a network error: the 404 still stands.
        Assert.Equal(WebRequest.MaxErrorBodyBytes, r.Bytes.Length);
        // The file may exist, but nothing of the error page may be in it.
        Assert.False(File.Exists(path) && new FileInfo(path).Length > 0);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(4, true)]
    public void TheIdleTimeOutEndsAStalledTransferButNotASlowOne(int stallAfter, bool timesOut)
    {
        // The whole transfer takes over 3 s, longer than the idle time-out, but no gap reaches it unless it stalls.
        var path = Path.Combine(_root, "trickle.bin");
        using var r = WebRequest.GetToFile(_server.UrlOf("trickle?stallAfter=" + stallAfter), path);
        // Steady gaps are about 300 ms and stay well below 2 s, though ten of them add up to 3 s.
        // The stall of 10 s goes beyond it.
        r.IdleTimeoutSeconds = 2;
        r.Send();
        RunUntilDone(r);
        Assert.Equal(timesOut, r.IsNetworkError);
        if (timesOut)
        {
            Assert.Equal("Request timeout", r.Error);
            return;
        }
        // Bytes 0 to 9 come from the loop of the route, and 10 is its closing byte.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => (byte)i), File.ReadAllBytes(path));
    }

    [Fact]
    public void TheIdleTimeOutAlsoCoversAServerThatNeverAnswers()
    {
        using var silent = new TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        using var r = WebRequest.Get($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/x");
        // No byte ever arrives to start the count, so the idle time has to run from the sending of
        // the request.
        r.IdleTimeoutSeconds = 1;
        r.Send();
        RunUntilDone(r);
        Assert.True(r.IsNetworkError);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void AnErrorAnswerThatTricklesEndsOnTheLowestRateOrTheIdleTimeOut()
    {
        // Each byte restarts the idle time-out (when the machine keeps up); the lowest rate ends the answer either way.
        using var r = WebRequest.GetToFile(_server.UrlOf("trickle-error"), Path.Combine(_root, "error.bin"));
        // Bytes come every 2 s, inside the 3 s allowed. The rate is about half a byte a second
        // against the 1024 demanded over a window of 1 s.
        r.IdleTimeoutSeconds = 3;
        r.MinBytesPerSecond = 1024;
        r.LowSpeedWindowSeconds = 1;
        r.Send();
        RunUntilDone(r);
        Assert.True(r.IsNetworkError && r.IsRefused, r.Error);
        // The server did answer 500, but an answer that was broken off counts as a network error
        // only.
        Assert.False(r.IsHttpError);
        // On a slow machine a gap may reach 3 s before the rate is judged, so either text is
        // right.
        Assert.True(r.Error!.StartsWith("The transfer is slower than 1024 bytes a second", StringComparison.Ordinal) || r.Error == "Request timeout", r.Error);
        Assert.False(File.Exists(Path.Combine(_root, "error.bin")));
    }

    [Fact]
    public void ARedirectLoopIsAnErrorNamedSo()
    {
        using var r = WebRequest.Get(_server.UrlOf("loop")).Send();
        RunUntilDone(r);
        Assert.True(r.IsNetworkError);
        Assert.Equal(0, r.ResponseCode);
        Assert.StartsWith($"Too many redirects (more than {Redirects.MaxHops})", r.Error);
        // The first request plus MaxHops followed redirects reach the server; the redirect in the
        // last answer is not followed. A limit of 3 would give 4 requests.
        Assert.Equal(Redirects.MaxHops + 1, Volatile.Read(ref _loopHops));
    }

    [Theory]
    [InlineData("gopher")]
    [InlineData("ftp")]
    [InlineData("file")]
    public void ARedirectToAnotherSchemeFailsAtOnceWithoutConnecting(string scheme)
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // The gopher and ftp targets point at the test's own listener, so an attempt to connect
        // would leave a pending connection there. The file target cannot show up that way; for it
        // the empty body is the evidence.
        var target = scheme == "file" ? "file:///etc/hostname" : $"{scheme}://127.0.0.1:{port}/x";
        using var r = WebRequest.Get(_server.UrlOf("to?target=" + Uri.EscapeDataString(target))).Send();
        RunUntilDone(r);
        Assert.True(r.IsNetworkError);
        Assert.Equal($"A redirect leads to an address that is not http or https: {target} (from {_server.UrlOf("to?target=" + Uri.EscapeDataString(target))})", r.Error);
        Assert.Empty(r.Bytes);
        Assert.False(listener.Pending());
    }

    [Fact]
    public void RedirectsWithinTheLimitAreFollowed()
    {
        // The route redirects once for each n from the given one down to 0, so n = MaxHops - 1
        // makes exactly MaxHops redirects. For example, n = 1 leads to n = 0 and then to
        // hello.cfg, which is two.
        using var r = WebRequest.Get(_server.UrlOf("chain?n=" + (Redirects.MaxHops - 1))).Send();
        RunUntilDone(r);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("Xin chào\nline2", r.Text);
    }

    [Fact]
    public void PostToAFileIsRefusedByTheContentServer()
    {
        using var r = WebRequest.PostForm(_server.UrlOf("hello.cfg"), [new("a", "1")]).Send();
        RunUntilDone(r);
        Assert.True(r.IsHttpError);
        Assert.Equal(405, r.ResponseCode);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener closes on return, so a connection to
    /// that port is then refused.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }
}
