/*
 * Keeps one lighting state per host and gives static access to the current host's.
 * SceneLighting.Of makes the state, with its defaults, the first time a host is asked for and
 * returns that same instance afterwards. LightmapSettings and RenderSettings hold nothing
 * themselves: each access looks up EngineHost.Current again, so a write lands in whichever host is
 * current at that moment and is seen through that host's SceneLighting.
 */
using System.Runtime.CompilerServices;

namespace Engine;

public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

/// <summary>One baked lightmap of the scene.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }

    public Texture2D? LightmapDir { get; set; }
}

/// <summary>
/// Numbering starts at 1, so a default value names no member and a field of this type needs an
/// explicit start, as SceneLighting gives.
/// </summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>A host's scene-wide lighting: lightmaps (renderers point at them by index) and fog.</summary>
public sealed class SceneLighting
{
    /// <summary>
    /// Keys are held weakly and compared by reference, so an entry does not keep its host alive and
    /// goes once the host is collected.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineHost, SceneLighting> s_all = new();

    public static SceneLighting Of(EngineHost host) => s_all.GetValue(host, static _ => new SceneLighting());

    public LightmapData[] Lightmaps { get; set; } = [];

    public LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public FogMode FogMode { get; set; } = FogMode.Linear;

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    public Color AmbientLight { get; set; } = new(1f, 1f, 1f, 1f);
}

/// <summary>The current host's lightmaps.</summary>
public static class LightmapSettings
{
    /// <summary>Replaced whole; the array is the scene's, so assign a new one to change it.</summary>
    public static LightmapData[] Lightmaps
    {
        get => SceneLighting.Of(EngineHost.Current).Lightmaps;
        // Null is stored as an empty array, so assigning it leaves zero lightmaps rather than a
        // null array.
        set => SceneLighting.Of(EngineHost.Current).Lightmaps = value ?? [];
    }

    public static LightmapsMode LightmapsMode
    {
        get => SceneLighting.Of(EngineHost.Current).LightmapsMode;
        set => SceneLighting.Of(EngineHost.Current).LightmapsMode = value;
    }
}

/// <summary>The current host's fog.</summary>
public static class RenderSettings
{
    private static SceneLighting L => SceneLighting.Of(EngineHost.Current);

    public static bool Fog { get => L.Fog; set => L.Fog = value; }

    public static Color FogColor { get => L.FogColor; set => L.FogColor = value; }

    public static FogMode FogMode { get => L.FogMode; set => L.FogMode = value; }

    public static float FogDensity { get => L.FogDensity; set => L.FogDensity = value; }

    public static float FogStartDistance { get => L.FogStartDistance; set => L.FogStartDistance = value; }

    public static float FogEndDistance { get => L.FogEndDistance; set => L.FogEndDistance = value; }

    public static Color AmbientLight { get => L.AmbientLight; set => L.AmbientLight = value; }
}
