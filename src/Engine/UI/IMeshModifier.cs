namespace Engine.UI;

/// <summary>A component that edits its graphic's vertices each time the graphic rebuilds its mesh.</summary>
/// <remarks>The graphic finds its modifiers with GetComponents and runs the enabled ones in component order.</remarks>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Decides whether a point on the screen may hit a graphic (asked for the graphic and its ancestors).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint);
}

/// <summary>Base of mesh effects: rebuilds its graphic when it is enabled or disabled.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    [NonCloned] private Graphic? _graphic;

    public Graphic? Graphic => _graphic is not null && IsAlive(_graphic) ? _graphic : _graphic = GetComponent<Graphic>();

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();

    public abstract void ModifyMesh(VertexHelper vh);
}
