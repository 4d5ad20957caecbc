using System.Runtime.CompilerServices;
namespace Engine;

/// <summary>The engine: every object, the frame loop, time, scenes, routines and the main-thread dispatcher.</summary>
/// <remarks>
/// One host is current at a time (<see cref="Current"/>); the static facades (<see cref="Time"/>, <see cref="Application"/>,
/// <see cref="Screen"/>, <see cref="Prefs"/>) read it. Headless by default: tests call <see cref="RunFrame"/> with a
/// <see cref="ManualClock"/>; the window backend calls the same method once per drawn frame.
/// </remarks>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? s_current;

    private readonly SlotList _updates = new();
    private readonly SlotList _lateUpdates = new();
    private readonly SlotList _fixedUpdates = new();
    private readonly SlotList _guis = new();
    private readonly List<Behaviour> _startQueue = new(64);
    private readonly List<Behaviour> _startBatch = new(64);
    private readonly List<(EngineObject Obj, float Due)> _destroyQueue = new();
    private readonly List<(EngineObject Obj, float Due)> _destroyBatch = new();
    private readonly List<Action>[] _hooks;
    private double _lastClock;
    private float _fixedAccumulator;
    private bool _quitRequested;
    private bool _shutDown;

    public EngineHost(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Clock = Options.Clock;
        MainThreadId = Environment.CurrentManagedThreadId;
        _hooks = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _hooks.Length; i++)
        {
            _hooks[i] = new List<Action>();
        }
        Time = new EngineTime(Options.FixedDeltaTime);
        Dispatcher = new MainThreadDispatcher(MainThreadId);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Log = new EngineConsole(this, Options.ConsoleOut);
        ScreenState = new ScreenState { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        Directory.CreateDirectory(Options.DataPath);
        // Told on this host's console: the host is not current until it is made.
        PrefsStore = new KeyValueStore(Path.Combine(Options.DataPath, "prefs.json"), logError: m => Log.LogError(m));
        _lastClock = Clock.Now;
        Time.StartReal = _lastClock;
        s_current = this;
    }

    /// <summary>The current host; creating a host makes it current.</summary>
    public static EngineHost Current => s_current ?? throw new InvalidOperationException("No engine host has been created.");

    public static bool HasCurrent => s_current is not null;

    public EngineOptions Options { get; }

    public IEngineClock Clock { get; }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public EngineTime Time { get; }

    public MainThreadDispatcher Dispatcher { get; }

    private bool _immediateFrame;

    /// <summary>Asks a loop that paces frames itself (the headless one) to run the next frame without waiting: work that
    /// moves one step a frame (bundle and asset loads) would otherwise spend most of its time in the pauses.</summary>
    /// <remarks>Main thread. A display-paced loop ignores it.</remarks>
    public void RequestImmediateFrame() => _immediateFrame = true;

    /// <summary>Answers whether the next frame was asked to run without a wait, and clears the request.</summary>
    public bool TakeImmediateFrameRequest()
    {
        bool asked = _immediateFrame;
        _immediateFrame = false;
        return asked;
    }

    /// <summary>Between two frames of a loop that paces itself: no wait when an immediate frame was asked for, else until
    /// another thread hands work over, at most <paramref name="longest"/>.</summary>
    public void WaitBetweenFrames(TimeSpan longest)
    {
        if (!TakeImmediateFrameRequest())
        {
            Dispatcher.WaitForWork(longest);
        }
    }

    public RoutineRunner Routines { get; }

    public SceneManager Scenes { get; }

    public EngineConsole Log { get; }

    public ScreenState ScreenState { get; }

    public KeyValueStore PrefsStore { get; }

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True once <see cref="Application.Quit"/> was asked for and the shut-down has run.</summary>
    public bool HasQuit => _shutDown;

    /// <summary>Raised once at shut-down, after every behaviour's OnApplicationQuit and before objects are destroyed.</summary>
    public event Action? Quitting;

    /// <summary>Adds work at a point of the frame; dispose the answer to remove it.</summary>
    public IDisposable AddFrameHook(FramePhase phase, Action action)
    {
        var list = _hooks[(int)phase];
        list.Add(action);
        return new Unsubscriber(() => list.Remove(action));
    }

    /// <summary>Runs one frame with the real time the clock has moved since the last frame.</summary>
    /// <remarks>
    /// The frame order, written once:
    /// 1. time advances (scaled delta capped at <see cref="EngineTime.MaximumDeltaTime"/>);
    /// 2. main-thread work queued before the frame began, then <see cref="FramePhase.BeginFrame"/> hooks;
    /// 3. Start of behaviours enabled since the last frame (wake-up and enable ran when they were added);
    /// 4. Update; 5. routines, then <see cref="FramePhase.Animate"/> hooks (tweens); 6. LateUpdate;
    /// 7. fixed steps of <see cref="EngineTime.FixedDeltaTime"/> while the accumulator allows (at most 8), each
    ///    FixedUpdate then <see cref="FramePhase.AfterFixedStep"/> hooks;
    /// 8. <see cref="FramePhase.PreDraw"/> hooks (UI rebuild); 9. <see cref="FramePhase.Draw"/> hooks;
    /// 10. deferred destroys whose time has come, then a pending scene load, then <see cref="FramePhase.EndFrame"/> hooks;
    /// 11. shut-down when a quit was asked for.
    /// </remarks>
    public void RunFrame()
    {
        if (_shutDown)
        {
            return;
        }
        s_current = this;
        InFrame = true;
        try
        {
            double now = Clock.Now;
            Time.Advance((float)(now - _lastClock), now);
            _lastClock = now;

            Dispatcher.RunPending();
            Log.DeliverWorkerMessages();
            RunHooks(FramePhase.BeginFrame);

            RunStarts();
            RunList<UpdateCall>(_updates);
            Routines.Step();
            RunHooks(FramePhase.Animate);
            RunList<LateUpdateCall>(_lateUpdates);

            _fixedAccumulator += Time.DeltaTime;
            int steps = 0;
            while (_fixedAccumulator >= Time.FixedDeltaTime && steps < 8)
            {
                _fixedAccumulator -= Time.FixedDeltaTime;
                Time.InFixedStep = true;
                RunList<FixedUpdateCall>(_fixedUpdates);
                Time.InFixedStep = false;
                RunHooks(FramePhase.AfterFixedStep);
                steps++;
            }
            if (steps == 8)
            {
                _fixedAccumulator = 0;
            }

            RunHooks(FramePhase.PreDraw);
            RunHooks(FramePhase.Draw);

            RunDestroys();
            Scenes.RunPending();
            RunHooks(FramePhase.EndFrame);
            CompactLists();
        }
        finally
        {
            InFrame = false;
        }
        if (_quitRequested)
        {
            Shutdown();
        }
    }

    /// <summary>Moves the clock (which must be a <see cref="ManualClock"/>) and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        if (Clock is not ManualClock manual)
        {
            throw new InvalidOperationException("Step needs a ManualClock.");
        }
        manual.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming it after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 1000, double seconds = 1.0 / 60, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }
            if (Clock is ManualClock)
            {
                Step(seconds);
            }
            else
            {
                RunFrame();
            }
        }
        if (condition())
        {
            return maxFrames;
        }
        throw new TimeoutException($"Condition '{what ?? "?"}' did not hold within {maxFrames} frames.");
    }

    /// <summary>The exit status asked for with the quit (0 when none was asked for).</summary>
    public int ExitCode { get; private set; }

    /// <summary>True once a quit was asked for (the shut-down runs at the end of that frame).</summary>
    public bool QuitRequested => _quitRequested;

    internal void RequestQuit(int exitCode = 0)
    {
        if (!_quitRequested)
        {
            ExitCode = exitCode;
        }
        _quitRequested = true;
    }

    /// <summary>Shut-down: OnApplicationQuit on every awake behaviour, the quit hooks, then every object disabled and destroyed.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }
        _shutDown = true;
        s_current = this;
        foreach (var b in AllBehaviours())
        {
            if (b.Awoken && !b.IsDestroyed)
            {
                Guard(b, static b => b.OnApplicationQuit());
            }
        }
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.LogException(e);
        }
        foreach (var root in Scenes.ActiveScene.Roots.ToArray())
        {
            root.DestroyNowInternal();
        }
        foreach (var root in Scenes.PersistentScene.Roots.ToArray())
        {
            root.DestroyNowInternal();
        }
        Dispatcher.RunPending();
    }

    public void Dispose()
    {
        Shutdown();
        if (s_current == this)
        {
            s_current = null;
        }
    }

    private List<Behaviour> AllBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(list, true);
            }
        }
        return list;
    }

    private void RunHooks(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.LogException(e);
            }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var b in _startBatch)
        {
            b.QueuedForStart = false;
            if (!b.Started && b.IsActiveAndEnabled)
            {
                b.Started = true;
                Guard(b, static b => b.Start());
                if (b.EnabledCallbacked)
                {
                    JoinFrameLists(b);
                }
            }
        }
        _startBatch.Clear();
    }

    private interface ICallback
    {
        void Invoke(Behaviour b);
    }

    private struct UpdateCall : ICallback
    {
        public readonly void Invoke(Behaviour b) => b.Update();
    }

    private struct LateUpdateCall : ICallback
    {
        public readonly void Invoke(Behaviour b) => b.LateUpdate();
    }

    private struct FixedUpdateCall : ICallback
    {
        public readonly void Invoke(Behaviour b) => b.FixedUpdate();
    }

    private struct GuiCall : ICallback
    {
        public readonly void Invoke(Behaviour b) => b.OnGUI();
    }

    /// <summary>How many started, enabled behaviours have a GUI pass.</summary>
    internal int GuiBehaviourCount => _guis.Count;

    /// <summary>Runs OnGUI of every started, enabled behaviour that has one (called by the GUI system in the draw phase).</summary>
    internal void RunGuiPass() => RunList<GuiCall>(_guis);

    /// <summary>Calls one callback on every behaviour of a list (the lists hold only started, enabled behaviours).</summary>
    /// <remarks>
    /// An exception is logged and the rest still run. Behaviours added during the loop wait for the next frame; ones
    /// disabled or destroyed during it leave an empty slot, which is skipped.
    /// </remarks>
    private void RunList<TCall>(SlotList list) where TCall : struct, ICallback
    {
        var items = list.BeginLoop(out int count);
        int next = 0, calling = 0;
        while (next < count)
        {
            try
            {
                next = RunFrom<TCall>(items, next, count, ref calling);
            }
            catch (Exception e)
            {
                Log.LogException(e);
                next = calling + 1;
            }
        }
        list.EndLoop();
    }

    /// <summary>Calls from <paramref name="from"/> on; <paramref name="calling"/> names the one being called, for resuming after an exception.</summary>
    /// <remarks>Kept out of the try block: a loop index that the handler reads would live in memory, not in a register,
    /// and that doubles the cost of the call loop.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunFrom<TCall>(Behaviour?[] items, int from, int count, ref int calling) where TCall : struct, ICallback
    {
        for (int i = from; i < count; i++)
        {
            var b = items[i];
            if (b is not null)
            {
                calling = i;
                default(TCall).Invoke(b);
            }
        }
        return count;
    }

    private void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.LogException(e);
        }
    }

    // ---- behaviour bookkeeping (called by GameObject and Behaviour) ----

    internal void ActivateBehaviour(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Guard(b, static b => b.Awake());
        }
        if (b.Enabled && !b.EnabledCallbacked && !b.IsDestroyed && b.OwnerOrNull is { ActiveInHierarchy: true })
        {
            EnableBehaviour(b);
        }
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.EnabledCallbacked)
        {
            return;
        }
        b.EnabledCallbacked = true;
        if (b.Started)
        {
            JoinFrameLists(b);
        }
        else if (!b.QueuedForStart)
        {
            b.QueuedForStart = true;
            _startQueue.Add(b);
        }
        Guard(b, static b => b.OnEnable());
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.EnabledCallbacked)
        {
            return;
        }
        b.EnabledCallbacked = false;
        _updates.Remove(b);
        _lateUpdates.Remove(b);
        _fixedUpdates.Remove(b);
        _guis.Remove(b);
        Routines.StopAll(b);
        Guard(b, static b => b.OnDisable());
    }

    internal void RunDestroyCallback(Behaviour b)
    {
        if (b.Awoken && !b.IsDestroyed)
        {
            Guard(b, static b => b.OnDestroy());
        }
        Routines.StopAll(b);
    }

    /// <summary>A behaviour takes part in the per-frame callbacks once started and while enabled.</summary>
    private void JoinFrameLists(Behaviour b)
    {
        if ((b.Kinds & Behaviour.CallbackKinds.Update) != 0) _updates.Add(b);
        if ((b.Kinds & Behaviour.CallbackKinds.LateUpdate) != 0) _lateUpdates.Add(b);
        if ((b.Kinds & Behaviour.CallbackKinds.FixedUpdate) != 0) _fixedUpdates.Add(b);
        if ((b.Kinds & Behaviour.CallbackKinds.Gui) != 0)
        {
            _guis.Add(b);
            Gui.GuiSystem.Of(this);
        }
    }

    private void CompactLists()
    {
        _updates.Compact();
        _lateUpdates.Compact();
        _fixedUpdates.Compact();
        _guis.Compact();
    }

    // ---- destroys ----

    internal void QueueDestroy(EngineObject obj, float delaySeconds)
    {
        _destroyQueue.Add((obj, Time.GameTime + Math.Max(0, delaySeconds)));
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }
        float now = Time.GameTime;
        _destroyBatch.Clear();
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            if (_destroyQueue[i].Due <= now)
            {
                _destroyBatch.Add(_destroyQueue[i]);
                _destroyQueue.RemoveAt(i);
            }
        }
        for (int i = _destroyBatch.Count - 1; i >= 0; i--)
        {
            var obj = _destroyBatch[i].Obj;
            if (EngineObject.IsAlive(obj))
            {
                try
                {
                    obj.DestroyNow();
                }
                catch (Exception e)
                {
                    Log.LogException(e);
                }
            }
        }
        _destroyBatch.Clear();
    }

    // ---- roots and lookups ----

    internal void AddRoot(GameObject go)
    {
        var scene = go.PersistentSelf ? Scenes.PersistentScene : go.Scene ?? Scenes.ActiveScene;
        go.Scene = scene;
        if (!scene.Roots.Contains(go))
        {
            scene.Roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go)
    {
        Scenes.ActiveScene.Roots.Remove(go);
        Scenes.PersistentScene.Roots.Remove(go);
    }

    internal int RootIndexOf(GameObject go) => go.Scene?.Roots.IndexOf(go) ?? -1;

    internal void MoveToPersistentScene(GameObject go) => SceneManager.MoveRoot(go, Scenes.PersistentScene);

    internal GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in EnumerateRoots())
            {
                if (root.Name != rootName || !root.ActiveInHierarchy)
                {
                    continue;
                }
                var t = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.GameObject.ActiveInHierarchy)
                {
                    return t.GameObject;
                }
            }
            return null;
        }
        foreach (var root in EnumerateRoots())
        {
            var found = FindByName(root, nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }
        if (go.Name == name)
        {
            return go;
        }
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var found = FindByName(go.Transform.GetChild(i).GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in EnumerateRoots())
        {
            var found = root.GetComponentInChildren<T>(false);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private IEnumerable<GameObject> EnumerateRoots()
    {
        foreach (var r in Scenes.ActiveScene.Roots.ToArray())
        {
            yield return r;
        }
        foreach (var r in Scenes.PersistentScene.Roots.ToArray())
        {
            yield return r;
        }
    }

    private sealed class Unsubscriber(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;

        public void Dispose()
        {
            Interlocked.Exchange(ref _dispose, null)?.Invoke();
        }
    }
}
