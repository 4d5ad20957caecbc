/*
 * Draws a texture on a single quad, with setters that mark the vertices dirty only when the value
 * really changes.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a texture through a uv rectangle (default the whole texture).</summary>
public class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture { get => _texture; set { if (_texture != value) { _texture = value; SetVerticesDirty(); } } }

    public Rect UvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    /// <summary>
    /// A destroyed texture reads as null here, though the field still refers to it.
    /// </summary>
    public override Texture2D? MainTexture => _texture is not null && IsAlive(_texture) ? _texture : null;

    public void SetNativeSize()
    {
        if (MainTexture is { } t)
        {
            // Collapsing the anchors makes SizeDelta the whole size; a 256 wide texture with uv
            // width 0.5 gives 128.
            RectTransform.AnchorMax = RectTransform.AnchorMin;
            RectTransform.SizeDelta = new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height);
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh) => AddQuad(vh, GetPixelAdjustedRect(), _uvRect, Color);
}
