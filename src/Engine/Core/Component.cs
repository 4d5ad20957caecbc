namespace Engine;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Its texts, names and paths, once on a scene object.</summary>
    internal override long KeptBytes => _gameObject is { IsPrototype: false } ? AllocationGate.StringFieldBytes(this) : 0;

    internal GameObject? OwnerOrNull => _gameObject;

    public T? GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();

    public T? GetComponentInParent<T>() where T : class => _gameObject?.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called on the copy after <see cref="Cloner"/> has copied the fields and before wake-up.</summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    /// <summary>Called once when the component is removed, before it is marked destroyed.</summary>
    internal virtual void OnRemoved()
    {
    }

    internal override void DestroyNow()
    {
        if (_gameObject is null)
        {
            MarkDestroyed();
            return;
        }
        if (this is Transform)
        {
            _gameObject.DestroyNowInternal();
            return;
        }
        _gameObject.RemoveComponentNow(this);
    }
}
