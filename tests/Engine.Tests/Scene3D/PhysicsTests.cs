/*
 * Covers trigger callbacks and ray casts in 3D physics. The trigger test steps the host and
 * compares the event order that Recorder components write down on both sides, while the ray test
 * queries directly after placing its colliders, without a step in between.
 */
using System.Numerics;

namespace Engine.Tests.Scene3D;

public sealed class PhysicsTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Seen { get; } = new();

        protected internal override void OnTriggerEnter(Collider other) => Seen.Add("enter " + other.Name);

        protected internal override void OnTriggerStay(Collider other) => Seen.Add("stay " + other.Name);

        protected internal override void OnTriggerExit(Collider other) => Seen.Add("exit " + other.Name);
    }

    [Fact]
    public void Both_sides_hear_enter_stay_and_exit_and_a_destroyed_side_ends_the_pair()
    {
        using var t = new TestHost();
        var a = new GameObject("a");
        a.AddComponent<BoxCollider>().IsTrigger = true;
        var ra = a.AddComponent<Recorder>();
        var b = new GameObject("b");
        b.AddComponent<SphereCollider>();
        var rb = b.AddComponent<Recorder>();
        b.Transform.Position = new Vector3(0.9f, 0.2f, 0);
        var c = new GameObject("c");
        c.AddComponent<BoxCollider>(); // two solids never make a trigger pair
        c.Transform.Position = new Vector3(1.5f, 0, 0);

        t.Step(0.02);
        t.Step(0.02);
        // The pair has had its enter and stay. Destroying b ends it in the next step, where only
        // the surviving side hears the exit.
        EngineObject.DestroyImmediate(b);
        t.Step(0.02);
        Assert.Equal(["enter b", "stay b", "exit b"], ra.Seen);
        Assert.Equal(["enter a", "stay a"], rb.Seen);
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_on_its_layers()
    {
        using var t = new TestHost();
        var near = new GameObject("near");
        near.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        near.Transform.Position = new Vector3(0, 0, 5);
        near.Layer = 8;
        var far = new GameObject("far");
        far.AddComponent<SphereCollider>().Radius = 1;
        far.Transform.Position = new Vector3(0, 0, 10);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.Collider.Name);
        // The box is 2 deep around z = 5, so its front face lies at 4; the sphere of radius 1 at z
        // = 10 begins at 9.
        Assert.Equal(4f, hit.Distance, 4);
        // The inverted mask leaves out the near box's layer, so the ray passes through to the
        // sphere.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, ~LayerMask.GetMask("SceneUnit")));
        Assert.Equal(9f, hit.Distance, 4);
        // A reach of 3.5 ends short of the face at 4.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 3.5f));
        Assert.Equal(2, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ).Length);
    }
}
