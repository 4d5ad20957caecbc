using System.Diagnostics;

namespace Engine.Tests.Window;

/// <summary>The pointer and window driver xdotool: input through the X server's test extension, as a user's devices send it.</summary>
public static class Xdo
{
    public static bool Available { get; } = Which("xdotool");

    private static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>Runs xdotool with the arguments and answers its output; fails the test when it fails.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        // Give the X server time to deliver what xdotool sent before the next frame polls.
        Thread.Sleep(30);
        return output.Result.Trim();
    }

    /// <summary>The X id of the visible window with this exact title.</summary>
    public static string FindWindow(string title)
    {
        var limit = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--onlyvisible", "--name", "^" + title + "$" })
            {
                start.ArgumentList.Add(a);
            }
            using var p = Process.Start(start)!;
            var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            p.WaitForExit();
            if (id is not null)
            {
                return id;
            }
            Assert.True(DateTime.UtcNow < limit, $"no window titled {title}");
            Thread.Sleep(50);
        }
    }
}

/// <summary>A window test that drives the pointer with xdotool: skipped, with the reason, without a display or the tool.</summary>
public sealed class PointerFactAttribute : FactAttribute
{
    public PointerFactAttribute()
    {
        if (!Engine.Raylib.WindowHost.IsDisplayAvailable(out var reason))
        {
            Skip = "Window test skipped: " + reason;
        }
        else if (!Xdo.Available)
        {
            Skip = "Pointer test skipped: xdotool is not installed (.ci/run installs it).";
        }
    }
}

/// <summary>Like <see cref="PointerFactAttribute"/> with rows of data.</summary>
public sealed class PointerTheoryAttribute : TheoryAttribute
{
    public PointerTheoryAttribute()
    {
        if (!Engine.Raylib.WindowHost.IsDisplayAvailable(out var reason))
        {
            Skip = "Window test skipped: " + reason;
        }
        else if (!Xdo.Available)
        {
            Skip = "Pointer test skipped: xdotool is not installed (.ci/run installs it).";
        }
    }
}
