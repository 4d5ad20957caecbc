/*
 * Sends GET and POST requests through SimpleHttp to a web server on the loopback address, with a
 * ShellTestHost stepping the frames. InitializeAsync starts the server and keeps its address in
 * _base; the size limit test uses an AnswerServer instead. A test starts a request, steps until
 * its callback has left a trace, then checks how often it was called and with what, and in several
 * cases that the SimpleHttp object has left the scene. The _release event holds back the answer of
 * /slow until a test or DisposeAsync sets it.
 */
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Shell.Launcher;
using Shell.Tests.Support;

namespace Shell.Tests.Launcher;

public sealed class SimpleHttpTests : IAsyncLifetime
{
    private WebApplication? _app;
    private string _base = "";
    private readonly ManualResetEventSlim _release = new(false);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address can be read from Urls only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        // Answers with the key header and the body's byte count: "k1:3" shows that the header and
        // three bytes arrived.
        _app.MapPost("/echo", async (HttpContext c) =>
        {
            using var m = new MemoryStream();
            await c.Request.Body.CopyToAsync(m);
            await c.Response.WriteAsync($"{c.Request.Headers["X-Key"]}:{m.Length}");
        });
        // Both methods are mapped because a client may follow a plain redirect of a POST with a
        // GET, and the loop must go on either way.
        _app.MapMethods("/loop", ["GET", "POST"], (HttpContext c) => c.Response.Redirect("/loop"));
        _app.MapPost("/moved", (HttpContext c) => c.Response.Redirect("/echo", permanent: false, preserveMethod: true));
        _app.MapGet("/hello", (HttpContext c) => $"hello {c.Request.Headers["X-Key"]}");
        _app.MapPost("/slow", async () =>
        {
            // The 20 second bound lets the request end even if nothing sets the event.
            await Task.Run(() => _release.Wait(TimeSpan.FromSeconds(20)));
            return "late";
        });
        await _app.StartAsync();
        _base = _app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        // Set before the server is disposed, so that a /slow request still waiting does not hold
        // up the shutdown.
        _release.Set();
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(HTTP_TYPE.POST, "/echo", "k1:3")]
    [InlineData(HTTP_TYPE.GET, "/hello", "hello k1")]
    public void ARequestThatFinishesCallsBackOnceAndItsObjectGoes(HTTP_TYPE type, string path, string expected)
    {
        using var t = new ShellTestHost();
        var answers = new List<string?>();
        var headers = new Dictionary<string, string> { ["X-Key"] = "k1" };
        if (type == HTTP_TYPE.POST)
        {
            SimpleHttp.HttpPost(_base + path, headers, [1, 2, 3], r => answers.Add(r?.Text), 30);
        }
        else
        {
            SimpleHttp.HttpGet(_base + path, headers, null, r => answers.Add(r?.Text), 30);
        }
        Assert.NotNull(GameObject.Find(nameof(SimpleHttp)));
        t.RunUntil(() => answers.Count > 0, "callback");
        // Two more frames give a second callback the chance to show up and the finished object
        // time to go.
        t.Steps(2);
        Assert.Equal(new[] { expected }, answers);
        Assert.Null(GameObject.Find(nameof(SimpleHttp)));
    }

    [Theory]
    [InlineData("/loop", "Too many redirects")]
    [InlineData("/moved", null)]
    public void RedirectsEndInTheirAnswerOrInAnErrorNamedSo(string path, string? error)
    {
        using var t = new ShellTestHost();
        // A null request is stored as (null, false, ""), which fails the asserts of both cases and
        // so cannot pass for an answer.
        var answers = new List<(string? Error, bool Network, string Text)>();
        var headers = new Dictionary<string, string> { ["X-Key"] = "k2" };
        SimpleHttp.HttpPost(_base + path, headers, [1, 2, 3, 4], r => answers.Add((r?.Error, r?.IsNetworkError ?? false, r?.Text ?? "")), 30);
        t.RunUntil(() => answers.Count > 0, "callback");

        var (text, network, body) = Assert.Single(answers);
        if (error is null)
        {
            // A 307 sends the same method and body again.
            Assert.Equal((null, false, "k2:4"), (text, network, body));
            return;
        }
        Assert.True(network);
        Assert.StartsWith(error, text);
        Assert.Equal("", body);
    }

    /// <summary>
    /// The frame count is part of the check: a zero time-out must call back within the first step,
    /// half a second within 31.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 31)]
    public void ARequestThatOutlivesItsTimeOutCallsBackOnceWithNull(float timeOut, int framesAtMost)
    {
        using var t = new ShellTestHost();
        var answers = new List<WebRequest?>();
        SimpleHttp.HttpPost(_base + "/slow", null, null, r => answers.Add(r), timeOut);
        for (int i = 0; i < framesAtMost && answers.Count == 0; i++)
        {
            t.Step();
        }
        Assert.Equal(new WebRequest?[] { null }, answers);
        // The server answers only now, after the time-out callback. The extra steps would reveal a
        // second call made for the late answer.
        _release.Set();
        t.Steps(5);
        Assert.Single(answers);
        Assert.Null(GameObject.Find(nameof(SimpleHttp)));
    }

    [Theory]
    [InlineData(HTTP_TYPE.GET, null)]
    [InlineData(HTTP_TYPE.POST, 1L << 40)]
    public void AnAnswerPastTheLimitCallsBackWithTheRequestFailedAndItsReason(HTTP_TYPE type, long? announced)
    {
        using var t = new ShellTestHost();
        using var endless = new AnswerServer(null, announced);
        var answers = new List<(bool NetworkError, string? Error, int Length)>();
        // Past the limit the callback gets the failed request, whereas a time-out gives null; a
        // null here would throw.
        Action<WebRequest?> callback = r => answers.Add((r!.IsNetworkError, r.Error, r.Bytes.Length));
        if (type == HTTP_TYPE.POST)
        {
            SimpleHttp.HttpPost(endless.Url, null, [1], callback, 60);
        }
        else
        {
            SimpleHttp.HttpGet(endless.Url, null, null, callback, 60);
        }
        t.RunUntil(() => answers.Count > 0, "callback");
        var (networkError, error, length) = Assert.Single(answers);
        Assert.True(networkError);
        // 8 << 20 is 8,388,608 bytes. The reason is given in Error, and the bytes received before
        // the stop are not handed out.
        Assert.StartsWith($"The answer is larger than {8 << 20} bytes", error, StringComparison.Ordinal);
        Assert.Equal(0, length);
        // 64 << 20 is eight times the limit. Staying below it shows that the client stopped
        // reading early, with room for what the socket buffers took.
        Assert.True(endless.Sent < 64L << 20, $"{endless.Sent} bytes were sent");
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheObjectStillGoes()
    {
        using var t = new ShellTestHost();
        SimpleHttp.HttpPost(_base + "/echo", null, [1], _ => throw new InvalidOperationException("bad callback"), 30);
        // This callback leaves no answer to wait for, so the logged error is the sign that it ran.
        t.RunUntil(() => t.Errors.Any(), "logged error");
        t.Steps(2);
        Assert.Contains(t.Errors, e => e.StartsWith("http complete callback got exception bad callback\n", StringComparison.Ordinal));
        // The message is logged twice, as an error and as a plain log line.
        Assert.Contains(t.Lines, l => l.Type == LogType.Log && l.Text.Contains("http complete callback got exception bad callback"));
        Assert.Null(GameObject.Find(nameof(SimpleHttp)));
    }
}
