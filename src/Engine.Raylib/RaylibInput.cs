using System.Numerics;
using RL = Raylib_cs.Raylib;
using RLKey = Raylib_cs.KeyboardKey;
using RLMouse = Raylib_cs.MouseButton;

namespace Engine.Raylib;

/// <summary>The window's mouse and keyboard as an input source; pointer y is flipped to the engine's y up.</summary>
/// <remarks>The platform's back key arrives as Escape. Sampled on the window thread, after the window polled its events.</remarks>
internal sealed class RaylibInput : IInputSource
{
    private const int RaylibBackKey = 4;

    /// <summary>Scroll-view units one wheel notch moves at sensitivity 1: about one row of a list.</summary>
    public const float WheelStep = 60f;

    private static readonly (KeyCode Engine, int Raylib)[] s_keys = BuildKeyMap();
    private static readonly Dictionary<int, KeyCode> s_byRaylib = s_keys.ToDictionary(k => k.Raylib, k => k.Engine);

    private int _reported;

    public void Sample(InputSample sample)
    {
        int h = RL.GetScreenHeight();
        var p = RL.GetMousePosition();
        sample.MousePosition = new Vector2(p.X, h - p.Y);
        sample.MousePresent = RL.IsCursorOnScreen();
        int buttons = 0;
        if (RL.IsMouseButtonDown(RLMouse.Left)) buttons |= 1;
        if (RL.IsMouseButtonDown(RLMouse.Right)) buttons |= 2;
        if (RL.IsMouseButtonDown(RLMouse.Middle)) buttons |= 4;
        if (GlfwEvents.Installed)
        {
            // A press released within the same frame is held for this frame and released in the next, so it clicks.
            // GLFW numbers left, right, middle as our bits do.
            int pressed = GlfwEvents.TakePressed() & 7;
            buttons |= pressed & ~_reported;
            var (wx, wy) = GlfwEvents.TakeWheel();
            sample.Wheel = new Vector2(wx, wy);
        }
        else
        {
            var wheel = RL.GetMouseWheelMoveV();
            sample.Wheel = new Vector2(wheel.X, wheel.Y);
        }
        _reported = buttons;
        sample.MouseButtons = buttons;
        sample.TouchCount = (buttons & 1) != 0 ? 1 : 0;
        sample.WheelStep = WheelStep;
        sample.KeysHeld.Clear();
        foreach (var (engine, raylib) in s_keys)
        {
            if (RL.IsKeyDown((RLKey)raylib))
            {
                sample.KeysHeld.Add(engine);
            }
            if (RL.IsKeyPressedRepeat((RLKey)raylib))
            {
                sample.KeysRepeated.Add(engine);
            }
        }
        if (RL.IsKeyDown((RLKey)RaylibBackKey))
        {
            sample.KeysHeld.Add(KeyCode.Escape);
        }
        // A key pressed and released within the frame is up already; it still counts as held for this frame.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            if (s_byRaylib.TryGetValue(k, out var key))
            {
                sample.KeysHeld.Add(key);
            }
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 0x20 || c == 0x7F)
            {
                continue;
            }
            if (c > 0xFFFF)
            {
                var s = char.ConvertFromUtf32(c);
                sample.Typed.Add(s[0]);
                sample.Typed.Add(s[1]);
            }
            else
            {
                sample.Typed.Add((char)c);
            }
        }
    }

    private static (KeyCode, int)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, int)>
        {
            (KeyCode.Space, 32), (KeyCode.Quote, 39), (KeyCode.Comma, 44), (KeyCode.Minus, 45), (KeyCode.Period, 46),
            (KeyCode.Slash, 47), (KeyCode.Semicolon, 59), (KeyCode.Equals, 61), (KeyCode.LeftBracket, 91),
            (KeyCode.Backslash, 92), (KeyCode.RightBracket, 93), (KeyCode.BackQuote, 96),
            (KeyCode.Escape, 256), (KeyCode.Return, 257), (KeyCode.Tab, 258), (KeyCode.Backspace, 259),
            (KeyCode.Insert, 260), (KeyCode.Delete, 261), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263),
            (KeyCode.DownArrow, 264), (KeyCode.UpArrow, 265), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267),
            (KeyCode.Home, 268), (KeyCode.End, 269), (KeyCode.KeypadEnter, 335),
            (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346),
        };
        for (int i = 0; i < 26; i++)
        {
            map.Add((KeyCode.A + i, 65 + i));
        }
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, 48 + i));
            map.Add((KeyCode.Keypad0 + i, 320 + i));
        }
        for (int i = 0; i < 12; i++)
        {
            map.Add((KeyCode.F1 + i, 290 + i));
        }
        return map.ToArray();
    }
}
