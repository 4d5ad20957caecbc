/*
 * Measures UI children and lines them up in rows or columns, and fits a rect to its content.
 * Enabled groups and fitters register as layout passes with their host's UISystem, and rects are
 * written in RunLayout, not in the property setters. Both measure through
 * LayoutUtility.GetPreferredSize, which calls a nested group's PreferredSize, so measuring
 * recurses down the tree. LayoutElement does no layout itself; it holds settings which the
 * measuring code reads while the element is active and enabled.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Overrides what layout groups and size fitters read for its object; -1 leaves a value unset.</summary>
public sealed class LayoutElement : UIBehaviour
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    protected internal override void OnEnable() => UISystem.Touch();

    protected internal override void OnDisable() => UISystem.Touch();
}

/// <summary>Preferred sizes as the layout step sees them.</summary>
public static class LayoutUtility
{
    /// <summary>A layout element's preferred size, else a layout group's, else a text's or a sprite's, else the current size.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var go = rt.GameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le is not null && le.IsActiveAndEnabled)
        {
            float p = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            // Zero counts as a set value; a negative one falls through to the sources below, for
            // this axis only.
            if (p >= 0)
            {
                return p;
            }
        }
        var group = go.GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            return group.PreferredSize(axis);
        }
        var text = go.GetComponent<UIText>();
        if (text is not null && text.IsActiveAndEnabled)
        {
            return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        }
        // Needs both an enabled image and an active sprite. A sprite 64 wide with PixelsPerUnit 2
        // gives 32.
        if (go.GetComponent<Image>() is { IsActiveAndEnabled: true, ActiveSprite: { } s } img)
        {
            return (axis == 0 ? s.Rect.Width : s.Rect.Height) / img.PixelsPerUnit;
        }
        // With no content to measure, the current size is the answer, so a fitter finds no
        // difference and leaves the rect alone.
        var size = rt.Rect.Size;
        return axis == 0 ? size.X : size.Y;
    }

    /// <summary>
    /// A disabled LayoutElement does not exclude its object, even with IgnoreLayout set. Measuring
    /// and placing both use this test, so they agree on which children count.
    /// </summary>
    internal static bool Ignored(RectTransform rt) =>
        !rt.GameObject.ActiveInHierarchy || rt.GameObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    /// <summary>
    /// Counts the ancestors: 0 for a root, 2 for a grandchild of one.
    /// </summary>
    internal static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }
        return d;
    }
}

/// <summary>Lines its children up one after another, top to bottom or left to right, inside its padding.</summary>
/// <remarks>
/// Children get top-left anchors. With child control on an axis a child takes its preferred size (all the space
/// across the line; shares of the space left along it with force expand); without, it keeps its size. The block
/// and each child are placed by <see cref="ChildAlignment"/>. Runs in the frame's layout step when anything in the UI changed.
/// </remarks>
public abstract class HorizontalOrVerticalLayoutGroup : UIBehaviour, ILayoutPass
{
    /// <summary>
    /// 0 for horizontal, 1 for vertical; RunLayout relies on just these values when it takes the
    /// other axis as 1 - main.
    /// </summary>
    protected abstract int MainAxis { get; }

    public float Spacing { get; set; }
    public int PaddingLeft { get; set; }
    public int PaddingRight { get; set; }
    public int PaddingTop { get; set; }
    public int PaddingBottom { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    int ILayoutPass.Order => 1;

    int ILayoutPass.Depth => LayoutUtility.Depth(Transform);

    protected internal override void OnEnable()
    {
        UISystem.Of(GameObject.Host).AddLayoutPass(this);
        UISystem.Touch();
    }

    protected internal override void OnDisable()
    {
        UISystem.Of(GameObject.Host).RemoveLayoutPass(this);
        UISystem.Touch();
    }

    private bool Control(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private float Pad(int axis) => axis == 0 ? PaddingLeft + PaddingRight : PaddingTop + PaddingBottom;

    /// <summary>
    /// Without child control the child's current rect counts, and its LayoutElement sizes are not
    /// consulted.
    /// </summary>
    private float ChildSize(RectTransform c, int axis)
    {
        if (Control(axis))
        {
            return LayoutUtility.GetPreferredSize(c, axis);
        }
        var s = c.Rect.Size;
        return axis == 0 ? s.X : s.Y;
    }

    /// <summary>Padding plus the children's sizes (and the spacing) along the line, or the largest across it.</summary>
    public float PreferredSize(int axis)
    {
        float total = 0;
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not RectTransform c || LayoutUtility.Ignored(c))
            {
                continue;
            }
            float s = ChildSize(c, axis);
            total = axis == MainAxis ? total + s : MathF.Max(total, s);
            n++;
        }
        // Spacing goes between children only, so one child or none adds nothing.
        if (axis == MainAxis && n > 1)
        {
            total += Spacing * (n - 1);
        }
        return total + Pad(axis);
    }

    void ILayoutPass.RunLayout()
    {
        var rect = RectTransform.Rect;
        var children = new List<RectTransform>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is RectTransform c && !LayoutUtility.Ignored(c))
            {
                children.Add(c);
            }
        }
        if (children.Count == 0)
        {
            return;
        }
        int main = MainAxis, cross = 1 - main;
        float mainAvail = (main == 0 ? rect.Width : rect.Height) - Pad(main);
        float crossAvail = (cross == 0 ? rect.Width : rect.Height) - Pad(cross);
        var mainSizes = new float[children.Count];
        // One gap fewer than there are children; the early return above keeps this count from
        // going negative.
        float used = Spacing * (children.Count - 1);
        for (int i = 0; i < children.Count; i++)
        {
            mainSizes[i] = ChildSize(children[i], main);
            used += mainSizes[i];
        }
        float extra = mainAvail - used;
        // Only spare space is shared out, equally; children are not shrunk when they overflow.
        // With 280 available, sizes 50 and 70 and spacing 20, extra is 140, so the sizes become
        // 120 and 140.
        if (extra > 0 && Control(main) && Expand(main))
        {
            for (int i = 0; i < children.Count; i++)
            {
                mainSizes[i] += extra / children.Count;
            }
            extra = 0;
        }
        // Reads the anchor value as a 3 by 3 grid in row order: 5 gives column 2, row 1, hence
        // factors 1 across and 0.5 down.
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float mainAlign = main == 0 ? col * 0.5f : row * 0.5f;
        float crossAlign = cross == 0 ? col * 0.5f : row * 0.5f;
        // A negative extra is clamped to 0, so an overflowing line starts at the padding and runs
        // past the far end whatever the alignment.
        float pos = (main == 0 ? PaddingLeft : PaddingTop) + MathF.Max(0, extra) * mainAlign;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // Filling the cross axis takes both control and force expand; with control alone the
            // child gets its preferred size.
            float crossSize = Control(cross) && Expand(cross) ? crossAvail : ChildSize(c, cross);
            float crossPos = (cross == 0 ? PaddingLeft : PaddingTop) + (crossAvail - crossSize) * crossAlign;
            float x = main == 0 ? pos : crossPos, y = main == 0 ? crossPos : pos;
            float w = main == 0 ? mainSizes[i] : crossSize, h = main == 0 ? crossSize : mainSizes[i];
            // Offsets are from the parent's top-left corner, y down.
            c.AnchorMin = c.AnchorMax = new Vector2(0, 1);
            // Both anchors now coincide, so they span nothing and SizeDelta is the full size.
            c.SizeDelta = new Vector2(w, h);
            // Converts a top-left corner to a pivot position, with y negated because the rect's y
            // points up. For x 10, w 120, y 10, h 40 and a centred pivot this gives (70, -30).
            c.AnchoredPosition = new Vector2(x + w * c.Pivot.X, -(y + h * (1 - c.Pivot.Y)));
            pos += mainSizes[i] + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>
/// MinSize acts as PreferredSize unless the object has an enabled LayoutElement.
/// </summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its rect to its content's preferred size (a layout group's or a text's) on the chosen axes.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutPass
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    int ILayoutPass.Order => 0;

    /// <summary>
    /// Negated, so deeper fitters get lower values than their ancestors, the reverse of the groups'
    /// depth.
    /// </summary>
    int ILayoutPass.Depth => -LayoutUtility.Depth(Transform);

    protected internal override void OnEnable()
    {
        UISystem.Of(GameObject.Host).AddLayoutPass(this);
        UISystem.Touch();
    }

    protected internal override void OnDisable() => UISystem.Of(GameObject.Host).RemoveLayoutPass(this);

    void ILayoutPass.RunLayout()
    {
        var rt = RectTransform;
        var group = GetComponent<HorizontalOrVerticalLayoutGroup>();
        for (int axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? HorizontalFit : VerticalFit;
            if (mode == FitMode.Unconstrained)
            {
                continue;
            }
            // An enabled group is asked directly, so a LayoutElement on the same object does not
            // override its content size here, as it would in GetPreferredSize.
            float size = group is not null && group.IsActiveAndEnabled ? group.PreferredSize(axis) : LayoutUtility.GetPreferredSize(rt, axis);
            if (mode == FitMode.MinSize && GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } le)
            {
                // An unset minimum of -1 becomes 0.
                size = MathF.Max(0, axis == 0 ? le.MinWidth : le.MinHeight);
            }
            var current = rt.Rect.Size;
            // The tolerance keeps float rounding from causing another resize when the rect already
            // fits.
            if (MathF.Abs((axis == 0 ? current.X : current.Y) - size) > 0.001f)
            {
                rt.SetSizeWithCurrentAnchors(axis == 0 ? RectAxis.Horizontal : RectAxis.Vertical, size);
            }
        }
    }
}
