using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}

/// <summary>The root of a UI: sized to the screen, it draws its graphics depth first in sibling order.</summary>
/// <remarks>
/// A root canvas's rect transform gets the screen size divided by <see cref="ScaleFactor"/>, its pivot and centre at the
/// screen's centre and a local scale of the factor, so world space below it is screen pixels with the origin at the
/// bottom left and y up. Canvases nested under another canvas draw as part of their root. Screen-space camera mode
/// draws like overlay mode (there is one full-screen view).
/// </remarks>
public sealed class Canvas : UIBehaviour, IDrawSource
{
    private float _scaleFactor = 1f;
    [NonCloned] private float _appliedScale = float.NaN;
    [NonCloned] private int _emittedStamp = -1;
    [NonCloned] private bool _registered;
    [NonCloned] private readonly List<Graphic> _drawn = new();

    private Camera? _worldCamera;

    public RenderMode RenderMode { get; set; }

    /// <summary>The camera a screen-space camera canvas is seen through (null once that camera is destroyed).</summary>
    /// <remarks>Kept for the coordinate conversions of the canvas's users; drawing does not depend on it.</remarks>
    public Camera? WorldCamera
    {
        get => EngineObject.IsAlive(_worldCamera) ? _worldCamera : null;
        set => _worldCamera = value;
    }

    /// <summary>Set by a <see cref="CanvasScaler"/> each frame, or by hand.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public bool PixelPerfect { get; set; }

    /// <summary>Root canvases draw in ascending sorting order.</summary>
    public int SortingOrder { get; set; }

    public bool OverrideSorting { get; set; }

    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { } up)
                {
                    c = up;
                }
            }
            return c;
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect PixelRect => new(0, 0, Host.ScreenState.Width, Host.ScreenState.Height);

    /// <summary>Graphics drawn in the last rebuild, back to front.</summary>
    public IReadOnlyList<Graphic> DrawnGraphics => _drawn;

    int IDrawSource.DrawOrder => SortingOrder;

    bool IDrawSource.IsDrawDirty => _emittedStamp != UISystem.Stamp;

    private EngineHost Host => GameObject.Host;

    protected internal override void OnEnable()
    {
        if (IsRootCanvas)
        {
            _registered = true;
            UISystem.Of(Host).AddCanvas(this);
            UpdateScaleAndSize();
        }
        UISystem.Touch();
    }

    protected internal override void OnDisable()
    {
        if (_registered)
        {
            _registered = false;
            UISystem.Of(Host).RemoveCanvas(this);
        }
        foreach (var g in _drawn)
        {
            g.Depth = -1;
        }
        _drawn.Clear();
        UISystem.Touch();
    }

    /// <summary>Applies the scaler's factor and the screen size to the root rect transform.</summary>
    internal void UpdateScaleAndSize()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.IsActiveAndEnabled)
        {
            ScaleFactor = scaler.ComputeScaleFactor(Host.ScreenState.Width, Host.ScreenState.Height);
        }
        var rt = RectTransform;
        float w = Host.ScreenState.Width, h = Host.ScreenState.Height;
        var size = new Vector2(w, h) / _scaleFactor;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(w * 0.5f, h * 0.5f);
        if (rt.LocalScale != new Vector3(_scaleFactor, _scaleFactor, _scaleFactor))
        {
            rt.LocalScale = new Vector3(_scaleFactor, _scaleFactor, _scaleFactor);
        }
        if (_appliedScale != _scaleFactor)
        {
            _appliedScale = _scaleFactor;
            foreach (var g in GameObject.GetComponentsInChildren<Graphic>(false))
            {
                g.OnCanvasScaleChanged();
            }
        }
    }

    void IDrawSource.Emit(DrawList list)
    {
        _emittedStamp = UISystem.Stamp;
        foreach (var g in _drawn)
        {
            g.Depth = -1;
        }
        _drawn.Clear();
        EmitTree(GameObject, list, null, 0, 1f);
    }

    private void EmitTree(GameObject go, DrawList list, Rect? clip, int stencil, float alpha)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        var comps = go.Components;
        Mask? mask = null;
        Graphic? maskGraphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectMask2D rm when rm.IsActiveAndEnabled:
                    var r = rm.ScreenRect();
                    clip = clip is { } outer ? outer.Intersect(r) : r;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
                case CanvasGroup cg when cg.IsActiveAndEnabled:
                    alpha = cg.IgnoreParentGroups ? cg.Alpha : alpha * cg.Alpha;
                    break;
            }
        }
        if (mask is not null)
        {
            maskGraphic = go.GetComponent<Graphic>();
            if (maskGraphic is null || !maskGraphic.IsActiveAndEnabled)
            {
                mask = null;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                if (g == maskGraphic)
                {
                    g.Depth = _drawn.Count;
                    _drawn.Add(g);
                    g.EmitInto(list, clip, stencil + 1, BatchKind.StencilPush, mask!.ShowMaskGraphic, alpha * g.FadeAlpha);
                }
                else
                {
                    g.Depth = _drawn.Count;
                    _drawn.Add(g);
                    g.EmitInto(list, clip, stencil, BatchKind.Draw, true, alpha * g.FadeAlpha);
                }
            }
        }
        int childStencil = mask is not null ? stencil + 1 : stencil;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            EmitTree(t.GetChild(i).GameObject, list, clip, childStencil, alpha);
        }
        if (mask is not null)
        {
            maskGraphic!.EmitInto(list, clip, stencil, BatchKind.StencilPop, false, 1f);
        }
    }

    /// <summary>A canvas with a scaler and a raycaster on a new root object, for screens built in code.</summary>
    public static Canvas Create(string name = "Canvas", Vector2? referenceResolution = null, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        if (referenceResolution is { } rr)
        {
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = rr;
        }
        go.AddComponent<GraphicRaycaster>();
        canvas.UpdateScaleAndSize();
        return canvas;
    }
}
