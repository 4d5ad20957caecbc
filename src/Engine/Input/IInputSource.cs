using System.Numerics;

namespace Engine;

/// <summary>What an input device reports for one frame.</summary>
/// <remarks>Pointer position in screen pixels with the origin at the bottom left and y up.</remarks>
public sealed class InputSample
{
    public Vector2 MousePosition;
    /// <summary>Held buttons, bit per <see cref="MouseButton"/>.</summary>
    public int MouseButtons;
    /// <summary>Wheel notches since the last sample (y positive away from the user).</summary>
    public Vector2 Wheel;
    /// <summary>How far one notch scrolls a scroll view at sensitivity 1, in its units (the device sets it; 1 for raw notches).</summary>
    public float WheelStep = 1f;
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Keys the device repeated this frame while held (auto-repeat).</summary>
    public readonly HashSet<KeyCode> KeysRepeated = new();
    /// <summary>Characters typed since the last sample.</summary>
    public readonly List<char> Typed = new();
    /// <summary>Whether a pointer is known at all (false before the mouse first enters a window).</summary>
    public bool MousePresent = true;
    /// <summary>Touches on the screen (0 or 1 on the desktop: 1 while the left button is held).</summary>
    public int TouchCount;

    internal void ClearFrameEvents()
    {
        Wheel = Vector2.Zero;
        KeysRepeated.Clear();
        Typed.Clear();
    }
}

/// <summary>A device the engine samples once per frame: the window's mouse and keyboard, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Writes the device's current state into <paramref name="sample"/> (frame events were cleared before).</summary>
    void Sample(InputSample sample);
}
