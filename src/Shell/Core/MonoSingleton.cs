using Engine;

namespace Shell.Core;

/// <summary>Base of the component singletons: each lives on an object of its own under the persistent root "Boot".</summary>
/// <remarks>Created on the main thread; once made, other threads may read <see cref="Instance"/>. Only
/// <see cref="Instance"/> makes one: a second copy (added by type, named in a template, copied) would run the start-up
/// hook again over the live one's state, so those roads are refused.</remarks>
[AddedInCodeOnly]
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>, new()
{
    private static T? mInstance;

    /// <summary>The single T: the recorded one, else an active one found in the loaded scenes, else a new object under "Boot".</summary>
    public static T Instance
    {
        get
        {
            var recorded = mInstance;
            if (EngineObject.IsAlive(recorded))
            {
                return recorded!;
            }
            mInstance = GameObject.FindObjectOfType<T>();
            if (EngineObject.IsAlive(mInstance))
            {
                return mInstance!;
            }
            var go = new GameObject(typeof(T).Name);
            // Wake-up runs inside the add: it records the instance, makes the object persistent and runs Init.
            mInstance = go.AddComponent<T>();
            var boot = GameObject.Find("Boot");
            if (boot is null)
            {
                boot = new GameObject("Boot");
                DontDestroyOnLoad(boot);
            }
            go.Transform.SetParent(boot.Transform);
            return mInstance;
        }
    }

    /// <summary>True when an instance is recorded and alive; never creates one.</summary>
    public static bool HasInstance => Existing is not null;

    /// <summary>The recorded instance when it is alive, else null; never creates one, so any thread may ask.</summary>
    /// <remarks>Reads the record once: use the answer instead of testing <see cref="HasInstance"/> and then reading
    /// <see cref="Instance"/>, which could make a new object if the instance went in between.</remarks>
    public static T? Existing
    {
        get
        {
            var recorded = Volatile.Read(ref mInstance);
            return EngineObject.IsAlive(recorded) ? recorded : null;
        }
    }

    /// <summary>Does nothing: callers use it to force the singleton into being at a chosen moment.</summary>
    public void Startup()
    {
    }

    /// <summary>Runs the release hook; the object stays.</summary>
    public void DestroySelf() => OnDispose();

    /// <summary>Run once by each component's wake-up.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Release hook, run when the component is destroyed.</summary>
    public virtual void OnDispose()
    {
    }

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(mInstance))
        {
            mInstance = (T)this;
        }
        DontDestroyOnLoad(GameObject);
        Init();
    }

    protected override void OnDestroy() => DestroySelf();
}
