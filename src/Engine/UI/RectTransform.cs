using System.Numerics;

namespace Engine.UI;

public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>A transform placed inside its parent's rectangle by anchors, pivot and offsets.</summary>
/// <remarks>
/// The anchors are fractions of the parent rect (0,0 bottom left, 1,1 top right). The rect's size is the anchors'
/// span plus <see cref="SizeDelta"/>; the pivot (fractions of the own rect) sits at the anchor point chosen by the
/// pivot plus <see cref="AnchoredPosition"/>. <see cref="Rect"/> is in local space, so its x is -pivot.x * width.
/// <see cref="Transform.LocalPosition"/> is derived from those members: set them, not the local position.
/// A parent without a rect transform counts as a zero-size rect at its origin.
/// </remarks>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private float _z;
    [NonCloned] private Vector2 _lastSize = new(float.NaN, float.NaN);

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Apply(); } } }

    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Apply(); } } }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Apply(); } } }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); _z = value.Z; Apply(); }
    }

    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Apply(); } } }

    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Apply(); } } }

    /// <summary>The bottom-left corner relative to the bottom-left anchor: AnchoredPosition - SizeDelta * Pivot.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetChange = value - OffsetMin;
            _sizeDelta -= offsetChange;
            _anchoredPosition += offsetChange * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>The top-right corner relative to the top-right anchor: AnchoredPosition + SizeDelta * (1 - Pivot).</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetChange = value - OffsetMax;
            _sizeDelta += offsetChange;
            _anchoredPosition += offsetChange * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in this transform's local space.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Raised (after the local position is updated) when the size of <see cref="Rect"/> changed.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect?.Rect.Size ?? Vector2.Zero;
        var sd = _sizeDelta;
        int i = (int)axis;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Size from the parent's rect and the anchors; computed on demand so it never goes stale.</summary>
    private Vector2 ComputeSize()
    {
        var parentSize = ParentRect?.Rect.Size ?? Vector2.Zero;
        return (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
    }

    private Vector2 ComputeLocalPosition()
    {
        var parent = ParentRect;
        if (parent is null)
        {
            return _anchoredPosition;
        }
        var pr = parent.Rect;
        var aMin = pr.Min + pr.Size * _anchorMin;
        var aMax = pr.Min + pr.Size * _anchorMax;
        return aMin + (aMax - aMin) * _pivot + _anchoredPosition;
    }

    /// <summary>Recomputes the local position from the layout members and passes size changes down to the children.</summary>
    internal void Apply()
    {
        var p = ComputeLocalPosition();
        var current = LocalPosition;
        if (current.X != p.X || current.Y != p.Y || current.Z != _z)
        {
            LocalPosition = new Vector3(p, _z);
        }
        else
        {
            MarkChanged();
        }
        var size = ComputeSize();
        if (size != _lastSize)
        {
            _lastSize = size;
            for (int i = 0; i < ChildCount; i++)
            {
                if (GetChild(i) is RectTransform child)
                {
                    child.Apply();
                }
            }
            NotifyDimensions();
            DimensionsChanged?.Invoke(this);
        }
    }

    private void NotifyDimensions()
    {
        if (OwnerOrNull is not { } go)
        {
            return;
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIBehaviour ui && !ui.IsDestroyed)
            {
                ui.OnRectTransformDimensionsChange();
            }
        }
    }

    protected override void OnParentChanged() => Apply();

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        Apply();
    }

    protected internal override void OnCloned(Component original) => Apply();

    protected override void OnChanged() => UISystem.Touch();
}
