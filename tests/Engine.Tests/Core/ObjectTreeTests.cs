/*
 * Tests the object tree: lookups by name, path, type and interface, what a scene load destroys,
 * and how reparenting affects positions. Each test opens a TestHost, builds a few objects and
 * checks the results directly, without stepping a frame.
 */
namespace Engine.Tests.Core;

public class ObjectTreeTests
{
    private interface IMarker
    {
    }

    private sealed class Marked : Behaviour, IMarker
    {
    }

    [Fact]
    public void FindsByNamePathTypeAndInterfaceAndAnswersAbsentAfterDestroy()
    {
        using var t = new TestHost();
        var root = new GameObject("UIRoot");
        var layer = new GameObject("LuanchLayer");
        layer.Transform.SetParent(root.Transform);
        var m = layer.AddComponent<Marked>();

        Assert.Same(layer, GameObject.Find("UIRoot/LuanchLayer"));
        Assert.Same(layer, GameObject.Find("LuanchLayer"));
        // The search starts at the root and matches the child's component through the interface it
        // implements.
        Assert.Same(m, root.GetComponentInChildren<IMarker>());
        Assert.Same(m, GameObject.FindObjectOfType<Marked>());
        Assert.Same(layer.Transform, root.Transform.Find("LuanchLayer"));

        layer.SetActive(false);
        // An inactive object drops out of lookups by path and type. The component search still
        // reaches it when includeInactive is passed.
        Assert.Null(GameObject.Find("UIRoot/LuanchLayer"));
        Assert.Null(GameObject.FindObjectOfType<Marked>());
        Assert.Same(m, root.GetComponentInChildren<IMarker>(includeInactive: true));
        layer.SetActive(true);

        // Destroying the root takes the child and its component with it, at once.
        EngineObject.DestroyImmediate(root);
        Assert.False(EngineObject.IsAlive(root));
        Assert.False(EngineObject.IsAlive(layer));
        Assert.False(EngineObject.IsAlive(m));
        Assert.Null(GameObject.Find("UIRoot"));
    }

    [Fact]
    public void PersistentObjectsSurviveASceneLoadAndOthersAreDestroyed()
    {
        using var t = new TestHost();
        int built = 0;
        var loaded = new List<string>();
        t.Host.Scenes.Register("next", s => { built++; new GameObject("fromNext"); });
        t.Host.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        var keep = new GameObject("Boot");
        // Only the root is marked. The child is attached afterwards and survives the load through
        // its parent.
        EngineObject.DontDestroyOnLoad(keep);
        var child = new GameObject("child");
        child.Transform.SetParent(keep.Transform);
        var gone = new GameObject("gone");

        t.Host.Scenes.LoadScene("next");   // outside a frame: at once
        Assert.Equal(1, built);
        Assert.Equal(new[] { "next" }, loaded);
        Assert.True(EngineObject.IsAlive(keep));
        Assert.True(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(gone));
        Assert.NotNull(GameObject.Find("fromNext"));
        Assert.Equal("next", t.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void SetParentKeepsWorldPositionByDefault()
    {
        using var t = new TestHost();
        var a = new GameObject("a");
        a.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        var b = new GameObject("b");
        b.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 0);
        b.Transform.SetParent(a.Transform);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), b.Transform.Position);
        // The world position is kept by recomputing the local one: (3, 4, 0) minus the parent's
        // (10, 0, 0) is (-7, 4, 0).
        Assert.Equal(new System.Numerics.Vector3(-7, 4, 0), b.Transform.LocalPosition);
        // Here the local value is kept instead. With no parent it becomes the world position, so
        // the object moves from (3, 4, 0) to (-7, 4, 0).
        b.Transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(new System.Numerics.Vector3(-7, 4, 0), b.Transform.Position);
    }
}
