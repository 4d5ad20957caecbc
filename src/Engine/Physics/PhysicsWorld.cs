/*
 * Keeps one list of colliders per engine host, finds which of them overlap after each fixed step,
 * and answers ray casts over the same list. A world is made on the first request for its host and
 * hooks its own step into that host's frame. Each step builds a fresh set of trigger pairs,
 * compares it with the set kept from the step before to choose enter, stay or exit, and then swaps
 * the two sets. Ray casts read only the collider list, so they don't depend on a step having run.
 * The static facade forwards to the world of the current host.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A host's colliders: trigger events after each fixed step, and ray casts.</summary>
/// <remarks>
/// After every fixed step the overlapping pairs with at least one trigger are found. A pair new in this step gets
/// OnTriggerEnter, one that was there before OnTriggerStay, and one that ended (apart, disabled, deactivated or
/// destroyed) OnTriggerExit; each side's behaviours are told with the other side's collider, on the sides still alive and active.
/// Volumes are tested as boxes and spheres. Main thread only.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>
    /// Weak keys let a host be collected together with its world, even though the world refers back
    /// to the host.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineHost, PhysicsWorld> s_worlds = new();

    private readonly List<Collider> _colliders = new();
    private HashSet<(Collider A, Collider B)> _pairs = new();
    /// <summary>
    /// Filled during a step and then swapped with _pairs, so both sets are reused instead of
    /// allocated each step.
    /// </summary>
    private HashSet<(Collider A, Collider B)> _next = new();
    /// <summary>
    /// Scratch list shared by all deliveries; Tell refills it for each side, so a Tell started
    /// inside another would disturb the running loop.
    /// </summary>
    private readonly List<Behaviour> _receivers = new();

    private PhysicsWorld(EngineHost host)
    {
        Host = host;
        host.AddFrameHook(FramePhase.AfterFixedStep, Step);
    }

    public EngineHost Host { get; }

    public static PhysicsWorld Of(EngineHost host) => s_worlds.GetValue(host, static h => new PhysicsWorld(h));

    public static PhysicsWorld Current => Of(EngineHost.Current);

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>
    /// Keeps the list free of duplicates: one entered twice would be reported twice by RaycastAll,
    /// and Remove takes out a single entry.
    /// </summary>
    internal void Add(Collider c)
    {
        if (!_colliders.Contains(c))
        {
            _colliders.Add(c);
        }
    }

    /// <summary>
    /// No exit event is raised here. The next step no longer finds the collider's pairs and reports
    /// them as ended.
    /// </summary>
    internal void Remove(Collider c) => _colliders.Remove(c);

    /// <summary>
    /// Touching counts as overlap. Spheres of radius 1 and 2 with centres 3 apart give 9 &lt;= 9,
    /// which is true. Comparing squares avoids a square root.
    /// </summary>
    public static bool Overlaps(Collider a, Collider b)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            float r = sa.WorldRadius + sb.WorldRadius;
            return Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) <= r * r;
        }
        if (a is SphereCollider s1)
        {
            return SphereTouches(s1, b);
        }
        if (b is SphereCollider s2)
        {
            return SphereTouches(s2, a);
        }
        return a.Bounds.Intersects(b.Bounds);
    }

    private static bool SphereTouches(SphereCollider s, Collider other)
    {
        var c = s.WorldCenter;
        float r = s.WorldRadius;
        return Vector3.DistanceSquared(other.ClosestPoint(c), c) <= r * r;
    }

    /// <summary>Finds the trigger pairs of this step and tells both sides (run after every fixed step).</summary>
    public void Step()
    {
        // After the last swap this set holds the pairs from two steps ago, so it must be emptied
        // first.
        _next.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            // Starting at i + 1 visits each unordered pair once: 100 colliders make 4950 tests.
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                // Colliders on the same object never form a pair, and the overlap test comes last
                // so that the cheaper checks can spare it.
                if (!(a.IsTrigger || b.IsTrigger) || a.GameObject == b.GameObject || !Overlaps(a, b))
                {
                    continue;
                }
                // The lower id goes first, so a pair has one form whatever the list order.
                // Otherwise (a, b) and (b, a) would count as different pairs and raise a false
                // exit and enter.
                _next.Add(a.InstanceId < b.InstanceId ? (a, b) : (b, a));
            }
        }
        foreach (var pair in _next)
        {
            bool stay = _pairs.Contains(pair);
            Deliver(pair.A, pair.B, stay ? TriggerEvent.Stay : TriggerEvent.Enter);
        }
        // Exits come after all enters and stays of the step. _pairs still holds the previous step
        // here, so the swap has to wait until this loop ends.
        foreach (var pair in _pairs)
        {
            if (!_next.Contains(pair))
            {
                Deliver(pair.A, pair.B, TriggerEvent.Exit);
            }
        }
        (_pairs, _next) = (_next, _pairs);
    }

    private enum TriggerEvent
    {
        Enter,
        Stay,
        Exit,
    }

    private void Deliver(Collider a, Collider b, TriggerEvent e)
    {
        Tell(a, b, e);
        Tell(b, a, e);
    }

    private void Tell(Collider self, Collider other, TriggerEvent e)
    {
        // Only the receiving side is checked, so a live object still gets the exit when the other
        // collider has been destroyed.
        if (self.IsDestroyed || self.OwnerOrNull is not { IsDestroyed: false, ActiveInHierarchy: true } go)
        {
            return;
        }
        _receivers.Clear();
        go.GetComponents(_receivers);
        foreach (var r in _receivers)
        {
            // Checked inside the loop because an earlier receiver's handler may have destroyed
            // this one.
            if (r.IsDestroyed || !r.Awoken)
            {
                continue;
            }
            try
            {
                switch (e)
                {
                    case TriggerEvent.Enter: r.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: r.OnTriggerStay(other); break;
                    default: r.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                // Logging here lets the remaining receivers run and the step reach its swap.
                Host.Log.LogException(ex);
            }
        }
    }

    /// <summary>The nearest collider along a ray on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        hit = default;
        // Compares the squared length, so directions shorter than about 1e-6 count as no direction
        // and are not normalized.
        if (direction.LengthSquared() < 1e-12f)
        {
            return false;
        }
        var dir = Vector3.Normalize(direction);
        bool found = false;
        foreach (var c in _colliders)
        {
            if ((!hitTriggers && c.IsTrigger) || !LayerMask.Contains(layerMask, c.GameObject.Layer))
            {
                continue;
            }
            // The found flag is needed because the default hit has distance 0, which nothing could
            // beat. On equal distances the collider earlier in the list wins.
            if (c.Raycast(origin, dir, out float d) && d <= maxDistance && (!found || d < hit.Distance))
            {
                hit = new RaycastHit(c, origin + dir * d, d);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider a ray meets, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        // Unlike Raycast there is no trigger switch: triggers are always included.
        if (direction.LengthSquared() < 1e-12f)
        {
            return [];
        }
        var dir = Vector3.Normalize(direction);
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
        {
            if (LayerMask.Contains(layerMask, c.GameObject.Layer) && c.Raycast(origin, dir, out float d) && d <= maxDistance)
            {
                hits.Add(new RaycastHit(c, origin + dir * d, d));
            }
        }
        // This sort is not stable, so hits at equal distance come in no fixed order.
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return hits.ToArray();
    }
}

/// <summary>The current host's ray casts.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        PhysicsWorld.Current.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        PhysicsWorld.Current.RaycastAll(origin, direction, maxDistance, layerMask);
}
