using System.Numerics;
using Engine;
using Engine.UI;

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

    /// <summary>The size the launch UI is laid out for; the canvas scales it to the screen.</summary>
    public static readonly Vector2 ReferenceResolution = new(1366, 768);

    private static void Build(Scene scene)
    {
        var root = Canvas.Create("UIRoot", ReferenceResolution);
        if (EventSystem.Current is null)
        {
            EventSystem.Create();
        }
        var layer = new GameObject("LuanchLayer");
        var rect = layer.AddComponent<RectTransform>();
        rect.SetParent(root.Transform, worldPositionStays: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var launcher = new GameObject(nameof(GameLaunch));
        launcher.AddComponent<GameLaunch>();
    }
}
