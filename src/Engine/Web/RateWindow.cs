using System.Diagnostics;

namespace Engine;

/// <summary>A lowest transfer rate over fixed windows: each window of <c>seconds</c> must bring at least
/// <c>minBytesPerSecond</c> times that many bytes. Checked as bytes arrive, since every arrival restarts an idle time-out
/// and a trickle would otherwise never end.</summary>
public struct RateWindow
{
    private readonly long _minBytesPerSecond;
    private readonly long _seconds;
    private long _start;
    private long _bytesAtStart;

    /// <param name="received">What had arrived when the transfer (or its resumption) began.</param>
    public RateWindow(long minBytesPerSecond, long seconds, long received)
    {
        _minBytesPerSecond = minBytesPerSecond;
        _seconds = seconds;
        _start = Stopwatch.GetTimestamp();
        _bytesAtStart = received;
    }

    /// <summary>True when a window has just ended with fewer bytes than it asks; <paramref name="brought"/> is what it
    /// brought. A window that brought enough starts the next one.</summary>
    public bool TooSlow(long received, out long brought)
    {
        brought = received - _bytesAtStart;
        if (_seconds <= 0 || _minBytesPerSecond <= 0 || Stopwatch.GetElapsedTime(_start).TotalSeconds < _seconds)
        {
            return false;
        }
        if (brought < _minBytesPerSecond * _seconds)
        {
            return true;
        }
        _start = Stopwatch.GetTimestamp();
        _bytesAtStart = received;
        return false;
    }
}
