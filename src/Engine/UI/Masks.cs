using System.Numerics;

namespace Engine.UI;

/// <summary>Clips its descendants to its rect (a scissor rectangle when drawn); points outside it hit nothing below it.</summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    public Rect ScreenRect() => RectTransformUtility.ScreenRect(RectTransform);

    public bool IsRaycastLocationValid(Vector2 screenPoint) => RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint);

    protected internal override void OnEnable() => UISystem.Touch();

    protected internal override void OnDisable() => UISystem.Touch();
}

/// <summary>Clips its descendants to the shape of the graphic on its object (a stencil mask when drawn).</summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter
{
    private bool _show = true;

    /// <summary>Whether the mask's own graphic is drawn too.</summary>
    public bool ShowMaskGraphic
    {
        get => _show;
        set { _show = value; UISystem.Touch(); }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint) => RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint);

    protected internal override void OnEnable() => UISystem.Touch();

    protected internal override void OnDisable() => UISystem.Touch();
}
