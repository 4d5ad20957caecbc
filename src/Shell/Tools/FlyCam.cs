using System.Numerics;
using Engine;

namespace Shell.Tools;

/// <summary>Flies its object round the shared <see cref="WaypointCam.waypoints"/> route: every frame it turns toward the current waypoint and moves forward.</summary>
/// <remarks>Nothing creates it: it acts when a scene carries it.</remarks>
public sealed class FlyCam : Behaviour
{
    /// <summary>Index of the waypoint being approached.</summary>
    public int currentWaypoint;

    /// <summary>Turning rate factor: the share of the remaining turn made per second.</summary>
    public float rotateSpeed = 1f;

    /// <summary>Forward speed, units per second.</summary>
    public float moveSpeed = 10f;

    /// <summary>Reaching distance: a waypoint closer than this counts as reached.</summary>
    public float magnitudeMax = 10f;

    protected override void Update()
    {
        var route = WaypointCam.waypoints;
        if (route is null || route.Length == 0)
        {
            return;
        }
        // A shorter route may have replaced the one the index was counting on.
        if (currentWaypoint < 0 || currentWaypoint >= route.Length)
        {
            currentWaypoint = 0;
        }
        var target = route[currentWaypoint];
        // A route left behind by an unloaded scene is no route.
        if (!IsAlive(target))
        {
            return;
        }
        float dt = Time.DeltaTime;
        var tr = Transform;
        var p = target.Position;
        var d = tr.InverseTransformPoint(p);
        var toward = p - tr.Position;
        // Standing on the waypoint gives no direction to look in: keep the heading.
        if (toward.LengthSquared() > 1e-12f)
        {
            tr.Rotation = MathUtil.Slerp(tr.Rotation, MathUtil.LookRotation(toward, Vector3.UnitY), dt * rotateSpeed);
        }
        tr.Position += tr.Forward * (moveSpeed * dt);
        if (d.Length() < magnitudeMax)
        {
            currentWaypoint = currentWaypoint + 1 >= route.Length ? 0 : currentWaypoint + 1;
        }
    }
}
