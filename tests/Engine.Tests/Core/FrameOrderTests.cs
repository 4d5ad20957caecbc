/*
 * Checks the engine's frame loop by running small Behaviour subclasses under a TestHost and
 * comparing what they recorded or counted. Recorder writes "frame:tag.callback" entries to a
 * static list, so a test that uses it clears the list first. The other behaviours add, disable or
 * destroy objects during Update, throw, or just count their updates. Step runs one frame, and
 * whatever happens before the first Step is recorded under frame 0.
 */
namespace Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so that entries from several recorders, and those the tests add from frame hooks
        /// and the quit event, form one sequence whose order can be compared.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";

        /// <summary>
        /// The frame number and Tag are read when the callback runs. Awake during AddComponent on
        /// an active object therefore gives "0:.Awake", because the tag is still empty.
        /// </summary>
        private void Add(string what) => Calls.Add($"{Time.FrameCount}:{Tag}.{what}");

        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void FixedUpdate() => Add("FixedUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
        protected internal override void OnApplicationQuit() => Add("OnApplicationQuit");
    }

    [Fact]
    public void CallbacksRunInTheDocumentedOrderAndFrames()
    {
        Recorder.Calls.Clear();
        using var t = new TestHost();
        var go = new GameObject("a");
        go.AddComponent<Recorder>().Tag = "a";   // Awake and OnEnable inside AddComponent, before the tag is set
        t.Host.AddFrameHook(FramePhase.PreDraw, () => Recorder.Calls.Add($"{Time.FrameCount}:PreDraw"));
        t.Host.AddFrameHook(FramePhase.Draw, () => Recorder.Calls.Add($"{Time.FrameCount}:Draw"));
        t.Step(0.02);   // one fixed step of 0.02
        t.Step(0.01);   // no fixed step
        // Called between frames, this only queues the destruction. Frame 3 still runs all its
        // updates and drawing, and OnDisable and OnDestroy follow after Draw.
        EngineObject.Destroy(go);
        t.Step(0.01);   // accumulator reaches 0.02: one fixed step; then the destroy
        // One more frame shows that the destroyed recorder gets no further callbacks and only the
        // hooks remain.
        t.Step(0.01);

        // Start comes once, just before the first Update, and FixedUpdate comes after LateUpdate.
        // Frame 2 has no FixedUpdate because only 0.01 of the 0.02 step has accumulated.
        Assert.Equal(new[]
        {
            "0:.Awake", "0:.OnEnable",
            "1:a.Start", "1:a.Update", "1:a.LateUpdate", "1:a.FixedUpdate", "1:PreDraw", "1:Draw",
            "2:a.Update", "2:a.LateUpdate", "2:PreDraw", "2:Draw",
            "3:a.Update", "3:a.LateUpdate", "3:a.FixedUpdate", "3:PreDraw", "3:Draw", "3:a.OnDisable", "3:a.OnDestroy",
            "4:PreDraw", "4:Draw",
        }, Recorder.Calls);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrameAndDestroyedOneNeverStarts()
    {
        Recorder.Calls.Clear();
        using var t = new TestHost();
        var adder = new GameObject("adder").AddComponent<Adder>();
        t.Step();
        // Awake ran before the tag was assigned, so its entry is "1:.Awake". The replacement turns
        // it into "1:added.Awake" for the comparison.
        Assert.Contains("1:added.Awake", Recorder.Calls.Select(c => c.Replace("1:.", "1:added.")));
        Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("1:added.Start"));
        t.Step();
        Assert.Contains("2:added.Start", Recorder.Calls);
        Assert.Contains("2:added.Update", Recorder.Calls);

        Recorder.Calls.Clear();
        var go = new GameObject("b");
        go.AddComponent<Recorder>().Tag = "b";
        // No frame has run since the component was added, so Start is still pending here.
        // Destruction must cancel it yet still call OnDestroy, without waiting for a step.
        EngineObject.DestroyImmediate(go);
        t.Step();
        Assert.DoesNotContain(Recorder.Calls, c => c.Contains("b.Start") || c.Contains("b.Update"));
        Assert.Contains(Recorder.Calls, c => c.EndsWith("b.OnDestroy"));
        _ = adder;
    }

    private sealed class Adder : Behaviour
    {
        /// <summary>
        /// Limits the adder to one new object. Without it the second step would add another
        /// recorder.
        /// </summary>
        private bool _done;

        protected internal override void Update()
        {
            if (!_done)
            {
                _done = true;
                new GameObject("added").AddComponent<Recorder>().Tag = "added";
            }
        }
    }

    [Fact]
    public void DestroyDuringUpdateIsDeferredToTheEndOfTheFrame()
    {
        using var t = new TestHost();
        var victim = new GameObject("victim").AddComponent<Counter>();
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = victim.GameObject;
        t.Step();
        // The victim was still alive for its own update in this frame (it comes after the killer).
        Assert.Equal(1, victim.Updates);
        // Both the component and its object are gone by the time Step returns, so the destruction
        // is put off only within the frame.
        Assert.False(EngineObject.IsAlive(victim));
        Assert.False(EngineObject.IsAlive(victim.GameObject));
        t.Step();
        // The C# instance can still be read after the engine has destroyed it, and an unchanged
        // count proves that the second frame skipped it.
        Assert.Equal(1, victim.Updates);
        Assert.Null(GameObject.Find("victim"));
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? Target;
        /// <summary>
        /// Runs in each frame, so the second step passes a target that has already been destroyed.
        /// </summary>
        protected internal override void Update() => EngineObject.Destroy(Target);
    }

    [Fact]
    public void AnExceptionInOneUpdateIsLoggedAndOthersStillRun()
    {
        using var t = new TestHost();
        var logged = new List<(string, LogType)>();
        t.Host.Log.LogMessageReceived += (c, s, ty) => logged.Add((c, ty));
        new GameObject("bad").AddComponent<Thrower>();
        var ok = new GameObject("ok").AddComponent<Counter>();
        t.Steps(2);
        Assert.Equal(2, ok.Updates);
        // Two steps give two logged exceptions, so a behaviour that throws is still updated in the
        // next frame. The filter ignores other log messages.
        Assert.Equal(2, logged.Count(l => l.Item2 == LogType.Exception && l.Item1.Contains("boom")));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void InactiveObjectsWakeOnFirstActivationAndDisableDownTheTree()
    {
        Recorder.Calls.Clear();
        using var t = new TestHost();
        var parent = new GameObject("p");
        // The parent must be inactive before the child is attached. AddComponent then runs no
        // callbacks, and the tag is set by the time Awake comes, hence "0:c.Awake" rather than
        // "0:.Awake".
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Tag = "c";
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "0:c.Awake", "0:c.OnEnable" }, Recorder.Calls);
        parent.SetActive(false);
        Assert.Equal("0:c.OnDisable", Recorder.Calls[^1]);
        Assert.False(child.ActiveInHierarchy);
        // Deactivating the parent changes only the child's effective state. Its own flag stays
        // true, which lets it come back with the parent.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void QuitRunsOnApplicationQuitThenHooksThenDestroys()
    {
        Recorder.Calls.Clear();
        using var t = new TestHost();
        new GameObject("q").AddComponent<Recorder>().Tag = "q";
        t.Host.Quitting += () => Recorder.Calls.Add("quitting");
        t.Step();
        // Outside a frame this only requests the quit. The next Step carries it out, so the
        // entries bear frame 2.
        Application.Quit();
        t.Step();
        Assert.True(t.Host.HasQuit);
        // Drops everything recorded before the quit began, such as the updates of frame 1, so only
        // the shutdown order is compared.
        var tail = Recorder.Calls.SkipWhile(c => !c.Contains("OnApplicationQuit")).ToArray();
        Assert.Equal(new[] { "2:q.OnApplicationQuit", "quitting", "2:q.OnDisable", "2:q.OnDestroy" }, tail);
    }
}

public class FrameListTests
{
    private sealed class Count : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    private sealed class Disabler : Behaviour
    {
        public Count? Victim;

        protected internal override void Update()
        {
            // Appending many behaviours grows the per-frame list while it is being walked.
            for (int i = 0; i < 200; i++)
            {
                new GameObject("extra").AddComponent<Count>();
            }
            Victim!.Enabled = false;
        }
    }

    [Fact]
    public void ABehaviourDisabledEarlierInTheSameUpdateIsSkippedEvenWhenTheListGrew()
    {
        using var t = new TestHost();
        // Created before the victim because the test needs the disabler to update first. Otherwise
        // the victim would already have counted an update.
        var d = new GameObject("d").AddComponent<Disabler>();
        var victim = new GameObject("v").AddComponent<Count>();
        d.Victim = victim;
        t.Step();
        Assert.Equal(0, victim.Updates);
        victim.Enabled = true;
        // Left enabled, the disabler would add 200 more objects and switch the victim off again
        // before its update.
        d.Enabled = false;
        t.Step();
        Assert.Equal(1, victim.Updates);
    }
}
