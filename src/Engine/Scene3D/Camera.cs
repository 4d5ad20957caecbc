using System.Numerics;
using Engine.Rendering;

namespace Engine;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>Looks along its object's +z and draws the renderers on the layers of its culling mask, to the screen or into a render texture.</summary>
/// <remarks>
/// Projection: <see cref="Orthographic"/> with a half height of <see cref="OrthographicSize"/>, else a vertical field of
/// view in degrees; <see cref="Aspect"/> follows the target (texture or screen viewport) until it is set.
/// </remarks>
public sealed class Camera : Behaviour
{
    private float? _aspect;
    private Shader? _replacement;
    private string _replacementTag = "";

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Width over height: set, or the target's.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a)
            {
                return a;
            }
            if (TargetTexture is { } t)
            {
                return t.Width / (float)t.Height;
            }
            var s = OwnerOrNull?.Host.ScreenState;
            return s is null || s.Height == 0 ? 1f : s.Width * Rect.Width / (s.Height * Rect.Height);
        }
        set => _aspect = value;
    }

    /// <summary>Goes back to the target's aspect.</summary>
    public void ResetAspect() => _aspect = null;

    public int CullingMask { get; set; } = LayerMask.Everything;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Viewport in fractions of the target, from the bottom left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras draw in ascending depth (after every camera with a target texture).</summary>
    public float Depth { get; set; }

    public Shader? ReplacementShader => _replacement;

    public string ReplacementTag => _replacementTag;

    /// <summary>Draws every renderer whose shader has a value for <paramref name="tag"/> with <paramref name="shader"/> instead.</summary>
    public void SetReplacementShader(Shader? shader, string tag)
    {
        _replacement = shader;
        _replacementTag = tag ?? "";
    }

    public void ResetReplacementShader()
    {
        _replacement = null;
        _replacementTag = "";
    }

    /// <summary>The first enabled camera whose object is tagged "MainCamera".</summary>
    public static Camera? Main => SceneRegistry.Current.Cameras.FirstOrDefault(c => c.GameObject.Tag == "MainCamera");

    /// <summary>World to the camera's own space, +z forward (left-handed, like the scene).</summary>
    public Matrix4x4 WorldToCameraMatrix => Transform.WorldToLocalMatrix;

    /// <summary>Whether a renderer's layer is in the culling mask.</summary>
    public bool Sees(Renderer r) => LayerMask.Contains(CullingMask, r.GameObject.Layer);

    protected internal override void OnEnable() => SceneRegistry.Of(GameObject.Host).Add(this);

    protected internal override void OnDisable() => SceneRegistry.Of(GameObject.Host).Remove(this);
}

public enum RenderTextureFormat
{
    ARGB32,
    Depth,
    Default,
}

/// <summary>A texture cameras draw into; its pixels live in the backend.</summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        }
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bits of depth buffer (0: none).</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>What a backend keeps for this texture.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Raised when the texture is destroyed, so a backend can free its copy.</summary>
    public static event Action<RenderTexture>? Destroyed;

    internal override void DestroyNow()
    {
        MarkDestroyed();
        Destroyed?.Invoke(this);
    }
}

/// <summary>Projects its material onto the renderers in its frustum (those not on an ignored layer); looks along its object's +z.</summary>
public sealed class Projector : Behaviour
{
    public bool Orthographic { get; set; } = true;

    public float OrthographicSize { get; set; } = 2f;

    public float AspectRatio { get; set; } = 1f;

    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 100f;

    public Material? Material { get; set; }

    /// <summary>Mask of layers that do not receive the projection.</summary>
    public int IgnoreLayers { get; set; }

    protected internal override void OnEnable() => SceneRegistry.Of(GameObject.Host).Add(this);

    protected internal override void OnDisable() => SceneRegistry.Of(GameObject.Host).Remove(this);
}
