namespace Engine;

/// <summary>Base of everything the engine owns: objects, components and assets.</summary>
/// <remarks>
/// A destroyed object stays a valid C# reference but answers false to <see cref="IsAlive(EngineObject?)"/>;
/// callers test liveness instead of null. Main thread only, except <see cref="IsAlive(EngineObject?)"/>,
/// which only reads a flag.
/// </remarks>
public abstract class EngineObject
{
    private static int s_nextId;
    private volatile bool _destroyed;

    // Charged to the memory limit of the script it was made for, until it is destroyed. The account itself is kept
    // aside (few objects have one), so every object stays as small as the frame loop wants it.
    private bool _charged;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique for the run.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed (at the end of the frame for deferred destroys).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>The liveness test: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj._destroyed;

    /// <summary>Destroys the object at the end of the current frame (between frames: of the next one).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of scaled time have passed, at the end of that frame.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (!IsAlive(obj))
        {
            return;
        }
        EngineHost.Current.QueueDestroy(obj!, delaySeconds);
    }

    /// <summary>Destroys the object now. For tests and tear-down; scripts use <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            obj!.DestroyNow();
        }
    }

    /// <summary>Makes a deep copy of an object hierarchy (or of the object holding a component); see <see cref="Cloner"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Instantiate(original, parent);
    }

    /// <summary>Marks the object (or the object holding a component) as surviving scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        go?.MarkPersistent();
    }

    internal void MarkDestroyed()
    {
        _destroyed = true;
        if (_charged)
        {
            _charged = false;
            AllocationGate.Return(this);
        }
    }

    /// <summary>Charges <paramref name="bytes"/> and what the object keeps to the running script's memory limit until
    /// the object is destroyed.</summary>
    internal void ChargeToScript(int bytes)
    {
        if (!_charged && !_destroyed && AllocationGate.Take(this, bytes, KeptBytes))
        {
            _charged = true;
        }
    }

    /// <summary>What the object keeps that a script may have given it (names, texts), by size; 0 for objects whose
    /// charge is not theirs to keep (templates, textures).</summary>
    internal virtual long KeptBytes => 0;

    /// <summary>Charges what the object keeps again after it changed: to the account it is charged to, or, when a
    /// script changes an object the engine made, to that script's.</summary>
    internal void RemeasureKept()
    {
        if (_destroyed)
        {
            return;
        }
        long kept = KeptBytes;
        if (_charged)
        {
            AllocationGate.Rekeep(this, kept);
        }
        else if (kept > 0 && AllocationGate.Take(this, 0, kept))
        {
            _charged = true;
        }
    }

    /// <summary>Runs the object's own destruction now.</summary>
    internal abstract void DestroyNow();

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
