using System.Diagnostics;
using System.Runtime.InteropServices;
using ContentBuilder;
using DevServer.Content;
using DevServer.Game;
using DevServer.Token;

namespace DevServer.Play;

/// <summary>
/// <c>DevServer play --client Client.dll [--content DIR] [--work DIR] [--keep-data] [-- client arguments...]</c>: starts the
/// content server, the game server and the token service on free loopback ports, lays the content out against their
/// addresses, runs the client against them and stops everything when the client ends or on Ctrl+C.
/// </summary>
/// <remarks>
/// The work folder (default ".play") holds the server folder "www", the client's package pieces "package", its data
/// folder "data" (fresh each run unless --keep-data) and the signing keys "keys". The client learns the addresses from
/// the generated "settings" file of its package folder: start_up_url, game_server and token_address.
/// </remarks>
internal static class PlayCommand
{
    public const string Help = "runs the servers on free ports and the client against them: --client Client.dll [--content DIR] [--work DIR] [--keep-data] [-- client args]";

    public static async Task<int> RunAsync(string[] args)
    {
        int split = Array.IndexOf(args, "--");
        var clientArgs = split >= 0 ? args[(split + 1)..] : [];
        if (!ServerOptions.TryParse(split >= 0 ? args[..split] : args, out var options, out var error))
        {
            System.Console.Error.WriteLine("play: " + error);
            return 2;
        }
        var client = options.Get("client");
        if (client is null || !File.Exists(client))
        {
            System.Console.Error.WriteLine("play: --client must name the built Client.dll");
            return 2;
        }
        var content = Path.GetFullPath(options.Get("content") ?? "content");
        var work = Path.GetFullPath(options.Get("work") ?? ".play");
        var www = Path.Combine(work, "www");
        var package = Path.Combine(work, "package");
        var data = Path.Combine(work, "data");
        if (options.Get("keep-data") is null && Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
        Directory.CreateDirectory(www);
        Directory.CreateDirectory(data);

        var output = System.Console.Out;
        await using var contentServer = await ContentServer.StartAsync(www).ConfigureAwait(false);
        await using var game = GameServer.Start(new GameServerOptions
        {
            Responder = SampleGameResponder.FromFile(Path.Combine(content, "Config", "ptcl.json"), output),
            Log = output,
        });
        await using var token = await TokenService.StartAsync(Environment.GetEnvironmentVariable("DEVSERVER_TOKEN_KEY") is { Length: > 0 } k
            ? k : TokenService.DefaultSigningKey).ConfigureAwait(false);
        var layout = ContentLayout.Build(new LayoutOptions
        {
            ContentDir = content,
            ServerDir = www,
            PackageDir = package,
            ServerAddress = contentServer.BaseAddress.ToString(),
            KeysDir = Path.Combine(work, "keys"),
            Settings = new Dictionary<string, string>
            {
                ["game_server"] = "127.0.0.1:" + game.Port,
                ["token_address"] = token.Address.ToString(),
            },
        });
        output.WriteLine($"play: content {contentServer.BaseAddress} (versions {string.Join(", ", layout.Versions)}), game 127.0.0.1:{game.Port}, token {token.Address}");

        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(Path.GetFullPath(client));
        start.ArgumentList.Add("--package");
        start.ArgumentList.Add(package);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(data);
        foreach (var a in clientArgs)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the client could not be started");
        void Stop(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            EndClient();
        }
        void EndClient()
        {
            // The servers stop after the client: end the client first, then let the awaits below unwind.
            try
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }
            }
            catch (InvalidOperationException)
            {
            }
        }
        System.Console.CancelKeyPress += Stop;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            EndClient();
        });
        try
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
        }
        finally
        {
            System.Console.CancelKeyPress -= Stop;
        }
        output.WriteLine($"play: the client ended with status {process.ExitCode}; servers stopped; log files in {data}");
        return process.ExitCode;
    }
}
