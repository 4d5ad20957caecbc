using System.Numerics;

namespace Engine;

/// <summary>A shader as data: its name, its tags ("RenderType", "Queue") and its default render queue.</summary>
/// <remarks>Backends pick how to draw from the name and tags; the engine does not compile anything.</remarks>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    public Shader(string name, int renderQueue = 2000, IEnumerable<KeyValuePair<string, string>>? tags = null)
    {
        Name = name;
        RenderQueue = renderQueue;
        if (tags is not null)
        {
            foreach (var (k, v) in tags)
            {
                _tags[k] = v;
            }
        }
    }

    public int RenderQueue { get; }

    /// <summary>A tag's value, "" when the shader has no such tag.</summary>
    public string GetTag(string tag) => _tags.TryGetValue(tag, out var v) ? v : "";

    public void SetTag(string tag, string value) => _tags[tag] = value;

    /// <summary>A shader registered by name (<see cref="Register"/>), else a plain opaque one made and kept under that name.</summary>
    public static Shader Find(string name)
    {
        lock (s_known)
        {
            if (!s_known.TryGetValue(name, out var s))
            {
                s = new Shader(name, 2000, [new("RenderType", "Opaque")]);
                s_known[name] = s;
            }
            return s;
        }
    }

    public static void Register(Shader shader)
    {
        lock (s_known)
        {
            s_known[shader.Name] = shader;
        }
    }

    internal override void DestroyNow() => MarkDestroyed();
}

/// <summary>A shader with named property values (colours, textures, floats) and a render queue.</summary>
/// <remarks>Property names follow the shaders' own ("_MainTex", "_Color", "_ShadowTex", "_TintColor").</remarks>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int? _renderQueue;

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of another material's shader, values and queue.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        _keywords.UnionWith(source._keywords);
    }

    public Shader Shader { get; set; }

    /// <summary>The queue it draws in: set, or the shader's (2000 opaque, 3000 transparent).</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? Shader.RenderQueue;
        set => _renderQueue = value;
    }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>The colour it draws with: "_Color" times "_TintColor" (each white when never set).</summary>
    /// <remarks>Particle and effect shaders take their colour from "_TintColor", the others from "_Color".</remarks>
    public Color DrawColor => GetColor("_Color") * GetColor("_TintColor");

    public EngineObject? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _textures.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name);

    /// <summary>The colour, white when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : new Color(1, 1, 1, 1);

    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>A <see cref="Texture2D"/> or <see cref="RenderTexture"/>, or null.</summary>
    public EngineObject? GetTexture(string name) => _textures.TryGetValue(name, out var t) && IsAlive(t) ? t : null;

    public void SetTexture(string name, EngineObject? texture) => _textures[name] = texture;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    /// <summary>Shader keywords switched on (the variant a shader draws with).</summary>
    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    internal override void DestroyNow() => MarkDestroyed();
}
