namespace Engine.Rendering;

/// <summary>What a batch does with its triangles.</summary>
public enum BatchKind
{
    /// <summary>Draws its triangles with its texture, inside its clip rect and its stencil level.</summary>
    Draw,
    /// <summary>Adds its triangles' area to the stencil mask (level becomes <see cref="DrawBatch.StencilLevel"/>); draws nothing visible unless <see cref="DrawBatch.ShowMask"/>.</summary>
    StencilPush,
    /// <summary>Takes its triangles' area back out of the stencil mask (level returns to <see cref="DrawBatch.StencilLevel"/>).</summary>
    StencilPop,
}

/// <summary>A run of triangles drawn with one texture and one clip state.</summary>
/// <remarks>Triangles are <see cref="IndexCount"/> entries of <see cref="DrawList.Indices"/> from <see cref="IndexStart"/>, three per triangle.</remarks>
public struct DrawBatch
{
    public BatchKind Kind;
    public Texture2D Texture;
    public int IndexStart;
    public int IndexCount;
    /// <summary>Scissor rectangle in screen pixels (y up), or null for none.</summary>
    public Rect? Clip;
    /// <summary>Stencil level the triangles are tested against (0: no stencil test).</summary>
    public int StencilLevel;
    /// <summary>For <see cref="BatchKind.StencilPush"/>: draw the mask's own pixels too.</summary>
    public bool ShowMask;
}
