using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>
/// Local servers for play and tests: <c>DevServer &lt;server&gt; [options] [+ &lt;server&gt; [options]]...</c> runs each
/// named server (the segments are separated by a lone "+") until the process is stopped.
/// </summary>
/// <remarks>The servers are listed in <see cref="ServerTable"/>, each with its code in a folder of its own.</remarks>
public static class Program
{
    /// <summary>A server's entry: starts it from its options and answers a handle that stops it.</summary>
    internal delegate Task<IAsyncDisposable> StartServer(ServerOptions options, TextWriter output);

    /// <summary>Servers by name.</summary>
    internal static readonly Dictionary<string, (string Help, StartServer Start)> Servers = new(StringComparer.Ordinal);

    public static async Task<int> Main(string[] args)
    {
        ServerTable.RegisterAll();
        if (args.Length > 0 && args[0] == "play")
        {
            Play.SignalDisposition.ResetIfIgnored(2);
            return await Play.PlayCommand.RunAsync(args[1..]).ConfigureAwait(false);
        }
        var segments = Split(args);
        if (segments.Count == 0 || segments.Any(s => !Servers.ContainsKey(s[0])))
        {
            Usage();
            return args.Length == 0 ? 0 : 2;
        }
        using var stop = new CancellationTokenSource();
        System.Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        // SIGTERM (a service manager, `kill`): the same orderly stop as Ctrl+C, so every server closes before the exit.
        // Taken before any server starts, so a signal during the start-up is an orderly stop too.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });
        var running = new List<IAsyncDisposable>();
        try
        {
            foreach (var segment in segments)
            {
                if (!ServerOptions.TryParse(segment[1..], out var options, out var error))
                {
                    System.Console.Error.WriteLine($"{segment[0]}: {error}");
                    return 2;
                }
                try
                {
                    running.Add(await Servers[segment[0]].Start(options, System.Console.Out).ConfigureAwait(false));
                }
                catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or IOException or UnauthorizedAccessException)
                {
                    // A bad option or a missing file: say so; the servers already started stop in order below.
                    System.Console.Error.WriteLine($"{segment[0]}: {e.Message}");
                    return 2;
                }
            }
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            System.Console.Out.WriteLine("stopping");
            return 0;
        }
        finally
        {
            for (int i = running.Count - 1; i >= 0; i--)
            {
                await running[i].DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    private static List<string[]> Split(string[] args)
    {
        var segments = new List<string[]>();
        var current = new List<string>();
        foreach (var a in args)
        {
            if (a == "+")
            {
                if (current.Count > 0)
                {
                    segments.Add(current.ToArray());
                }
                current.Clear();
                continue;
            }
            current.Add(a);
        }
        if (current.Count > 0)
        {
            segments.Add(current.ToArray());
        }
        return segments;
    }

    private static void Usage()
    {
        System.Console.Error.WriteLine("usage: DevServer <server> [--option value]... [+ <server> [--option value]...]...");
        System.Console.Error.WriteLine("       DevServer play --client Client.dll [--content DIR] [--work DIR] [--keep-data] [-- client args]");
        foreach (var (name, (help, _)) in Servers.OrderBy(s => s.Key))
        {
            System.Console.Error.WriteLine($"  {name,-10} {help}");
        }
    }
}
