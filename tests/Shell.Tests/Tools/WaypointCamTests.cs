/*
 * Checks how WaypointCam collects a route and how FlyCam follows it. WaypointCam publishes the
 * route in a static array, which FlyCam reads on each step, so the two objects are never linked
 * directly and each test has to start and finish with that array cleared. Holder builds the points
 * and then adds the component; Flyer makes the moving object, and stepping the host flies it. A
 * step of zero seconds is used where only the waypoint index should change.
 */
using System.Numerics;
using Engine;
using Shell.Tests.Support;
using Shell.Tools;

namespace Shell.Tests.Tools;

public sealed class WaypointCamTests : IDisposable
{
    private readonly ShellTestHost _t = new();

    /// <summary>
    /// The array is static and outlives a test, so a route left by another test would otherwise
    /// steer this one's flyer.
    /// </summary>
    public WaypointCamTests() => WaypointCam.waypoints = null;

    public void Dispose()
    {
        WaypointCam.waypoints = null;
        _t.Dispose();
    }

    /// <summary>
    /// The position is assigned after parenting and in world space, so callers give world
    /// coordinates whatever the parent is.
    /// </summary>
    private static GameObject Point(string name, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        return go;
    }

    /// <summary>
    /// The points have to exist before the component is added, because the route is collected at
    /// that moment. The holder itself is waypoint 0, so passing n children gives n + 1 waypoints.
    /// </summary>
    private static WaypointCam Holder(params Vector3[] children)
    {
        var holder = Point("route", Vector3.Zero);
        for (int i = 0; i < children.Length; i++)
        {
            Point("p" + (i + 1), children[i], holder.Transform);
        }
        return holder.AddComponent<WaypointCam>();
    }

    private static FlyCam Flyer(Vector3 at, float rotateSpeed = 1f)
    {
        var go = Point("camera", at);
        var fly = go.AddComponent<FlyCam>();
        fly.rotateSpeed = rotateSpeed;
        return fly;
    }

    [Fact]
    public void The_route_is_the_holder_then_its_active_descendants_depth_first()
    {
        var holder = Point("route", Vector3.Zero);
        var a = Point("a", new Vector3(1, 0, 0), holder.Transform);
        var a1 = Point("a1", new Vector3(2, 0, 0), a.Transform);
        var hidden = Point("hidden", new Vector3(3, 0, 0), holder.Transform);
        Point("under-hidden", new Vector3(4, 0, 0), hidden.Transform);
        // Hidden before the route is collected; switching off this one object leaves out its child
        // too.
        hidden.SetActive(false);
        var b = Point("b", new Vector3(5, 0, 0), holder.Transform);

        holder.AddComponent<WaypointCam>();

        Assert.Equal(new[] { holder.Transform, a.Transform, a1.Transform, b.Transform }, WaypointCam.waypoints);
    }

    [Fact]
    public void Four_points_are_flown_round_in_order_and_the_loop_starts_over()
    {
        Holder(new Vector3(0, 0, 60), new Vector3(60, 0, 60), new Vector3(60, 0, 0));
        // A turn fraction above 1 is held to 1: the flyer faces each waypoint at once and flies straight at it.
        var fly = Flyer(new Vector3(-20, 0, -20), rotateSpeed: 50);
        var visits = new List<int>();
        for (int i = 0; i < 1200 && visits.Count < 6; i++)
        {
            // The index is noted before the step, so visits lists each waypoint as it is reached
            // and left, not the next one aimed at.
            int before = fly.currentWaypoint;
            _t.Step(0.1);
            if (fly.currentWaypoint != before)
            {
                visits.Add(before);
            }
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, visits);
    }

    [Fact]
    public void One_step_turns_by_the_time_fraction_and_moves_along_the_new_heading()
    {
        Holder();
        // Replaces the collected route, which held only the holder at the origin, with a single
        // point due east.
        WaypointCam.waypoints = [Point("east", new Vector3(20, 0, 0)).Transform];
        var fly = Flyer(Vector3.Zero, rotateSpeed: 2);

        _t.Step(0.25);

        // Half of the quarter turn toward +x, then 10 units a second for a quarter second along it.
        var tr = fly.Transform;
        // The turn fraction is 2 x 0.25 = 0.5, so the heading swings 45 degrees and both its parts
        // are the square root of a half. The 2.5 units of travel follow the new heading, not the
        // old one, and leave the target more than 10 away, so the index stays at 0.
        float s = MathF.Sqrt(0.5f);
        AssertNear(new Vector3(s, 0, s), tr.Forward);
        AssertNear(new Vector3(2.5f * s, 0, 2.5f * s), tr.Position);
        Assert.Equal(0, fly.currentWaypoint);
    }

    /// <summary>
    /// Reach is strictly less than 10: 9.99 advances the index and exactly 10 does not.
    /// </summary>
    [Theory]
    [InlineData(9.99f, 1)]
    [InlineData(10f, 0)]
    [InlineData(12f, 0)]
    public void A_still_frame_neither_turns_nor_moves_but_a_waypoint_in_reach_advances(float distance, int next)
    {
        Holder(new Vector3(0, 0, 100));
        // Waypoint 0 is the holder, so moving it carries its child along, and the second waypoint
        // stays well out of reach.
        var target = WaypointCam.waypoints![0];
        target.Position = new Vector3(distance, 0, 0);
        var fly = Flyer(Vector3.Zero);

        _t.Step(0);

        Assert.Equal(Vector3.Zero, fly.Transform.Position);
        Assert.Equal(Quaternion.Identity, fly.Transform.Rotation);
        Assert.Equal(next, fly.currentWaypoint);
    }

    [Fact]
    public void A_waypoint_passed_ten_or_more_away_is_never_reached_and_the_flyer_circles_it()
    {
        Holder(new Vector3(0, 0, 500));
        // Passing 15 to the side: turning at this rate, the flyer settles on a circle round the waypoint.
        var fly = Flyer(new Vector3(15, 0, 0), rotateSpeed: 0.4f);
        float nearest = float.MaxValue, farthest = 0;
        var quadrants = new HashSet<(bool, bool)>();
        // On a circle round the waypoint the target is always 90 degrees to the side, so the flyer
        // turns at 0.4 x 90 = 36 degrees a second. At 10 units a second that gives a radius of
        // about 15.9, between the limits checked below.
        for (int i = 0; i < 3000; i++)
        {
            _t.Step(0.05);
            var p = fly.Transform.Position;
            nearest = Math.Min(nearest, p.Length());
            farthest = Math.Max(farthest, p.Length());
            quadrants.Add((p.X > 0, p.Z > 0));
        }
        Assert.Equal(0, fly.currentWaypoint);
        Assert.True(nearest >= 10, $"came within {nearest}");
        Assert.True(farthest < 30, $"went {farthest} away");
        // Having been in all four quadrants shows that it went round the waypoint and did not
        // merely hover at one side.
        Assert.Equal(4, quadrants.Count);
    }

    [Fact]
    public void Without_a_route_or_with_one_left_by_a_destroyed_holder_the_flyer_stays_put()
    {
        var fly = Flyer(new Vector3(1, 2, 3));
        _t.Steps(10, 0.1);
        Assert.Equal(new Vector3(1, 2, 3), fly.Transform.Position);

        var holder = Holder(new Vector3(0, 0, 50));
        EngineObject.Destroy(holder.GameObject);
        // The zero step lets the destruction take effect without giving the flyer any time to
        // move. The static array may still hold the destroyed transforms, and the flyer has to
        // ignore them.
        _t.Step(0);
        _t.Steps(10, 0.1);
        Assert.Equal(new Vector3(1, 2, 3), fly.Transform.Position);
        Assert.Equal(Quaternion.Identity, fly.Transform.Rotation);
    }

    [Fact]
    public void A_shorter_route_from_a_later_holder_restarts_an_index_beyond_its_end()
    {
        Holder(new Vector3(0, 0, 100), new Vector3(0, 0, 200), new Vector3(0, 0, 300));
        var fly = Flyer(Vector3.Zero);
        // Index 3 is valid for the first route of four points but beyond the second route, which
        // has two.
        fly.currentWaypoint = 3;

        var second = Point("second", new Vector3(0, 0, 5));
        Point("far", new Vector3(0, 0, 400), second.Transform);
        second.AddComponent<WaypointCam>();
        Assert.Equal(2, WaypointCam.waypoints!.Length);

        _t.Step(0);
        // Waypoint 0 of the new route is 5 away: in reach, so the flight goes on to 1.
        Assert.Equal(1, fly.currentWaypoint);
    }

    [Fact]
    public void Markers_refresh_the_route_and_draw_a_small_solid_and_a_large_wire_sphere_per_waypoint()
    {
        var cam = Holder(new Vector3(0, 0, 10));
        // Added after the route was collected, so it can be counted only if DrawMarkers collects
        // the route again.
        Point("late", new Vector3(0, 0, 20), cam.Transform);
        var drawn = new List<(Vector3 At, float Radius, bool Solid, Color Color)>();

        cam.DrawMarkers((at, r, solid, c) => drawn.Add((at, r, solid, c)));

        Assert.Equal(3, WaypointCam.waypoints!.Length);
        Assert.Equal(6, drawn.Count);
        // Each waypoint draws its solid sphere and then its wire one, so entries 4 and 5 belong to
        // the third waypoint, the late one.
        Assert.Equal((new Vector3(0, 0, 20), 1f, true, new Color(1, 0, 0, 1)), drawn[4]);
        Assert.Equal((new Vector3(0, 0, 20), 6f, false, new Color(1, 0, 0, 1)), drawn[5]);

        cam.draw = false;
        drawn.Clear();
        cam.DrawMarkers((at, r, solid, c) => drawn.Add((at, r, solid, c)));
        Assert.Empty(drawn);
    }

    /// <summary>
    /// Headings and positions come out of float rotation, so they are compared by distance, not for
    /// equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
