/*
 * Steps a host on a manual clock once, with its own temporary data folder, and expects one counted
 * frame.
 */
using Engine;

namespace Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void HostRunsAFrame()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = Path.Combine(Path.GetTempPath(), "eng-smoke-" + Guid.NewGuid()) });
        host.Step();
        Assert.Equal(1, Time.FrameCount);
    }
}
