/*
 * Redraws a graphic's mesh as a squeezed picture plus its reflections. ModifyMesh is the way in:
 * it takes the triangles out into a pooled list, hands them to DrawSimple or DrawSliced and writes
 * the result back. Both first move the vertices in place towards the left or bottom edge and then
 * let Mirrored append the copies; the sliced path removes collapsed triangles in between. The
 * lists hold three entries per triangle, and count must equal the list's length when Mirrored
 * starts, because the quarter case expects its first copies straight after the originals.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.UI;

public enum MirrorType
{
    Horizontal = 0,
    Vertical = 1,
    /// <summary>
    /// Mirrors along both axes, so the mesh ends up with four times its triangles.
    /// </summary>
    Quarter = 2,
}

/// <summary>Lets half (or a quarter) of a symmetric image stand for the whole: squeezes the image into the left half, the bottom half or the bottom-left quarter and adds mirrored copies.</summary>
/// <remarks>
/// Works on simple and nine-sliced images; tiled and filled ones are left as they are. A sliced image's left (bottom)
/// border keeps its size: vertices are measured from the rect's own left (bottom) edge, so the result does not depend on
/// the pivot, and only vertices past the border are squeezed.
/// </remarks>
public class Mirror : BaseMeshEffect
{
    private MirrorType m_MirrorType;
    [NonCloned] private RectTransform? m_RectTransform;

    public MirrorType mirrorType
    {
        get => m_MirrorType;
        set
        {
            if (m_MirrorType != value)
            {
                m_MirrorType = value;
                Graphic?.SetVerticesDirty();
            }
        }
    }

    public RectTransform rectTransform => m_RectTransform ??= RectTransform;

    /// <summary>Sizes the rect to the sprite doubled along the mirrored axes.</summary>
    public void SetNativeSize()
    {
        if (Graphic is not Image image || image.ActiveSprite is not { } sprite)
        {
            return;
        }
        float ppu = image.PixelsPerUnit;
        float w = sprite.Rect.Width / ppu, h = sprite.Rect.Height / ppu;
        var rt = rectTransform;
        // With equal anchors SizeDelta is the size itself, not a difference from the parent's
        // size. A 100 x 60 sprite at 1 pixel per unit becomes 200 x 60 for Horizontal and 200 x
        // 120 for Quarter.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = m_MirrorType switch
        {
            MirrorType.Horizontal => new Vector2(w * 2, h),
            MirrorType.Vertical => new Vector2(w, h * 2),
            _ => new Vector2(w * 2, h * 2),
        };
        image.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
        {
            return;
        }
        var graphic = Graphic;
        // A graphic that is not an Image gets past this test and is handled as a simple one.
        if (graphic is Image { Type: not (ImageType.Simple or ImageType.Sliced) })
        {
            return;
        }
        var output = ListPool<UIVertex>.Get();
        vh.GetUIVertexStream(output);
        int count = output.Count;
        if (graphic is Image { Type: ImageType.Sliced })
        {
            DrawSliced(output, count);
        }
        else
        {
            DrawSimple(output, count);
        }
        // The helper still holds the mesh it came with; left in place, the unsqueezed picture
        // would be drawn as well.
        vh.Clear();
        vh.AddUIVertexTriangleStream(output);
        // Recycling empties the list, so it has to come after the helper has read it.
        ListPool<UIVertex>.Recycle(output);
    }

    private Rect PixelRect => Graphic?.GetPixelAdjustedRect() ?? rectTransform.Rect;

    public void DrawSimple(List<UIVertex> output, int count)
    {
        var rect = PixelRect;
        SimpleScale(rect, output, count);
        Mirrored(rect, output, count);
    }

    public void DrawSliced(List<UIVertex> output, int count)
    {
        // Without borders no part has to keep its size, so the whole picture is squeezed evenly.
        if (Graphic is not Image { HasBorder: true })
        {
            DrawSimple(output, count);
            return;
        }
        var rect = PixelRect;
        SlicedScale(rect, output, count);
        // Runs before mirroring so that collapsed triangles are not copied too; the old count
        // would reach past the shortened list.
        count = SliceExcludeVerts(output, count);
        Mirrored(rect, output, count);
    }

    private void Mirrored(Rect rect, List<UIVertex> output, int count)
    {
        switch (m_MirrorType)
        {
            case MirrorType.Horizontal:
                ExtendCapacity(output, count);
                MirrorVerts(rect, output, count, true);
                break;
            case MirrorType.Vertical:
                ExtendCapacity(output, count);
                MirrorVerts(rect, output, count, false);
                break;
            case MirrorType.Quarter:
                ExtendCapacity(output, count * 3);
                MirrorVerts(rect, output, count, true);
                // The doubled count also reflects the copies of the first pass: 6 entries grow to
                // 12 and then to 24, which is why count * 3 was reserved.
                MirrorVerts(rect, output, count * 2, false);
                break;
        }
    }

    public void ExtendCapacity(List<UIVertex> verts, int addCount)
    {
        int needed = verts.Count + addCount;
        if (verts.Capacity < needed)
        {
            verts.Capacity = needed;
        }
    }

    public void SimpleScale(Rect rect, List<UIVertex> verts, int count)
    {
        bool h = m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;
        bool v = m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;
        for (int i = 0; i < count; i++)
        {
            var vert = verts[i];
            var p = vert.Position;
            if (h)
            {
                // Halves the distance to the left edge: with rect.X = -50 and a width of 100, a
                // vertex at 50 moves to the centre at 0 and one at -50 stays.
                p.X = (p.X + rect.X) * 0.5f;
            }
            if (v)
            {
                p.Y = (p.Y + rect.Y) * 0.5f;
            }
            vert.Position = p;
            verts[i] = vert;
        }
    }

    public void MirrorVerts(Rect rect, List<UIVertex> verts, int count, bool isHorizontal)
    {
        var centre = rect.Center;
        // Bounded by the count passed in, not by verts.Count, which grows with each Add.
        for (int i = 0; i < count; i++)
        {
            var vert = verts[i];
            var p = vert.Position;
            if (isHorizontal)
            {
                // With the centre at 10, a vertex at 4 is copied to 16; one on the centre line
                // keeps its place, so the halves meet without a gap.
                p.X = centre.X * 2 - p.X;
            }
            else
            {
                p.Y = centre.Y * 2 - p.Y;
            }
            vert.Position = p;
            verts.Add(vert);
        }
    }

    /// <summary>The sprite's borders (left, bottom, right, top) in rect units, shrunk in proportion where they exceed the rect.</summary>
    public Vector4 GetAdjustedBorders(Rect rect)
    {
        if (Graphic is not Image image || image.ActiveSprite is not { } sprite)
        {
            return Vector4.Zero;
        }
        var b = sprite.Border / image.PixelsPerUnit;
        float sx = b.X + b.Z;
        // Borders of 30 and 30 in a rect 40 wide are scaled by 40 / 60 to 20 and 20, so together
        // they just fill it.
        if (sx != 0 && sx > rect.Width)
        {
            float k = rect.Width / sx;
            b.X *= k;
            b.Z *= k;
        }
        float sy = b.Y + b.W;
        if (sy != 0 && sy > rect.Height)
        {
            float k = rect.Height / sy;
            b.Y *= k;
            b.W *= k;
        }
        return b;
    }

    public void SlicedScale(Rect rect, List<UIVertex> verts, int count)
    {
        var border = GetAdjustedBorders(rect);
        float halfW = rect.Width * 0.5f, halfH = rect.Height * 0.5f;
        var centre = rect.Center;
        bool h = m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;
        bool v = m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;
        for (int i = 0; i < count; i++)
        {
            var vert = verts[i];
            var p = vert.Position;
            if (h)
            {
                p.X = Squeeze(p.X, rect.X, halfW, border.X, centre.X);
            }
            if (v)
            {
                p.Y = Squeeze(p.Y, rect.Y, halfH, border.Y, centre.Y);
            }
            vert.Position = p;
            verts[i] = vert;
        }
    }

    /// <summary>
    /// Moves one coordinate into the near half. For edge 0, half 50, border 20 and centre 50, the
    /// sliced positions 0, 20, 80 and 100 become 0, 20, 40 and 50.
    /// </summary>
    private static float Squeeze(float p, float edge, float half, float border, float centre)
    {
        // A border wider than the half is cut off at the centre: with border 60 and half 50,
        // positions 60, 90 and 100 all become 50. Their triangles collapse, and SliceExcludeVerts
        // removes them.
        if (half < border && p >= centre)
        {
            return centre;
        }
        return p - edge > border ? (p + edge) * 0.5f : p;
    }

    /// <summary>Drops the triangles with two equal corners; answers the number of entries left.</summary>
    public int SliceExcludeVerts(List<UIVertex> verts, int count)
    {
        int real = count;
        int i = 0;
        while (i < real)
        {
            var a = verts[i].Position;
            var b = verts[i + 1].Position;
            var c = verts[i + 2].Position;
            if (a == b || b == c || a == c)
            {
                // Overwrites the collapsed triangle with the last one instead of shifting the
                // rest, so triangle order can change. The index stays put because the triangle
                // moved in has not been tested yet.
                verts[i] = verts[real - 3];
                verts[i + 1] = verts[real - 2];
                verts[i + 2] = verts[real - 1];
                real -= 3;
                if (real <= i)
                {
                    break;
                }
                continue;
            }
            i += 3;
        }
        verts.RemoveRange(real, count - real);
        return real;
    }
}
