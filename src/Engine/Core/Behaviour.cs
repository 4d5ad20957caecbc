using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>A component with life-cycle and per-frame callbacks, run by <see cref="EngineHost"/> on the main thread.</summary>
/// <remarks>
/// Wake-up (<see cref="Awake"/>) runs once, inside <see cref="GameObject.AddComponent{T}"/> when the object is active,
/// else at its first activation. <see cref="OnEnable"/> follows whenever the behaviour becomes enabled in an active
/// hierarchy, <see cref="Start"/> runs before its first <see cref="Update"/>. See <see cref="EngineHost.RunFrame"/> for
/// the frame order.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCallbacked;
    internal bool QueuedForStart;
    internal readonly CallbackKinds Kinds;

    protected Behaviour()
    {
        Kinds = CallbackKindsOf(GetType());
    }

    /// <summary>Whether the behaviour's callbacks run (when its object is active too).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (OwnerOrNull is { } go && go.ActiveInHierarchy && Awoken && !IsDestroyed)
            {
                if (value)
                {
                    EngineHost.Current.EnableBehaviour(this);
                }
                else
                {
                    EngineHost.Current.DisableBehaviour(this);
                }
            }
        }
    }

    /// <summary>True when enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && OwnerOrNull is { ActiveInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>The immediate-mode GUI pass: controls drawn anew every frame (see <see cref="Engine.Gui.Gui"/>).</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>Starts a frame-spanning routine owned by this behaviour; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => EngineHost.Current.Routines.Start(routine, this);

    /// <summary>Stops one routine started by this behaviour.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => EngineHost.Current.Routines.StopAll(this);

    /// <summary>Another collider began to overlap a trigger on this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap goes on: once every fixed step.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended, or the other side was disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    [Flags]
    internal enum CallbackKinds
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        Gui = 8,
    }

    private static readonly Dictionary<Type, CallbackKinds> s_kinds = new();

    private static CallbackKinds CallbackKindsOf(Type type)
    {
        lock (s_kinds)
        {
            if (s_kinds.TryGetValue(type, out var kinds))
            {
                return kinds;
            }
            kinds = CallbackKinds.None;
            if (Overrides(type, nameof(Update))) kinds |= CallbackKinds.Update;
            if (Overrides(type, nameof(LateUpdate))) kinds |= CallbackKinds.LateUpdate;
            if (Overrides(type, nameof(FixedUpdate))) kinds |= CallbackKinds.FixedUpdate;
            if (Overrides(type, nameof(OnGUI))) kinds |= CallbackKinds.Gui;
            s_kinds[type] = kinds;
            return kinds;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
