/*
 * Sets up a running engine for the UI tests, with time and input under the test's control. The
 * host comes first, then the scripted input is connected to it and the canvas and optional event
 * system are created. Tests add objects, queue input and call Step, which is what moves time on.
 * Disposing ends the host and removes its data folder.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A host with a manual clock, a scripted pointer, an event system and one canvas.</summary>
internal sealed class UiFixture : IDisposable
{
    /// <summary>
    /// A new name for each fixture keeps tests that run side by side out of each other's data.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "eng-ui-" + Guid.NewGuid().ToString("N"));

    public UiFixture(int width = 800, int height = 600, bool eventSystem = true)
    {
        Host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = _data, ScreenWidth = width, ScreenHeight = height, ConsoleOut = null });
        // The Input property is initialized before the constructor body runs, so it is ready to be
        // connected here.
        InputSystem.Of(Host).Source = Input;
        Canvas = Canvas.Create("Canvas");
        if (eventSystem)
        {
            Events = EventSystem.Create();
        }
    }

    public EngineHost Host { get; }

    public ScriptedInput Input { get; } = new();

    public Canvas Canvas { get; }

    public EventSystem? Events { get; }

    /// <summary>
    /// Shared by all fixtures, so a test must not destroy or change it.
    /// </summary>
    public static FixedMetricsFont FixedFont { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // A fixed sixtieth of a second per frame makes timed behaviour repeatable: 120 frames
            // are two seconds.
            Host.Step(1.0 / 60);
        }
    }

    /// <summary>A child of <paramref name="parent"/> (the canvas when null) with a rect transform.</summary>
    public RectTransform Rect(string name, Transform? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pos = null, Vector2? size = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent ?? Canvas.Transform, false);
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        // With only a minimum anchor given, the maximum follows it, so the rect is anchored to a
        // point and its size delta is its actual size.
        rt.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = pos ?? Vector2.Zero;
        rt.SizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    public T Add<T>(string name, Transform? parent = null, Vector2? pos = null, Vector2? size = null) where T : Component, new() =>
        Rect(name, parent, pos: pos, size: size).GameObject.AddComponent<T>();

    /// <summary>Clicks at a screen point: move there, press, release, one frame each.</summary>
    public void Click(float x, float y)
    {
        // The move has a frame of its own, so the pointer is already over its target when the
        // press arrives.
        Input.Move(x, y);
        Step();
        Input.Press();
        Step();
        Input.Release();
        Step();
    }

    public void Dispose()
    {
        // The host is shut down before its folder is deleted, as files it still holds open could
        // block that. A folder that is missing or in use raises an IOException, which is ignored
        // so that clean-up cannot fail a test.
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
