using Engine;

namespace Shell.Launcher;

/// <summary>The start scene: the UI root with its launch layer, and the object carrying the launcher.</summary>
public static class StartScene
{
    public const string Name = "start";

    /// <summary>Registers the scene "start" with the host's scenes; the client then loads it.</summary>
    public static void Register(SceneManager scenes)
    {
        LauncherResources.RegisterBuiltins();
        scenes.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        var root = new GameObject("UIRoot");
        var layer = new GameObject("LuanchLayer");
        layer.Transform.SetParent(root.Transform, worldPositionStays: false);
        var launcher = new GameObject(nameof(GameLaunch));
        launcher.AddComponent<GameLaunch>();
    }
}
