using System.Numerics;

namespace Engine;

/// <summary>A development marker in the scene: a sphere, solid or as wire circles.</summary>
public readonly record struct SceneMarker(Vector3 Center, float Radius, bool Solid, Color Color);

/// <summary>Something that shows development markers in the scene view (never part of the game's own picture).</summary>
/// <remarks>Registered with <see cref="SceneRegistry.AddMarkerSource"/>; asked once per camera draw, on the main thread.</remarks>
public interface ISceneMarkerSource
{
    /// <summary>Adds this frame's markers to <paramref name="into"/>.</summary>
    void AddMarkers(List<SceneMarker> into);
}
