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
    /// <summary>How long a signalled client may take over its quit path.</summary>
    private static readonly TimeSpan ClientQuitTime = TimeSpan.FromSeconds(15);

    /// <summary>Exit status when another play holds the work folder.</summary>
    public const int Busy = 5;

    /// <summary>Exit status when the work folder cannot be written.</summary>
    public const int Unwritable = 6;

    /// <summary>The file in the work folder locked for as long as a play runs on it.</summary>
    public const string LockFile = "play.lock";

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
        if (clientArgs.Any(a => a is "-h" or "--help"))
        {
            return await ShowHelpAsync(client).ConfigureAwait(false);
        }
        var content = options.Get("content") is { } named ? Path.GetFullPath(named) : SampleContent.Folder();
        var ptcl = content is null ? null : Path.Combine(content, SampleContent.DescriptionPath);
        if (content is null || ptcl is null || !File.Exists(ptcl))
        {
            System.Console.Error.WriteLine(content is null
                ? "play: no sample content in the working folder or above the program's folder; pass --content DIR"
                : $"play: {content} is not a content folder (it lacks {SampleContent.DescriptionPath}); pass --content DIR");
            return 2;
        }
        var work = Path.GetFullPath(options.Get("work") ?? ".play");
        var www = Path.Combine(work, "www");
        var package = Path.Combine(work, "package");
        var data = Path.Combine(work, "data");
        FileStream? held;
        try
        {
            Directory.CreateDirectory(work);
            held = TryLock(work);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return CannotWrite(work, e);
        }
        if (held is null)
        {
            System.Console.Error.WriteLine($"play: another play is running on {work}; wait for it to end, or pass another --work folder");
            return Busy;
        }
        using var _ = held;
        try
        {
            if (options.Get("keep-data") is null && Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
            Directory.CreateDirectory(www);
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return CannotWrite(work, e);
        }

        var output = System.Console.Out;
        await using var contentServer = await ContentServer.StartAsync(www).ConfigureAwait(false);
        await using var game = GameServer.Start(new GameServerOptions
        {
            Responder = SampleGameResponder.FromFile(ptcl, output),
            Log = output,
        });
        await using var token = await TokenService.StartAsync(Environment.GetEnvironmentVariable("DEVSERVER_TOKEN_KEY") is { Length: > 0 } k
            ? k : TokenService.DefaultSigningKey).ConfigureAwait(false);
        LayoutResult layout;
        try
        {
            layout = ContentLayout.Build(new LayoutOptions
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return CannotWrite(work, e);
        }
        output.WriteLine($"play: content {contentServer.BaseAddress} (versions {string.Join(", ", layout.Versions)}), game 127.0.0.1:{game.Port}, token {token.Address}");

        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(Path.GetFullPath(client));
        start.ArgumentList.Add("--package");
        start.ArgumentList.Add(package);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(data);
        // Killed outright, this process cannot stop the client: the client watches that its parent is still this one.
        start.ArgumentList.Add("--parent-pid");
        start.ArgumentList.Add(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var a in clientArgs)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the client could not be started");
        // A signal to this process alone (kill, a service manager) would leave the client running: hand it on, give the
        // client time for its quit path, and only then end it by force. The servers stop after the client either way.
        using var forced = new CancellationTokenSource();
        void Forward(PosixSignalContext context)
        {
            context.Cancel = true;
            output.WriteLine($"play: {context.Signal}: stopping the client");
            try
            {
                if (!process.HasExited && !ClientSignal.Send(process.Id, context.Signal))
                {
                    process.Kill(entireProcessTree: true);
                }
            }
            catch (InvalidOperationException)
            {
            }
            forced.CancelAfter(ClientQuitTime);
        }
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Forward);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Forward);
        using var onHup = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create(PosixSignal.SIGHUP, Forward);
        try
        {
            await process.WaitForExitAsync(forced.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            output.WriteLine($"play: the client did not quit within {ClientQuitTime.TotalSeconds:0} s; ending it");
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            await process.WaitForExitAsync().ConfigureAwait(false);
        }
        output.WriteLine($"play: the client ended with status {process.ExitCode}; servers stopped; log files in {data}");
        return process.ExitCode;
    }

    /// <summary>What play takes and what the client takes; nothing is started or written.</summary>
    public const string Usage = """
        usage: ./play [--work DIR] [client arguments]
               DevServer play --client Client.dll [--content DIR] [--work DIR] [--keep-data] [-- client arguments]
        Starts the content server, the game server and the token service on free 127.0.0.1 ports, lays the content out
        for them and runs the client against them; ends with the client's status.
          --work DIR     the work folder (default .play): the servers' files, the client's package and data folders;
                         one play at a time per folder
          --keep-data    keep the data folder of the last run (./play: set PLAY_KEEP_DATA=1), so it starts up to date
          --content DIR  the content to lay out (default: the sample content above the program's folder)
        The client arguments (after "--" for DevServer play):
        """;

    private static async Task<int> ShowHelpAsync(string client)
    {
        System.Console.Out.WriteLine(Usage);
        System.Console.Out.Flush();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(Path.GetFullPath(client));
        start.ArgumentList.Add("--help");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the client could not be started");
        await process.WaitForExitAsync().ConfigureAwait(false);
        return process.ExitCode;
    }

    /// <summary>Locks the work folder for this run; null when another run holds it. The lock goes with the process,
    /// however it ends, and the client does not inherit it.</summary>
    private static FileStream? TryLock(string work)
    {
        try
        {
            return new FileStream(Path.Combine(work, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsLockRefused(e))
        {
            return null;
        }
    }

    /// <summary>A refused lock: EWOULDBLOCK on Linux (11) and macOS (35), a sharing violation (32) on Windows.</summary>
    private static bool IsLockRefused(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32 : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    private static int CannotWrite(string work, Exception e)
    {
        System.Console.Error.WriteLine($"play: the work folder {work} cannot be written: {e.Message}");
        return Unwritable;
    }
}
