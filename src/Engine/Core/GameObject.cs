namespace Engine;

/// <summary>A named object in the scene tree, holding a <see cref="Transform"/> and other components.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _name;
    private string _tag = "Untagged";

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(Asked(name), EngineHost.Current, prototype: false)
    {
    }

    // A script's long name is asked for before anything is made, so a refusal leaves nothing behind.
    private static string Asked(string name)
    {
        AllocationGate.AskToKeep(AllocationGate.GameObjectBytes + AllocationGate.StringBytes(name));
        return name;
    }

    internal GameObject(string name, EngineHost host, bool prototype, bool suspended = false)
    {
        _name = name;
        Host = host;
        IsPrototype = prototype;
        Suspended = suspended;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        ActiveInHierarchy = !prototype && !suspended;
        if (!prototype)
        {
            Scene = host.Scenes.ActiveScene;
            host.AddRoot(this);
            // The scene keeps it: made by a script, it counts against that script's memory until destroyed.
            ChargeToScript(AllocationGate.GameObjectBytes);
        }
    }

    internal EngineHost Host { get; }

    /// <summary>Template prototypes live outside every scene and never run callbacks.</summary>
    internal bool IsPrototype { get; }

    /// <summary>Set while a copy is being built: no callbacks run until the copy is complete.</summary>
    internal bool Suspended { get; set; }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    public override string Name
    {
        get => _name;
        set
        {
            value ??= "";
            AllocationGate.AskToKeep(AllocationGate.StringBytes(value) - AllocationGate.StringBytes(_name));
            _name = value;
            RemeasureKept();
        }
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene the object's root belongs to; null for prototypes.</summary>
    public Scene? Scene { get; internal set; }

    public int Layer { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            AllocationGate.AskToKeep(AllocationGate.StringBytes(value) - AllocationGate.StringBytes(_tag));
            _tag = value;
            RemeasureKept();
        }
    }

    internal override long KeptBytes => IsPrototype ? 0 : AllocationGate.StringBytes(_name) + AllocationGate.StringBytes(_tag);

    /// <summary>Whether the object survives scene loads (set on it or on its root).</summary>
    public bool IsPersistent => Transform.Root.GameObject.PersistentSelf;

    internal bool PersistentSelf { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; cached, updated by <see cref="SetActive"/> and parenting.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Sets the object's own active flag; enable and disable callbacks run down the tree inside the call.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        _activeSelf = value;
        RefreshActive();
    }

    internal void MarkPersistent()
    {
        var root = Transform.Root.GameObject;
        if (root.PersistentSelf)
        {
            PersistentSelf = true;
            return;
        }
        PersistentSelf = true;
        if (root == this && !IsPrototype)
        {
            Host.MoveToPersistentScene(this);
        }
    }

    /// <summary>Recomputes the cached active state for this subtree and runs the callbacks of what changed.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = !IsPrototype && !Suspended && _activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        if (now)
        {
            foreach (var c in _components.ToArray())
            {
                if (c is Behaviour b && !b.IsDestroyed && ActiveInHierarchy)
                {
                    Host.ActivateBehaviour(b);
                }
            }
        }
        else
        {
            foreach (var c in _components.ToArray())
            {
                if (c is Behaviour b)
                {
                    Host.DisableBehaviour(b);
                }
            }
        }
        var children = Transform.ChildrenSnapshot();
        foreach (var child in children)
        {
            child.GameObject.RefreshActive();
        }
    }

    /// <summary>Adds a component; when the object is active its wake-up and enable run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponentCore(typeof(T), activate: true);

    /// <summary>Adds a component of a run-time type, which must derive from <see cref="Component"/> and have a public constructor with no arguments.</summary>
    /// <remarks>A type marked <see cref="AddedInCodeOnlyAttribute"/> is refused.</remarks>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (AddedInCodeOnlyAttribute.IsOn(type))
        {
            throw new InvalidOperationException($"{type.Name} cannot be added by type: only the program itself adds it.");
        }
        return AddComponentCore(type, activate: true);
    }

    internal Component AddComponentCore(Type type, bool activate)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object '{Name}'.");
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (Transform.GetType() == type)
            {
                return Transform;
            }
            var replacement = (Transform)Activator.CreateInstance(type)!;
            ReplaceTransform(replacement);
            return replacement;
        }
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component, activate);
        return component;
    }

    internal void AttachComponent(Component component, bool activate)
    {
        component.Attach(this);
        _components.Add(component);
        if (!IsPrototype)
        {
            component.ChargeToScript(AllocationGate.ComponentBytes);
        }
        if (activate && component is Behaviour b && ActiveInHierarchy)
        {
            Host.ActivateBehaviour(b);
        }
    }

    internal void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.TakeOver(old);
        _components[_components.IndexOf(old)] = replacement;
        Transform = replacement;
        old.MarkDestroyed();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsPrototype)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsPrototype)
        {
            return;
        }
        GetComponents(list);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(list, includeInactive);
        }
    }

    /// <summary>This object first, then its ancestors nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            t.GameObject.GetComponents(list);
        }
        return list;
    }

    /// <summary>Finds an active object by name, or by a path from a root ("UIRoot/LuanchLayer").</summary>
    public static GameObject? Find(string nameOrPath) => EngineHost.Current.Find(nameOrPath);

    /// <summary>The first active, enabled-or-not component of type T among the loaded scenes' active objects.</summary>
    public static T? FindObjectOfType<T>() where T : class => EngineHost.Current.FindObjectOfType<T>();

    internal void RemoveComponentNow(Component component)
    {
        if (!_components.Contains(component))
        {
            component.MarkDestroyed();
            return;
        }
        if (component is Behaviour b)
        {
            Host.DisableBehaviour(b);
            Host.RunDestroyCallback(b);
        }
        component.OnRemoved();
        _components.Remove(component);
        component.MarkDestroyed();
    }

    internal override void DestroyNow() => DestroyNowInternal();

    internal void DestroyNowInternal()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Disable the whole subtree first so no callback sees a half-destroyed tree.
        if (ActiveInHierarchy)
        {
            _activeSelf = false;
            RefreshActive();
        }
        DestroyTree();
        Transform.DetachFromParent();
        Host.RemoveRoot(this);
    }

    private void DestroyTree()
    {
        foreach (var child in Transform.ChildrenSnapshot())
        {
            child.GameObject.DestroyTree();
        }
        foreach (var c in _components.ToArray())
        {
            if (c is Behaviour b)
            {
                Host.DisableBehaviour(b);
                Host.RunDestroyCallback(b);
            }
        }
        foreach (var c in _components)
        {
            c.OnRemoved();
            c.MarkDestroyed();
        }
        Host.Routines.StopAllOn(this);
        MarkDestroyed();
    }
}
