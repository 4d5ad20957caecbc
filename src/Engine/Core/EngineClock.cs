using System.Diagnostics;

namespace Engine;

/// <summary>Source of real time for the frame loop.</summary>
public interface IEngineClock
{
    /// <summary>Real seconds since some fixed start.</summary>
    double Now { get; }
}

/// <summary>The wall clock, for the window and headless runs.</summary>
public sealed class SystemClock : IEngineClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told; tests drive frames with it.</summary>
public sealed class ManualClock : IEngineClock
{
    private double _now;

    public double Now => Volatile.Read(ref _now);

    public void Advance(double seconds) => Volatile.Write(ref _now, _now + seconds);
}
