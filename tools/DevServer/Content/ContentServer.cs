using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace DevServer.Content;

/// <summary>Serves one folder read-only over HTTP on 127.0.0.1: GET and HEAD, Content-Length, byte ranges.</summary>
/// <remarks>
/// Every file is served whatever its extension (as application/octet-stream when the type is unknown); a missing
/// file answers 404 and any other method 405. Start it with <see cref="StartAsync"/>; dispose it to stop it.
/// </remarks>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, string folder, Uri baseAddress)
    {
        _app = app;
        Folder = folder;
        BaseAddress = baseAddress;
    }

    /// <summary>The folder served (full path).</summary>
    public string Folder { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }

    public int Port => BaseAddress.Port;

    /// <summary>Starts serving <paramref name="folder"/> at <paramref name="port"/> (0: a free port) and answers once it listens.</summary>
    /// <param name="configure">Adds routes of its own (a test's or another tool's, any method); files are served after them.</param>
    public static async Task<ContentServer> StartAsync(string folder, int port = 0, Action<WebApplication>? configure = null,
        CancellationToken cancellationToken = default)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"The folder to serve does not exist: {full}");
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = full });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();

        configure?.Invoke(app);
        app.Use(static async (context, next) =>
        {
            // Files are read-only; routes added by configure keep their own methods.
            var method = context.Request.Method;
            if (context.GetEndpoint() is null && !HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = "GET, HEAD";
                return;
            }
            await next(context).ConfigureAwait(false);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(full),
            RequestPath = "",
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });

        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        return new ContentServer(app, full, new Uri($"http://127.0.0.1:{bound.Port}/"));
    }

    /// <summary>The address of a file of the folder, by its path relative to the folder ("/" separators).</summary>
    public string UrlOf(string relativePath) => new Uri(BaseAddress, relativePath.TrimStart('/')).ToString();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The command-line entry: --folder DIR [--port N]; prints the base address.</summary>
    internal static async Task<IAsyncDisposable> StartFromOptions(ServerOptions options, TextWriter output)
    {
        var server = await StartAsync(options.Require("folder"), options.GetInt("port", 0)).ConfigureAwait(false);
        await output.WriteLineAsync($"content server: {server.BaseAddress} serving {server.Folder}").ConfigureAwait(false);
        await output.FlushAsync().ConfigureAwait(false);
        return server;
    }
}
