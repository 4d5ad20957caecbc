namespace Engine;

/// <summary>Screen state of one host; the window backend updates the size.</summary>
public sealed class ScreenState
{
    public int Width { get; set; }

    public int Height { get; set; }

    public float Dpi { get; set; } = 96f;

    /// <summary>Keep-awake: the screen never dims while the game runs.</summary>
    public bool NeverSleep { get; set; }

    /// <summary>Target frames per second for the window (0: as fast as the display allows).</summary>
    public int TargetFrameRate { get; set; } = 60;
}

/// <summary>The current host's screen.</summary>
public static class Screen
{
    public static int Width => EngineHost.Current.ScreenState.Width;

    public static int Height => EngineHost.Current.ScreenState.Height;

    public static float Dpi => EngineHost.Current.ScreenState.Dpi;

    public static bool NeverSleep
    {
        get => EngineHost.Current.ScreenState.NeverSleep;
        set => EngineHost.Current.ScreenState.NeverSleep = value;
    }
}
