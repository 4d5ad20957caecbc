using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A host's input state: samples its <see cref="Source"/> at the start of every frame and answers what changed.</summary>
/// <remarks>Sampling runs in the first <see cref="FramePhase.BeginFrame"/> hook, before the event system and every Update. Main thread only.</remarks>
public sealed class InputSystem
{
    private static readonly ConditionalWeakTable<EngineHost, InputSystem> s_systems = new();

    private readonly InputSample _now = new();
    private readonly HashSet<KeyCode> _prevKeys = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly List<char> _typed = new();
    private int _prevButtons;
    private string? _inputString;

    private InputSystem(EngineHost host)
    {
        host.AddFrameHook(FramePhase.BeginFrame, SampleFrame);
    }

    public static InputSystem Of(EngineHost host) => s_systems.GetValue(host, static h => new InputSystem(h));

    /// <summary>The device to read; null means no input at all.</summary>
    public IInputSource? Source { get; set; }

    public Vector2 MousePosition => _now.MousePosition;

    /// <summary>Pointer movement since the last frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches this frame.</summary>
    public Vector2 ScrollDelta => _now.Wheel;

    /// <summary>How far one notch scrolls a scroll view at sensitivity 1 (set by the device: the window makes a notch about a list row).</summary>
    public float WheelStep => _now.WheelStep;

    public int TouchCount => _now.TouchCount;

    public bool MousePresent => _now.MousePresent;

    public bool GetMouseButton(MouseButton b) => (_now.MouseButtons & (1 << (int)b)) != 0;

    public bool GetMouseButtonDown(MouseButton b) => (_now.MouseButtons & ~_prevButtons & (1 << (int)b)) != 0;

    public bool GetMouseButtonUp(MouseButton b) => (~_now.MouseButtons & _prevButtons & (1 << (int)b)) != 0;

    public bool GetKey(KeyCode key) => _now.KeysHeld.Contains(key);

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    /// <summary>True in the frame a key went down and in every frame the device repeated it.</summary>
    public bool GetKeyRepeat(KeyCode key) => _down.Contains(key) || _now.KeysRepeated.Contains(key);

    public bool AnyKeyDown => _down.Count > 0 || GetMouseButtonDown(MouseButton.Left) || GetMouseButtonDown(MouseButton.Right);

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    public string InputString => _inputString ??= new string(_typed.ToArray());

    /// <summary>Samples the source now (the frame does it by itself; for tests that drive input between frames).</summary>
    public void SampleFrame()
    {
        var prevPos = _now.MousePosition;
        _prevButtons = _now.MouseButtons;
        _prevKeys.Clear();
        _prevKeys.UnionWith(_now.KeysHeld);
        _now.ClearFrameEvents();
        Source?.Sample(_now);
        MouseDelta = _now.MousePosition - prevPos;
        _down.Clear();
        _up.Clear();
        foreach (var k in _now.KeysHeld)
        {
            if (!_prevKeys.Contains(k))
            {
                _down.Add(k);
            }
        }
        foreach (var k in _prevKeys)
        {
            if (!_now.KeysHeld.Contains(k))
            {
                _up.Add(k);
            }
        }
        _typed.Clear();
        _typed.AddRange(_now.Typed);
        _inputString = _typed.Count == 0 ? "" : null;
    }
}
