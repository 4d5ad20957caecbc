using System.Numerics;

namespace Engine;

/// <summary>An input source driven by code: tests and tools move the pointer, press buttons and type.</summary>
/// <remarks>Held state stays until released; wheel and typed characters are delivered with the next frame only.</remarks>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _repeat = new();
    private readonly List<char> _typed = new();
    private Vector2 _position;
    private int _buttons;
    private Vector2 _wheel;

    public void Move(Vector2 position) => _position = position;

    public void Move(float x, float y) => _position = new Vector2(x, y);

    public void Press(MouseButton button = MouseButton.Left) => _buttons |= 1 << (int)button;

    public void Release(MouseButton button = MouseButton.Left) => _buttons &= ~(1 << (int)button);

    public void Scroll(Vector2 delta) => _wheel += delta;

    public void KeyDown(KeyCode key) => _held.Add(key);

    public void KeyUp(KeyCode key) => _held.Remove(key);

    /// <summary>A held key repeated by the device in the next frame.</summary>
    public void Repeat(KeyCode key) => _repeat.Add(key);

    public void Type(string text) => _typed.AddRange(text);

    public void Sample(InputSample sample)
    {
        sample.MousePosition = _position;
        sample.MouseButtons = _buttons;
        sample.Wheel = _wheel;
        sample.TouchCount = (_buttons & 1) != 0 ? 1 : 0;
        sample.KeysHeld.Clear();
        sample.KeysHeld.UnionWith(_held);
        sample.KeysRepeated.UnionWith(_repeat);
        sample.Typed.AddRange(_typed);
        _wheel = Vector2.Zero;
        _repeat.Clear();
        _typed.Clear();
    }
}
