/*
 * Carries one mesh corner by value between text layout, VertexHelper and modifiers, so an edited
 * copy takes effect only once stored back.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A vertex of a UI mesh, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public static readonly UIVertex SimpleVert = new()
    {
        Position = Vector3.Zero,
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = new Color32(255, 255, 255, 255),
        Uv0 = Vector2.Zero,
        Uv1 = Vector2.Zero,
    };

    public static UIVertex Make(Vector3 position, Color32 color, Vector2 uv)
    {
        // Assigning a struct copies it, so the shared template stays unchanged; Normal, Tangent
        // and Uv1 keep its values.
        var v = SimpleVert;
        v.Position = position;
        v.Color = color;
        v.Uv0 = uv;
        return v;
    }
}
