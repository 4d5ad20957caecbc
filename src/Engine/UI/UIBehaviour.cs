namespace Engine.UI;

/// <summary>Base of UI components: they live on objects with a <see cref="UI.RectTransform"/>.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The object's rect transform (added in place of a plain transform at wake-up).</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? EnsureRectTransform();

    public bool IsActive() => IsActiveAndEnabled;

    protected internal override void Awake() => EnsureRectTransform();

    /// <summary>Called when the object's rect changed size (its anchors, size or parent's size moved).</summary>
    protected internal virtual void OnRectTransformDimensionsChange()
    {
    }

    private RectTransform EnsureRectTransform() => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
}
