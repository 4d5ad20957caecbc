using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>A host's renderer: collects the frame's <see cref="DrawList"/> from its draw sources in <see cref="FramePhase.Draw"/>.</summary>
/// <remarks>
/// The list is retained: it is rebuilt only when a source is dirty, a source was added or removed, or the screen
/// size changed, so an unchanged frame costs a few checks. A window backend draws <see cref="DrawList"/> after
/// <see cref="EngineHost.RunFrame"/> returns. Main thread only.
/// </remarks>
public sealed class RenderService
{
    private static readonly ConditionalWeakTable<EngineHost, RenderService> s_services = new();

    private readonly List<IDrawSource> _sources = new();
    private readonly List<IDrawSource> _sorted = new();
    private bool _sourcesChanged = true;
    private bool _forced;

    private RenderService(EngineHost host)
    {
        Host = host;
        host.AddFrameHook(FramePhase.Draw, Collect);
    }

    public EngineHost Host { get; }

    public DrawList DrawList { get; } = new();

    /// <summary>Frames whose draw list was rebuilt (the rest reused the last one).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The service of <paramref name="host"/>, made on first use.</summary>
    public static RenderService Of(EngineHost host) => s_services.GetValue(host, static h => new RenderService(h));

    public static RenderService Current => Of(EngineHost.Current);

    public void AddSource(IDrawSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
            _sourcesChanged = true;
        }
    }

    public void RemoveSource(IDrawSource source)
    {
        if (_sources.Remove(source))
        {
            _sourcesChanged = true;
        }
    }

    /// <summary>Makes the next frame rebuild the list.</summary>
    public void Invalidate() => _forced = true;

    /// <summary>Rebuilds the list now when anything changed (also called by the frame's draw phase).</summary>
    public void Collect()
    {
        var screen = Host.ScreenState;
        bool dirty = _forced || _sourcesChanged || DrawList.ScreenWidth != screen.Width || DrawList.ScreenHeight != screen.Height;
        if (_sourcesChanged)
        {
            _sorted.Clear();
            _sorted.AddRange(_sources);
            _sourcesChanged = false;
        }
        for (int i = 0; i < _sorted.Count && !dirty; i++)
        {
            dirty = _sorted[i].IsDrawDirty;
        }
        if (!dirty)
        {
            return;
        }
        _forced = false;
        SortStable();
        DrawList.Clear();
        DrawList.ScreenWidth = screen.Width;
        DrawList.ScreenHeight = screen.Height;
        foreach (var s in _sorted)
        {
            s.Emit(DrawList);
        }
        Rebuilds++;
    }

    private void SortStable()
    {
        // Insertion sort: few sources, and it keeps registration order among equals.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var s = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].DrawOrder > s.DrawOrder)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = s;
        }
    }
}
