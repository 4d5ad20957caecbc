namespace Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Game";

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the loop aims at; null uses the host's <see cref="ScreenState.TargetFrameRate"/>, 0 runs unthrottled.</summary>
    public int? TargetFrameRate { get; init; }

    /// <summary>Opens the window without showing it (tests).</summary>
    public bool Hidden { get; init; }
}

/// <summary>The window cannot be opened here (no display, no OpenGL, no native library); the message says why.</summary>
public sealed class WindowUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
