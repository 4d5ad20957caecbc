/*
 * Wraps one headless EngineHost for tests, with a manual clock that callers can reach and console
 * output switched off. Tests move the engine on with Step or Steps, one sixtieth of a second per
 * frame unless told otherwise, and dispose the wrapper to end the host.
 */
using Engine;

namespace Shell.Tests;

/// <summary>A headless engine on a manual clock with a fresh data folder, for shell tests.</summary>
public sealed class ShellTestHost : IDisposable
{
    public ShellTestHost(string? dataPath = null, Func<DateTime>? localNow = null, string? packagePath = null, string? resourcesPath = null)
    {
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "shell-tests", Guid.NewGuid().ToString("N"));
        Clock = new ManualClock();
        var options = new EngineOptions
        {
            Clock = Clock,
            DataPath = DataPath,
            ConsoleOut = null,
            PackagePath = packagePath ?? AppContext.BaseDirectory,
            ResourcesPath = resourcesPath,
        };
        // LocalNow is assigned only when a delegate was given, so that otherwise the engine's own
        // default applies. The second options object must repeat every value of the first, so a
        // new option has to be added to both.
        if (localNow is not null)
        {
            options = new EngineOptions
            {
                Clock = Clock,
                DataPath = DataPath,
                ConsoleOut = null,
                PackagePath = options.PackagePath,
                ResourcesPath = resourcesPath,
                LocalNow = localNow,
            };
        }
        Host = new EngineHost(options);
    }

    public EngineHost Host { get; }

    public ManualClock Clock { get; }

    public string DataPath { get; }

    public void Step(double seconds = 1.0 / 60) => Host.Step(seconds);

    public void Steps(int frames, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(seconds);
        }
    }

    public void Dispose() => Host.Dispose();
}
