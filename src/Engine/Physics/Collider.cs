using System.Numerics;

namespace Engine;

/// <summary>A volume for trigger events and ray casts. Registered with the host's <see cref="PhysicsWorld"/> while enabled.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps (enter, stay, exit) instead of blocking.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The world box around the volume.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The world point of the volume nearest to <paramref name="p"/> (p itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 p);

    /// <summary>Distance along a normalised ray to the volume; false when it misses.</summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, out float distance);

    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    protected internal override void OnEnable() => PhysicsWorld.Of(GameObject.Host).Add(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(GameObject.Host).Remove(this);
}

/// <summary>A box in the object's space, carried to the world as the box around its turned corners.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => Bounds.Transformed(new Bounds(Center, Size), Transform.LocalToWorldMatrix);

    public override Vector3 ClosestPoint(Vector3 p) => Bounds.ClosestPoint(p);

    public override bool Raycast(Vector3 origin, Vector3 direction, out float distance) => Bounds.IntersectRay(origin, direction, out distance);
}

/// <summary>A sphere in the object's space; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius * 2));

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var c = WorldCenter;
        var d = p - c;
        float r = WorldRadius;
        return d.LengthSquared() <= r * r ? p : c + Vector3.Normalize(d) * r;
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, out float distance)
    {
        var oc = origin - WorldCenter;
        float r = WorldRadius;
        float b = Vector3.Dot(oc, direction);
        float c = oc.LengthSquared() - r * r;
        distance = 0;
        if (c <= 0)
        {
            return true;
        }
        float disc = b * b - c;
        if (b > 0 || disc < 0)
        {
            return false;
        }
        distance = -b - MathF.Sqrt(disc);
        return true;
    }
}

/// <summary>Marks an object as moved by code (kinematic) or by physics; the trigger tests do not need one.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;
}

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public Transform Transform => Collider.Transform;
}
