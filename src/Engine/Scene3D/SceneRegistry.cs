using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A host's enabled cameras, renderers and projectors, in the order they were enabled; what a draw backend walks.</summary>
public sealed class SceneRegistry
{
    private static readonly ConditionalWeakTable<EngineHost, SceneRegistry> s_registries = new();

    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Projector> _projectors = new();
    private readonly List<ISceneMarkerSource> _markerSources = new();

    private SceneRegistry(EngineHost host) => Host = host;

    public EngineHost Host { get; }

    public static SceneRegistry Of(EngineHost host) => s_registries.GetValue(host, static h => new SceneRegistry(h));

    public static SceneRegistry Current => Of(EngineHost.Current);

    /// <summary>The registry of the host an object lives in.</summary>
    public static SceneRegistry Of(GameObject gameObject) => Of(gameObject.Host);

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Projector> Projectors => _projectors;

    /// <summary>What shows development markers, in the order it was added.</summary>
    public IReadOnlyList<ISceneMarkerSource> MarkerSources => _markerSources;

    public void AddMarkerSource(ISceneMarkerSource source) => AddOnce(_markerSources, source);

    public void RemoveMarkerSource(ISceneMarkerSource source) => _markerSources.Remove(source);

    /// <summary>The cameras in drawing order: those with a target texture first, then the others; each group by depth, stable.</summary>
    public List<Camera> CamerasInDrawOrder()
    {
        var list = new List<Camera>(_cameras.Count);
        list.AddRange(_cameras.Where(c => c.TargetTexture is not null).OrderBy(c => c.Depth));
        list.AddRange(_cameras.Where(c => c.TargetTexture is null).OrderBy(c => c.Depth));
        return list;
    }

    internal void Add(Camera c) => AddOnce(_cameras, c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Renderer r) => AddOnce(_renderers, r);
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Projector p) => AddOnce(_projectors, p);
    internal void Remove(Projector p) => _projectors.Remove(p);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
