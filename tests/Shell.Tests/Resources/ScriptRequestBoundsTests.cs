/*
 * Runs script-made web requests against a local content server whose extra routes misbehave: one
 * sends no headers, one sends a byte at a time, one redirects to itself and one redirects wherever
 * its query says. InitializeAsync starts that server, sets a short request time-out and opens the
 * Lua state. The tests hand URLs to Lua as globals, start the requests in a chunk, step the
 * fixture until the script sees them done, and read errors and texts back through Lua.
 * ShellSettings.Current is static, so DisposeAsync sets it anew for the tests that follow.
 */
using System.Net.Sockets;
using DevServer.Content;
using LuaBinding;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Shell.Core;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>A remote request a script makes ends with its error when the host stalls, trickles or redirects badly, and
/// so never holds a place in the resource manager's queue.</summary>
public sealed class ScriptRequestBoundsTests : IAsyncLifetime
{
    private readonly ResourceFixture _f = new();
    private ContentServer _server = null!;
    private LuaState _lua = null!;

    public async Task InitializeAsync()
    {
        var www = Path.Combine(_f.Root, "www");
        Directory.CreateDirectory(www);
        File.WriteAllText(Path.Combine(www, "ok.txt"), "fine");
        _server = await ContentServer.StartAsync(www, 0, app =>
        {
            // Headers never come.
            app.MapGet("/stall/{n}", async (HttpContext c) => await Task.Delay(TimeSpan.FromSeconds(60), c.RequestAborted));
            // A 1000-byte answer, one byte every 300 ms: each byte comes well inside the idle time-out.
            app.MapGet("/trickle/{n}", async (HttpContext c) =>
            {
                // Sent whole, the answer would take about 1000 × 0.3 s = 300 s, so only a limit on
                // the whole transfer or its speed can end it early.
                c.Response.ContentLength = 1000;
                for (int i = 0; i < 1000; i++)
                {
                    await c.Response.Body.WriteAsync(new[] { (byte)'t' }, c.RequestAborted);
                    // Without the flush the bytes could gather in a buffer, and the client would
                    // see a stall instead of a trickle.
                    await c.Response.Body.FlushAsync(c.RequestAborted);
                    await Task.Delay(300, c.RequestAborted);
                }
            });
            app.MapGet("/loop", (HttpContext c) => c.Response.Redirect("/loop"));
            // The target is bound from the query string, already unescaped.
            app.MapGet("/to", (HttpContext c, string target) => c.Response.Redirect(target));
        });
        // Two seconds is far below the 60 s stall, so the client gives up long before the server
        // would answer.
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.RequestTimeoutSeconds, "2");
        LuaTypeCatalog.RegisterAssembly(typeof(AssetBundleManager).Assembly);
        _lua = new LuaState();
    }

    public async Task DisposeAsync()
    {
        // The server stops before the fixture goes, since the www folder it serves lies under the
        // fixture's root.
        _lua.Dispose();
        ShellSettings.Current = ShellSettings.Parse("", null);
        await _server.DisposeAsync();
        _f.Dispose();
    }

    /// <summary>
    /// The slow-transfer message is matched by its start alone, as more text may follow; null or a
    /// non-string is no time-out.
    /// </summary>
    private static bool IsTimeOut(object? error) =>
        error is "Request timeout" || (error is string s && s.StartsWith("The transfer is slower than", StringComparison.Ordinal));

    [Theory]
    [InlineData("stall", false)]
    [InlineData("stall", true)]
    [InlineData("trickle", false)]
    [InlineData("trickle", true)]
    public void StalledOrTricklingRequestsEndWithTheirErrorAndFreeTheQueue(string mode, bool bundle)
    {
        _lua["base"] = _server.UrlOf(mode + "/");
        _lua["ok"] = _server.UrlOf("ok.txt");
        _lua["bundle"] = bundle;
        // The script starts exactly this many bad requests and then one good one, so the good one
        // ends only if the others give back their places.
        _lua["max"] = AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM;
        _lua.DoString("""
            local m = AssetBundles.AssetBundleManager.Instance
            held = {}
            for i = 1, max do held[i] = m:DownloadWebResourceAsync(base .. i, bundle) end
            last = m:DownloadWebResourceAsync(ok, false)
            """, "hold the queue");

        _f.StepUntilWithRealTime(() => _lua.Execute("return last:IsDone()")[0] is true);

        Assert.Equal(new object?[] { null, "fine" }, _lua.Execute("return last.error, last.text"));
        // Lua filled held from index 1, so this loop counts from 1 as well.
        for (int i = 1; i <= AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM; i++)
        {
            var r = _lua.Execute($"return held[{i}]:IsDone(), held[{i}].error");
            Assert.Equal(true, r[0]);
            Assert.True(IsTimeOut(r[1]), $"request {i}: {r[1]}");
        }
        Assert.Contains(_f.Errors, e => e.StartsWith("error = ", StringComparison.Ordinal) && e.Contains(mode + "/1"));
    }

    [Fact]
    public void ARedirectLoopOrARedirectToAnotherSchemeIsTheRequestsError()
    {
        // Port 0 lets the system choose a free port. The listener accepts nothing, so a connection
        // made to it would stay pending.
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var gopher = $"gopher://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/x";
        _lua["loop"] = _server.UrlOf("loop");
        // Escaping keeps the colon and slashes of the inner address within the one query value.
        _lua["away"] = _server.UrlOf("to?target=" + Uri.EscapeDataString(gopher));
        _lua.DoString("""
            local m = AssetBundles.AssetBundleManager.Instance
            a = m:DownloadWebResourceAsync(loop, false)
            b = m:DownloadWebResourceAsync(away, false)
            """, "redirects");

        _f.StepUntilWithRealTime(() => _lua.Execute("return a:IsDone() and b:IsDone()")[0] is true);

        // The comparison with nil is made in Lua, so the test gets plain booleans.
        var r = _lua.Execute("return a.error, a.bytes == nil, b.error, b.bytes == nil");
        Assert.StartsWith("Too many redirects", Assert.IsType<string>(r[0]), StringComparison.Ordinal);
        Assert.StartsWith("A redirect leads to an address that is not http or https: " + gopher, Assert.IsType<string>(r[2]), StringComparison.Ordinal);
        Assert.Equal(new object?[] { true, true }, new[] { r[1], r[3] });
        // Nothing pending shows that the redirect was refused before a connection was tried.
        Assert.False(listener.Pending());
    }
}
