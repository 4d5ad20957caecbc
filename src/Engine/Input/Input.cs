using System.Numerics;

namespace Engine;

/// <summary>The current host's keyboard, mouse and touch state for this frame.</summary>
public static class Input
{
    private static InputSystem S => InputSystem.Of(EngineHost.Current);

    /// <summary>Screen pixels, origin at the bottom left, y up.</summary>
    public static Vector2 MousePosition => S.MousePosition;

    public static Vector2 MouseScrollDelta => S.ScrollDelta;

    public static int TouchCount => S.TouchCount;

    public static bool GetKey(KeyCode key) => S.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    public static bool GetMouseButton(int button) => S.GetMouseButton((MouseButton)button);

    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown((MouseButton)button);

    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp((MouseButton)button);

    public static bool AnyKeyDown => S.AnyKeyDown;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => S.InputString;
}
