using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A host's UI frame work: pointer events at the start of the frame, then canvas sizing, layout and graphic rebuilds in <see cref="FramePhase.PreDraw"/>.</summary>
/// <remarks>
/// Order inside a frame: input sampling and the event system (<see cref="FramePhase.BeginFrame"/>, before every Update);
/// in <see cref="FramePhase.PreDraw"/>: canvas scalers, canvas sizes, layout (best-fit texts), then the rebuild of every
/// graphic marked dirty; canvases write their triangles into the <see cref="RenderService"/> draw list in
/// <see cref="FramePhase.Draw"/>. Main thread only.
/// </remarks>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<EngineHost, UISystem> s_systems = new();
    private static int s_stamp;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _dirty = new();
    private readonly List<Graphic> _rebuilding = new();
    private readonly List<ILayoutPass> _layout = new();
    private readonly List<ILayoutPass> _layoutOrder = new();
    private int _layoutStamp = -1;
    private int _sizedWidth = -1, _sizedHeight = -1;

    private UISystem(EngineHost host)
    {
        Host = host;
        Input = InputSystem.Of(host);
        Render = RenderService.Of(host);
        host.AddFrameHook(FramePhase.BeginFrame, RunEvents);
        host.AddFrameHook(FramePhase.PreDraw, Rebuild);
    }

    public EngineHost Host { get; }

    public InputSystem Input { get; }

    public RenderService Render { get; }

    /// <summary>The event system that receives this host's pointer input (the last enabled one).</summary>
    public EventSystem? EventSystem { get; internal set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public static UISystem Of(EngineHost host) => s_systems.GetValue(host, static h => new UISystem(h));

    public static UISystem Current => Of(EngineHost.Current);

    /// <summary>Moves on every change that can alter what the UI draws.</summary>
    internal static int Stamp => s_stamp;

    internal static void Touch() => s_stamp++;

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
            Render.AddSource(c);
        }
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        Render.RemoveSource(c);
    }

    internal void QueueRebuild(Graphic g) => _dirty.Add(g);

    internal void AddLayoutPass(ILayoutPass pass)
    {
        if (!_layout.Contains(pass))
        {
            _layout.Add(pass);
        }
    }

    internal void RemoveLayoutPass(ILayoutPass pass) => _layout.Remove(pass);

    private void RunEvents()
    {
        // A new screen size (a resized window) reaches the canvases before any Update, so that scripts laying out for
        // the screen's shape read the layer sizes of this screen, not of the last one.
        var screen = Host.ScreenState;
        if (screen.Width != _sizedWidth || screen.Height != _sizedHeight)
        {
            _sizedWidth = screen.Width;
            _sizedHeight = screen.Height;
            for (int i = 0; i < _canvases.Count; i++)
            {
                _canvases[i].UpdateScaleAndSize();
            }
        }
        if (EventSystem is { } es && EngineObject.IsAlive(es) && es.IsActiveAndEnabled)
        {
            es.Process();
        }
    }

    /// <summary>Sizes canvases, runs layout and rebuilds dirty graphics now (the frame does it in its pre-draw phase).</summary>
    public void Rebuild()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].UpdateScaleAndSize();
        }
        if (_layout.Count > 0 && _layoutStamp != s_stamp)
        {
            // Fitters bottom-up (a parent's preferred size reads its children), then groups top-down.
            _layoutOrder.Clear();
            _layoutOrder.AddRange(_layout);
            _layoutOrder.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Depth.CompareTo(b.Depth));
            foreach (var pass in _layoutOrder)
            {
                try
                {
                    pass.RunLayout();
                }
                catch (Exception e)
                {
                    Host.Log.LogException(e);
                }
            }
            _layoutStamp = s_stamp;
        }
        // Rebuilding can dirty other graphics (a layout change); run until quiet, with a bound against loops.
        for (int round = 0; round < 4 && _dirty.Count > 0; round++)
        {
            _rebuilding.AddRange(_dirty);
            _dirty.Clear();
            foreach (var g in _rebuilding)
            {
                g.RebuildQueued = false;
                if (EngineObject.IsAlive(g) && g.IsActiveAndEnabled)
                {
                    try
                    {
                        g.Rebuild();
                    }
                    catch (Exception e)
                    {
                        Host.Log.LogException(e);
                    }
                }
            }
            _rebuilding.Clear();
        }
    }
}

/// <summary>Work that runs in the layout step, before graphics rebuild.</summary>
internal interface ILayoutPass
{
    /// <summary>0: size fitters, 1: layout groups.</summary>
    int Order { get; }

    /// <summary>Sort key within the order: ascending.</summary>
    int Depth { get; }

    void RunLayout();
}
