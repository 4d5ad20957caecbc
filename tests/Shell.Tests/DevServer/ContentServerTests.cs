using System.Net;
using System.Net.Http.Headers;
using DevServer.Content;

namespace Shell.Tests.DevServer;

public sealed class ContentServerTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cs-" + Guid.NewGuid().ToString("N"));
    private ContentServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "a"));
        File.WriteAllBytes(Path.Combine(_folder, "a", "data.cfg"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        _server = await ContentServer.StartAsync(_folder);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public async Task ServesFilesOnLoopbackWithLengthAndRanges()
    {
        Assert.Equal("127.0.0.1", _server.BaseAddress.Host);
        Assert.NotEqual(0, _server.Port);
        using var whole = await _http.GetAsync(_server.UrlOf("a/data.cfg"));
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(1000, whole.Content.Headers.ContentLength);

        using var request = new HttpRequestMessage(HttpMethod.Get, _server.UrlOf("a/data.cfg"));
        request.Headers.Range = new RangeHeaderValue(900, null);
        using var part = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(100, part.Content.Headers.ContentLength);
        Assert.Equal(unchecked((byte)900), (await part.Content.ReadAsByteArrayAsync())[0]);

        using var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, _server.UrlOf("a/data.cfg")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(1000, head.Content.Headers.ContentLength);
    }

    [Theory]
    [InlineData("PUT", "a/data.cfg", HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", "a/data.cfg", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "a/missing.cfg", HttpStatusCode.NotFound)]
    [InlineData("GET", "../outside.cfg", HttpStatusCode.NotFound)]
    public async Task OnlyReadsOfExistingFilesSucceed(string method, string path, HttpStatusCode expected)
    {
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "outside.cfg"), "x");
        using var r = await _http.SendAsync(new HttpRequestMessage(new HttpMethod(method), _server.BaseAddress + path));
        Assert.Equal(expected, r.StatusCode);
        Assert.True(File.Exists(Path.Combine(_folder, "a", "data.cfg")));
    }

    [Fact]
    public async Task AStoppedServerNoLongerAnswers()
    {
        var other = await ContentServer.StartAsync(_folder);
        var url = other.UrlOf("a/data.cfg");
        await other.DisposeAsync();
        await Assert.ThrowsAsync<HttpRequestException>(() => _http.GetAsync(url));
    }
}
