namespace Engine.Rendering;

/// <summary>Something that puts triangles into the frame's <see cref="DrawList"/> (a UI canvas, an overlay).</summary>
public interface IDrawSource
{
    /// <summary>Sources draw in ascending order; equal orders keep registration order.</summary>
    int DrawOrder { get; }

    /// <summary>True when what <see cref="Emit"/> would write differs from the last time.</summary>
    bool IsDrawDirty { get; }

    /// <summary>Writes this source's triangles and clears its dirty state.</summary>
    void Emit(DrawList list);
}
