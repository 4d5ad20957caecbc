/*
 * Gives the UI tests a complete engine without a window: time moves only through Step, the pointer
 * only through Input, and log lines are collected for checking. The constructor builds the host
 * first, then connects the input source and creates the canvas and event system. Rect and Add
 * place objects on that canvas, and Click plays a whole press over three frames. Dispose shuts the
 * host down and removes its data folder.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.UI;

/// <summary>A headless host with a manual clock, a scripted pointer, an event system and one canvas (screen pixels = canvas units).</summary>
internal sealed class UiHost : IDisposable
{
    /// <summary>
    /// The GUID gives each host its own folder, so tests running side by side do not share files.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "shell-ui-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogType Type, string Text)> _lines = new();

    public UiHost(int width = 800, int height = 600)
    {
        // Clock and Input are already set here, because property initializers run before the
        // constructor body.
        Host = new EngineHost(new EngineOptions { Clock = Clock, DataPath = _data, ScreenWidth = width, ScreenHeight = height, ConsoleOut = null });
        // Subscribed before the canvas and event system are made, so messages logged while
        // creating them are kept too.
        Host.Log.LogMessageReceived += (text, _, type) => _lines.Add((type, text));
        InputSystem.Of(Host).Source = Input;
        Canvas = Canvas.Create("Canvas");
        Events = EventSystem.Create();
    }

    public ManualClock Clock { get; } = new();

    public EngineHost Host { get; }

    public ScriptedInput Input { get; } = new();

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public IReadOnlyList<(LogType Type, string Text)> Lines => _lines;

    /// <summary>
    /// Evaluated anew each time it is read, so it includes errors logged since the last look.
    /// </summary>
    public IEnumerable<string> Errors => _lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    public static FixedMetricsFont Font { get; } = new();

    public void Step(int frames = 1, double dt = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(dt);
        }
    }

    /// <summary>An object under <paramref name="parent"/> (the canvas when null), anchored at the parent's centre.</summary>
    public RectTransform Rect(string name, Transform? parent = null, Vector2? pos = null, Vector2? size = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        // Parented first, without keeping the world position; the pivot, position and size set
        // next are then relative to that parent.
        rt.SetParent(parent ?? Canvas.Transform, false);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = pos ?? Vector2.Zero;
        rt.SizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    /// <summary>
    /// Goes through Rect, so the object already has its RectTransform and place when the component
    /// is added.
    /// </summary>
    public T Add<T>(string name, Transform? parent = null, Vector2? pos = null, Vector2? size = null) where T : Component, new() =>
        Rect(name, parent, pos, size).GameObject.AddComponent<T>();

    /// <summary>Moves there, presses and releases, one frame each.</summary>
    public void Click(float x, float y)
    {
        Input.Move(x, y);
        Step();
        Input.Press();
        Step();
        Input.Release();
        Step();
    }

    public void Dispose()
    {
        // The host must let go of its data folder before the folder is deleted. An IOException,
        // such as a missing folder or a file in use, is ignored so that clean-up cannot fail a
        // test.
        Host.Dispose();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }
}
