using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>A built program of this repository run as its own process, its output lines collected.</summary>
public sealed partial class ClientProcess : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    private ClientProcess(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public IEnumerable<string> Lines => _lines;

    /// <summary>The built dll of a project beside the tests' own configuration (bin/Release/net10.0).</summary>
    public static string Built(string project, string dll, [CallerFilePath] string here = "")
    {
        var repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
        var ownBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var path = Path.Combine(repo, project, "bin", ownBin.Parent!.Name, ownBin.Name, dll);
        Assert.True(File.Exists(path), $"{path} is not built");
        return path;
    }

    public static ClientProcess Start(string dll, params string[] args) => Start(new StartOptions(), dll, args);

    /// <summary>How a process is started beside its arguments.</summary>
    /// <param name="Environment">Variables to set, or to remove (null).</param>
    /// <param name="SigintIgnored">Start it with SIGINT ignored, as a background job of a shell without job control is;
    /// otherwise SIGINT is at its default action whatever this test run inherited.</param>
    public sealed record StartOptions(IReadOnlyDictionary<string, string?>? Environment = null, string? WorkingDirectory = null, bool SigintIgnored = false);

    public static ClientProcess Start(StartOptions options, string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (name, value) in options.Environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        if (options.WorkingDirectory is { } dir)
        {
            start.WorkingDirectory = dir;
        }
        return new ClientProcess(Sigint.StartWith(options.SigintIgnored, () => Process.Start(start)!));
    }

    /// <summary>Waits for an output line containing <paramref name="text"/>; fails with the output so far.</summary>
    public string WaitForLine(string text, int seconds = 60)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < limit)
        {
            if (_lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line)
            {
                return line;
            }
            if (Process.HasExited && _lines.All(l => !l.Contains(text, StringComparison.Ordinal)))
            {
                Thread.Sleep(200); // the last lines may still be on their way
                if (_lines.All(l => !l.Contains(text, StringComparison.Ordinal)))
                {
                    Assert.Fail($"ended ({Process.ExitCode}) before \"{text}\":\n{string.Join('\n', _lines)}");
                }
            }
            Thread.Sleep(50);
        }
        Assert.Fail($"no line \"{text}\" within {seconds} s:\n{string.Join('\n', _lines)}");
        return "";
    }

    public int WaitForExit(int seconds = 30)
    {
        Assert.True(Process.WaitForExit(seconds * 1000), $"still running after {seconds} s:\n{string.Join('\n', _lines)}");
        Process.WaitForExit();
        return Process.ExitCode;
    }

    /// <summary>The ids of a process's children, from /proc.</summary>
    public static List<int> Children(int pid)
    {
        var ids = new List<int>();
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            var text = File.ReadAllText(Path.Combine(task, "children"));
            ids.AddRange(text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
        }
        return ids;
    }

    /// <summary>Whether a process runs (a zombie waiting for its parent does not count).</summary>
    public static bool IsRunning(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    public static void Signal(int pid, int signal) => Assert.Equal(0, Kill(pid, signal));

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        Process.Dispose();
    }
}
