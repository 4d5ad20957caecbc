namespace Engine;

/// <summary>The renderer of an animated character mesh; without bones here, it draws the <see cref="MeshFilter"/>'s mesh as it stands.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
}
