namespace Engine;

/// <summary>Scenes known by name, the active scene, and scene loading.</summary>
/// <remarks>
/// A scene is a builder registered under a name. Loading destroys every root object that is not persistent,
/// makes the new scene active, runs its builder and then raises <see cref="SceneLoaded"/>. A load asked for
/// during a frame happens at the end of that frame, after deferred destroys; outside a frame it happens at once.
/// </remarks>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(EngineHost host)
    {
        _host = host;
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
        PersistentScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds root objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene has been loaded and its builder has run.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene by name; see the type's remarks for timing.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            EngineLog.LogError($"Scene '{name}' couldn't be loaded because it is not registered.");
            return;
        }
        if (_host.InFrame)
        {
            _pending = name;
        }
        else
        {
            LoadNow(name);
        }
    }

    internal void RunPending()
    {
        if (_pending is { } name)
        {
            _pending = null;
            LoadNow(name);
        }
    }

    private void LoadNow(string name)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray())
        {
            if (!root.PersistentSelf)
            {
                root.DestroyNowInternal();
            }
        }
        old.IsLoaded = false;
        var scene = new Scene(name) { IsLoaded = true };
        // Roots that were made persistent while in the old scene but not yet moved stay with us.
        foreach (var root in old.Roots.ToArray())
        {
            MoveRoot(root, PersistentScene);
        }
        ActiveScene = scene;
        _builders[name](scene);
        SceneLoaded?.Invoke(scene);
    }

    internal static void MoveRoot(GameObject go, Scene to)
    {
        go.Scene?.Roots.Remove(go);
        to.Roots.Add(go);
        SetScene(go.Transform, to);
    }

    private static void SetScene(Transform t, Scene scene)
    {
        t.GameObject.Scene = scene;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetScene(t.GetChild(i), scene);
        }
    }
}
