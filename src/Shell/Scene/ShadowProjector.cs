using System.Numerics;
using Engine;
using LuaBinding;

namespace Shell.Scenes;

/// <summary>A real-time shadow: an orthographic light camera draws the registered casters into a texture that the
/// projector on the same object throws onto the scene, refitted around the casters every frame.</summary>
/// <remarks>
/// The fit runs in LateUpdate, after the regular per-frame calls (so after a light pose set in Update). It starts its
/// extents at 0, so the box always holds the origin's x and z and the height 0, stands on the height 0, and reaches 5
/// above the tallest caster's height. A destroyed or inactive caster stays registered and is skipped. Main thread only.
/// </remarks>
[LuaExport("ShadowProjector", Members =
[
    nameof(SetLightProperty), nameof(AddShadowGo), nameof(RemoveShadowGo), nameof(boundsOffset), nameof(shadowReplaceShader),
])]
public sealed class ShadowProjector : Behaviour
{
    public const string CasterLayer = "SceneUnit";
    public const string ReplacementTag = "RenderType";
    public const string ShadowTextureProperty = "_ShadowTex";
    public const float Margin = 5f;

    private Projector? _projector;
    private Camera? _lightCamera;
    private RenderTexture? _shadowTex;
    private readonly List<Renderer?> _shadowCasterList = new();
    public float boundsOffset = 1f;
    public Shader? shadowReplaceShader;
    private float minX, maxX, minZ, maxZ, maxY;

    [LuaHide]
    public Camera? LightCamera { get => _lightCamera; set => _lightCamera = value; }

    [LuaHide]
    public RenderTexture? ShadowTexture => _shadowTex;

    [LuaHide]
    public IReadOnlyList<Renderer?> Casters => _shadowCasterList;

    [LuaHide]
    public (float MinX, float MaxX, float MaxY, float MinZ, float MaxZ) Extents => (minX, maxX, maxY, minZ, maxZ);

    protected override void Start()
    {
        _projector = GetComponent<Projector>();
        if (_lightCamera is not null)
        {
            return;
        }
        int layer = LayerMask.NameToLayer(CasterLayer);
        _lightCamera = GameObject.AddComponent<Camera>();
        _lightCamera.Orthographic = true;
        _lightCamera.CullingMask = 1 << layer;
        _lightCamera.ClearFlags = CameraClearFlags.SolidColor;
        _lightCamera.BackgroundColor = new Color(0, 0, 0, 0);
        _shadowTex = new RenderTexture(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 0, RenderTextureFormat.ARGB32)
        {
            FilterMode = FilterMode.Bilinear,
            Name = "ShadowTex",
        };
        _lightCamera.TargetTexture = _shadowTex;
        _lightCamera.SetReplacementShader(shadowReplaceShader, ReplacementTag);
        if (_projector is not null)
        {
            _projector.Material ??= new Material(Shader.Find("Projector/Shadow"));
            _projector.Material.SetTexture(ShadowTextureProperty, _shadowTex);
            _projector.IgnoreLayers = 1 << layer;
        }
    }

    /// <summary>Sets the light's world position and rotation; the rotation is the light's direction, the position is replaced by the next fit.</summary>
    public void SetLightProperty(float pos_x, float pos_y, float pos_z, float rotation_x, float rotation_y, float rotation_z, float rotation_w)
    {
        Transform.Position = new Vector3(pos_x, pos_y, pos_z);
        Transform.Rotation = new Quaternion(rotation_x, rotation_y, rotation_z, rotation_w);
    }

    /// <summary>Registers the object's renderer as a caster (again, when it is already registered).</summary>
    public void AddShadowGo(GameObject go)
    {
        if (go?.GetComponent<Renderer>() is { } r)
        {
            _shadowCasterList.Add(r);
        }
    }

    /// <summary>Removes the first registration of the object's renderer.</summary>
    public void RemoveShadowGo(GameObject go)
    {
        if (go?.GetComponent<Renderer>() is { } r)
        {
            _shadowCasterList.Remove(r);
        }
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Fits the light camera around the casters and copies its frustum to the projector.</summary>
    [LuaHide]
    public void Fit()
    {
        minX = maxX = maxY = minZ = maxZ = 0f;
        for (int i = 0; i < _shadowCasterList.Count; i++)
        {
            var r = _shadowCasterList[i];
            if (!IsAlive(r) || !r!.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            var b = r.Bounds;
            var c = b.Center;
            var e = b.Extents;
            if (i == 0)
            {
                minX = c.X - e.X;
                maxX = c.X + e.X;
                minZ = c.Z - e.Z;
                maxZ = c.Z + e.Z;
                maxY = b.Size.Y;
            }
            else
            {
                minX = Math.Min(minX, c.X - e.X);
                maxX = Math.Max(maxX, c.X + e.X);
                minZ = Math.Min(minZ, c.Z - e.Z);
                maxZ = Math.Max(maxZ, c.Z + e.Z);
                maxY = Math.Max(maxY, b.Size.Y);
            }
        }
        minX -= Margin;
        maxX += Margin;
        maxY += Margin;
        minZ -= Margin;
        maxZ += Margin;
        var box = new Bounds(new Vector3((minX + maxX) / 2, maxY / 2, (minZ + maxZ) / 2), new Vector3(maxX - minX, maxY, maxZ - minZ));
        if (_lightCamera is null)
        {
            return;
        }
        ShadowUtils.SetLightCamera(box, _lightCamera);
        if (_projector is not null)
        {
            _projector.Orthographic = true;
            _projector.AspectRatio = _lightCamera.Aspect;
            _projector.OrthographicSize = _lightCamera.OrthographicSize;
            _projector.NearClipPlane = _lightCamera.NearClipPlane;
            _projector.FarClipPlane = _lightCamera.FarClipPlane;
        }
    }
}

/// <summary>Fits an orthographic light camera around a box or around a perspective camera's view volume.</summary>
/// <remarks>One shared point list, cleared by each call, so the per-frame fit makes no garbage. Main thread only.</remarks>
public static class ShadowUtils
{
    public static readonly List<Vector4> vList = new(8);

    /// <summary>Centres the camera on the box, backs it up until the whole box is in front, and sizes it to the box.</summary>
    public static void SetLightCamera(Bounds bounds, Camera lightCamera)
    {
        lightCamera.Transform.Position = bounds.Center;
        vList.Clear();
        var min = bounds.Min;
        var max = bounds.Max;
        for (int i = 0; i < 8; i++)
        {
            vList.Add(new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f));
        }
        FitPoints(lightCamera);
    }

    /// <summary>The same fit around the eight corners of a perspective camera's view volume.</summary>
    public static void SetLightCamera(Camera mainCamera, Camera lightCamera)
    {
        float h = mainCamera.FieldOfView / 180f * 3.1415927f * 0.5f;
        float t = MathF.Tan(h);
        float a = mainCamera.Aspect;
        float n = mainCamera.NearClipPlane;
        float f = mainCamera.FarClipPlane;
        var toWorld = mainCamera.Transform.LocalToWorldMatrix;
        vList.Clear();
        var nearSum = Vector3.Zero;
        var farSum = Vector3.Zero;
        for (int plane = 0; plane < 2; plane++)
        {
            float d = plane == 0 ? n : f;
            for (int corner = 0; corner < 4; corner++)
            {
                float x = (corner & 1) == 0 ? -a * t * d : a * t * d;
                float y = corner < 2 ? t * d : -t * d;
                var w = toWorld.MultiplyPoint(new Vector3(x, y, d));
                vList.Add(new Vector4(w, 1f));
                if (plane == 0)
                {
                    nearSum += w;
                }
                else
                {
                    farSum += w;
                }
            }
        }
        lightCamera.Transform.Position = (nearSum / 4 + farSum / 4) / 2;
        FitPoints(lightCamera);
    }

    private static void FitPoints(Camera light)
    {
        var m = light.Transform.WorldToLocalMatrix;
        float x = 0, y = 0, zMin = float.PositiveInfinity, zMax = float.NegativeInfinity;
        for (int i = 0; i < vList.Count; i++)
        {
            var p = m.MultiplyPoint4(vList[i]);
            x = Math.Max(x, MathF.Abs(p.X));
            y = Math.Max(y, MathF.Abs(p.Y));
            zMin = Math.Min(zMin, p.Z);
            zMax = Math.Max(zMax, p.Z);
        }
        if (zMin < 0)
        {
            var forward = Vector3.Normalize(light.Transform.Forward);
            light.Transform.Position -= forward * MathF.Abs(zMin);
            zMax -= zMin;
        }
        light.Orthographic = true;
        // A volume flat in the camera's y has no finite aspect; a square one is kept instead.
        light.Aspect = y > 0 ? x / y : 1f;
        light.OrthographicSize = y;
        light.NearClipPlane = 0f;
        light.FarClipPlane = MathF.Abs(zMax);
    }
}
