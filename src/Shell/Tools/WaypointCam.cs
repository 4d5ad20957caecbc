using System.Numerics;
using Engine;

namespace Shell.Tools;

/// <summary>Publishes its object and its active descendants as the route every <see cref="FlyCam"/> follows.</summary>
/// <remarks>
/// The route is shared: the last holder to wake up sets it. Nothing creates it: it acts when a scene carries it. While
/// enabled it shows its markers in the window's scene view.
/// </remarks>
public sealed class WaypointCam : Behaviour, ISceneMarkerSource
{
    /// <summary>Colour of the route markers.</summary>
    public Color WaypointsColor = new(1, 0, 0, 1);

    /// <summary>Whether <see cref="DrawMarkers"/> draws anything.</summary>
    public bool draw = true;

    /// <summary>The route: the holder first, then its active descendants depth first in child order; null before any holder woke up.</summary>
    public static Transform[]? waypoints { get; set; }

    protected override void Awake() => waypoints = Route();

    protected override void OnEnable() => SceneRegistry.Of(GameObject).AddMarkerSource(this);

    protected override void OnDisable() => SceneRegistry.Of(GameObject).RemoveMarkerSource(this);

    void ISceneMarkerSource.AddMarkers(List<SceneMarker> into) => DrawMarkers((c, r, solid, colour) => into.Add(new SceneMarker(c, r, solid, colour)));

    private Transform[] Route() => GameObject.GetComponentsInChildren<Transform>().ToArray();

    /// <summary>For a scene view: refreshes the route and hands each waypoint's solid marker (radius 1) and wire marker (radius 6) to <paramref name="sphere"/>.</summary>
    /// <param name="sphere">Centre, radius, solid, colour.</param>
    public void DrawMarkers(Action<Vector3, float, bool, Color> sphere)
    {
        if (!draw)
        {
            return;
        }
        var route = Route();
        waypoints = route;
        foreach (var t in route)
        {
            sphere(t.Position, 1f, true, WaypointsColor);
            sphere(t.Position, 6f, false, WaypointsColor);
        }
    }
}
