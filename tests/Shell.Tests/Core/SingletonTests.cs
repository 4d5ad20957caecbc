/*
 * Checks two kinds of singleton: MonoSingleton, a component created on first use of Instance and
 * placed under a persistent object named Boot, and Singleton, a plain object kept until Release.
 * The nested classes record their Init and dispose calls so that the tests can count them.
 * First.Events is static and outlives each test, so the tests that read it clear it first.
 */
using Engine;
using Shell.Core;
using Shell.Tests.Support;

namespace Shell.Tests.Core;

public class SingletonTests
{
    public sealed class First : MonoSingleton<First>
    {
        public static readonly List<string> Events = new();
        public int Inits;

        protected override void Init()
        {
            Inits++;
            // Notes the parent at the moment Init runs, which is how the test can tell that
            // parenting comes later.
            Events.Add($"init parent={(Transform.Parent is null ? "none" : Transform.Parent.Name)}");
        }

        public override void OnDispose() => Events.Add("dispose");
    }

    public sealed class Second : MonoSingleton<Second>
    {
    }

    [Fact]
    public void InstanceCreatesOneBootAndRunsInitOnceBeforeParenting()
    {
        First.Events.Clear();
        using var t = new ShellTestHost();
        var a = First.Instance;
        var b = Second.Instance;
        Assert.Same(a, First.Instance);
        Assert.Equal(1, a.Inits);
        Assert.Equal(new[] { "init parent=none" }, First.Events);
        var boot = a.Transform.Parent!.GameObject;
        Assert.Equal("Boot", boot.Name);
        Assert.Same(boot, b.Transform.Parent!.GameObject);
        Assert.Equal("First", a.GameObject.Name);
        Assert.True(boot.IsPersistent);
        // Two singletons were created, yet there must be only one Boot among the persistent roots.
        Assert.Single(t.Host.Scenes.PersistentScene.RootObjects, r => r.Name == "Boot");
    }

    [Fact]
    public void AnExistingSceneComponentIsAnsweredAndLeftInPlace()
    {
        using var t = new ShellTestHost();
        var holder = new GameObject("Holder");
        var existing = holder.AddComponent<First>();   // wake-up records it and makes it persistent
        var parent = new GameObject("Scene");
        // The component now sits under an ordinary object. Instance must return it without moving
        // it and without creating a Boot.
        holder.Transform.SetParent(parent.Transform);
        Assert.Same(existing, First.Instance);
        Assert.Same(parent.Transform, existing.Transform.Parent);
        Assert.Null(GameObject.Find("Boot"));
    }

    [Fact]
    public void AnExistingBootIsReusedAndDestroyRunsDisposeThenANewInstanceIsMade()
    {
        First.Events.Clear();
        using var t = new ShellTestHost();
        var boot = new GameObject("Boot");
        var a = First.Instance;
        Assert.Same(boot.Transform, a.Transform.Parent);
        // Instance has already run Init, so Startup must not run it again.
        a.Startup();
        Assert.Equal(1, a.Inits);
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.Contains("dispose", First.Events);
        // The destroyed component must not be returned: Instance builds a new one, under the same
        // Boot.
        var b = First.Instance;
        Assert.NotSame(a, b);
        Assert.Equal("First", b.GameObject.Name);
        Assert.Same(boot.Transform, b.Transform.Parent);
    }

    public sealed class Plain : Singleton<Plain>
    {
        public int Inits;
        public override void Init() => Inits++;
        public override void Dispose() { }
    }

    [Fact]
    public void PlainSingletonReleaseForgetsAndTheNextInstanceIsNew()
    {
        // Drops any instance left in the static field, so the count of Init calls starts from a
        // new object. Release must also cope with there being none.
        Plain.Release();
        var a = Plain.instance;
        Assert.Same(a, Plain.instance);
        Assert.Equal(1, a.Inits);
        Plain.Release();
        var b = Plain.instance;
        Assert.NotSame(a, b);
        Assert.Equal(1, b.Inits);
        // Leaves no instance behind for other users of the static field.
        Plain.Release();
    }
}
