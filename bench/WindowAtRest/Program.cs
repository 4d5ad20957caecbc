using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using WindowAtRest;

// CPU use of a window at rest: the client showing the login screen against a minimal raylib program drawing the same
// screen at the same 60 frames a second, both running at once. Each is measured as CPU seconds (user + system, every
// thread) over the same wall time after a settling pause, read from /proc. Needs a display (run under xvfb-run) and the built client and
// DevServer (dotnet build Game.slnx -c Release).
//   WindowAtRest [--seconds N] [--rounds N] [--size WxH]   run both at once, measure them together, print the ratios
//   WindowAtRest baseline [--size WxH]          only draw the baseline screen
int width = 1280, height = 720;
double seconds = 10;
int rounds = 3;
bool baselineOnly = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "baseline":
            baselineOnly = true;
            break;
        case "--rounds" when i + 1 < args.Length:
            rounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            break;
        case "--seconds" when i + 1 < args.Length:
            seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--size" when i + 1 < args.Length:
            var wh = args[++i].Split('x');
            width = int.Parse(wh[0], CultureInfo.InvariantCulture);
            height = int.Parse(wh[1], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine("usage: WindowAtRest [baseline] [--seconds N] [--rounds N] [--size WxH]");
            return 2;
    }
}
var repo = Repo();
var font = Path.Combine(repo, "content", "Fonts", "DejaVuSans.ttf");
if (baselineOnly)
{
    return Baseline.Run(width, height, font);
}
if (!OperatingSystem.IsLinux())
{
    Console.Error.WriteLine("The measurement reads /proc: Linux only.");
    return 2;
}

var size = $"{width}x{height}";
var work = Path.Combine(Path.GetTempPath(), "window-at-rest-" + Guid.NewGuid().ToString("N"));
var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Name;
var baseline = Start(Path.Combine(AppContext.BaseDirectory, "WindowAtRest.dll"), "baseline", "--size", size);
var play = Start(Path.Combine(repo, "tools/DevServer/bin", config, "net10.0/DevServer.dll"), "play",
    "--client", Path.Combine(repo, "src/Client/bin", config, "net10.0/Client.dll"), "--content", Path.Combine(repo, "content"),
    "--work", work, "--", "--size", size);
var ratios = new List<double>();
try
{
    Ready(baseline, null);
    Ready(play, "game server time");
    Thread.Sleep(3000);
    int basePid = baseline.Id, clientPid = Children(play.Id).Single();
    // Both run at once and are read over the same wall time, so that both see the same machine load.
    Console.WriteLine($"window at rest, {size}, CPU seconds (every thread) over {seconds:0.#} s of wall time, {rounds} rounds at once:");
    for (int r = 0; r < rounds; r++)
    {
        double b0 = CpuSeconds(basePid), c0 = CpuSeconds(clientPid);
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double b1 = CpuSeconds(basePid), c1 = CpuSeconds(clientPid);
        double wall = watch.Elapsed.TotalSeconds;
        double b = (b1 - b0) * seconds / wall, c = (c1 - c0) * seconds / wall;
        ratios.Add(c / b);
        Console.WriteLine($"  round {r + 1}: baseline {b,6:0.00} ({b / seconds:0.00} cores), client {c,6:0.00} ({c / seconds:0.00} cores), ratio {c / b:0.00}x, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    }
}
finally
{
    Stop(baseline);
    Stop(play);
    try
    {
        Directory.Delete(work, true);
    }
    catch (IOException)
    {
    }
}
ratios.Sort();
Console.WriteLine($"  median ratio {ratios[ratios.Count / 2]:0.00}x");
return 0;

static Process Start(string dll, params string[] args)
{
    var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    start.ArgumentList.Add(dll);
    foreach (var a in args)
    {
        start.ArgumentList.Add(a);
    }
    return Process.Start(start) ?? throw new InvalidOperationException("could not start " + dll);
}

// Waits for the ready line of a process (none: a fixed settling time), keeping its output drained.
static void Ready(Process p, string? ready)
{
    var seen = new TaskCompletionSource();
    void OnLine(object? _, DataReceivedEventArgs e)
    {
        if (e.Data is { } line && ready is not null && line.Contains(ready, StringComparison.Ordinal))
        {
            seen.TrySetResult();
        }
    }
    p.OutputDataReceived += OnLine;
    p.ErrorDataReceived += OnLine;
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    if (ready is not null && !seen.Task.Wait(TimeSpan.FromSeconds(120)))
    {
        throw new TimeoutException($"no \"{ready}\" within 120 s");
    }
}

// SIGTERM: the play command hands it on to the client and stops its servers; the baseline just ends.
static void Stop(Process p)
{
    if (p.HasExited)
    {
        return;
    }
    Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
    if (!p.WaitForExit(30_000))
    {
        p.Kill(entireProcessTree: true);
    }
}

static List<int> Children(int pid) => Directory.GetDirectories($"/proc/{pid}/task")
    .SelectMany(t => File.ReadAllText(Path.Combine(t, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries)).Select(int.Parse).ToList();

static double CpuSeconds(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    // utime and stime are fields 14 and 15 of the whole line, 12 and 13 after the name.
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
}

static string Repo([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
