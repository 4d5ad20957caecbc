/*
 * Gives tests an engine host whose time moves only when they step it, by a sixtieth of a second
 * unless told otherwise.
 */
namespace Engine.Tests;

/// <summary>A headless host on a manual clock with a fresh data folder, disposed with the test.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(string? dataPath = null, string? resourcesPath = null)
    {
        // A new GUID keeps tests apart; a test that passes its own path can open a second host on
        // the same data.
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        Clock = new ManualClock();
        Host = new EngineHost(new EngineOptions
        {
            Clock = Clock,
            DataPath = DataPath,
            ResourcesPath = resourcesPath,
            ConsoleOut = null,
        });
    }

    public EngineHost Host { get; }

    public ManualClock Clock { get; }

    public string DataPath { get; }

    public void Step(double seconds = 1.0 / 60) => Host.Step(seconds);

    /// <summary>
    /// Runs whole frames one by one, so 10 frames of 0.1 s are ten updates and not a single one of
    /// 1 s.
    /// </summary>
    public void Steps(int frames, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(seconds);
        }
    }

    public void Dispose() => Host.Dispose();
}
