namespace Engine;

/// <summary>Frame time of one host; read through <see cref="Time"/>.</summary>
public sealed class EngineTime
{
    internal EngineTime(float fixedDeltaTime)
    {
        FixedDeltaTime = fixedDeltaTime;
    }

    internal double StartReal;
    internal bool InFixedStep;
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public float GameTime { get; private set; }

    public float UnscaledTime { get; private set; }

    /// <summary>Scaled seconds of the last frame; inside FixedUpdate, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledDelta;

    private float ScaledDelta { get; set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; }

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }

    public int FrameCount { get; private set; }

    /// <summary>Real seconds since the host started; moves during a frame as the clock moves.</summary>
    public float RealtimeSinceStartup => (float)(EngineHost.Current.Clock.Now - StartReal);

    internal void Advance(float realDelta, double now)
    {
        if (realDelta < 0)
        {
            realDelta = 0;
        }
        UnscaledDeltaTime = realDelta;
        UnscaledTime = (float)(now - StartReal);
        ScaledDelta = Math.Min(realDelta, MaximumDeltaTime) * _timeScale;
        GameTime += ScaledDelta;
        FrameCount++;
    }
}

/// <summary>The current host's frame time.</summary>
public static class Time
{
    private static EngineTime T => EngineHost.Current.Time;

    public static float GameTime => T.GameTime;
    public static float UnscaledTime => T.UnscaledTime;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static int FrameCount => T.FrameCount;

    public static float FixedDeltaTime
    {
        get => T.FixedDeltaTime;
        set => T.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }
}
