/*
 * Draws the 3D scene of an EngineHost through rlgl, once per window frame. Attach registers Draw
 * as a draw pass; Draw walks the cameras, and DrawCamera clears, sets the projection, lets Collect
 * fill _drawList, and then lays the passes over each other: base colours, lightmaps, projectors,
 * fog, markers. The emitting methods transform vertices to camera space on the CPU and negate z,
 * so the modelview matrix stays identity. rlgl only batches triangles, so the batch is flushed
 * before GL state such as blending, depth writes or the viewport changes. GPU copies of textures
 * and render targets are made on first use and kept until the engine object is destroyed, a
 * texture changes, or Dispose runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Engine.Texture2D;
using EngineRenderTexture = Engine.RenderTexture;
using EngineColor = Engine.Color;

namespace Engine.Raylib;

/// <summary>Draws the host's 3D scene in the window: every camera with a target texture first, then the screen cameras, by depth.</summary>
/// <remarks>
/// Vertices are carried to each camera's space on the CPU and turned right-handed there (z negated), so raylib's own
/// projection matrices serve. A camera's replacement shader draws the renderers whose shader has the tag as flat black
/// silhouettes (the shadow casters' form). Renderers get their material's colours ("_Color" times "_TintColor") and
/// main texture; then, in extra passes over the same triangles, their lightmap multiplied in at the second texture
/// coordinates, the projectors' textures blended over the receivers, and fog. Opaque queues draw in registration
/// order; transparent ones (above 2500) by queue and sorting order, then far to near, without writing depth.
/// Particles are camera-facing squares, far to near. A mesh under a vertex-animation player draws the frame it shows.
/// A depth-only clear clears the depth buffer and keeps the colour. Development markers (waypoints) draw last on the
/// screen cameras. Window thread only.
/// </remarks>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int Lines = 1; // RL_LINES
    private const int Triangles = 4; // RL_TRIANGLES
    /// <summary>
    /// Compared with a strict greater-than: queue 2500 still draws as opaque, 2501 as transparent.
    /// </summary>
    private const int TransparentQueue = 2500;
    /// <summary>
    /// OpenGL enum values, handed unchanged to Rlgl.TextureParameters.
    /// </summary>
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, Nearest = 0x2600;
    private const int WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;

    /// <summary>
    /// A GL texture id with the version and size it was uploaded from; TextureOf uploads again as
    /// soon as one of the three differs from the engine texture.
    /// </summary>
    private sealed class GpuTexture
    {
        public uint Id;
        public int Version;
        public int Width;
        public int Height;
    }

    /// <summary>
    /// Keys are held weakly, so this cache alone does not keep an engine texture alive.
    /// </summary>
    private readonly ConditionalWeakTable<EngineTexture, GpuTexture> _textures = new();
    /// <summary>
    /// Holds the same entries strongly, so Dispose can still free an id whose engine texture was
    /// garbage collected and has dropped out of the weak table.
    /// </summary>
    private readonly List<GpuTexture> _allTextures = new();
    private readonly Dictionary<EngineRenderTexture, RenderTexture2D> _targets = new();
    /// <summary>
    /// Refilled by Collect for each camera. DrawProjectors and DrawFog read it again after the main
    /// loop, so they must run before the next camera collects.
    /// </summary>
    private readonly List<Renderer> _drawList = new();
    /// <summary>
    /// GL ids of destroyed textures, waiting for the next Draw or for Dispose. An id put here has
    /// already left _allTextures.
    /// </summary>
    private readonly List<uint> _toFree = new();
    private readonly EngineHost _host;
    private IDisposable? _pass;
    private bool _disposed;

    /// <summary>
    /// Both events are static, so these subscriptions keep the instance reachable until Dispose
    /// removes them.
    /// </summary>
    private SceneRenderer(EngineHost host)
    {
        _host = host;
        EngineRenderTexture.Destroyed += OnRenderTextureDestroyed;
        EngineTexture.Destroyed += OnTextureDestroyed;
    }

    private void OnTextureDestroyed(EngineTexture t)
    {
        // The event is raised for engine textures in general; one that was never uploaded here is
        // not in the table and is ignored.
        if (_textures.TryGetValue(t, out var g))
        {
            _textures.Remove(t);
            _allTextures.Remove(g);
            // Freed with the next draw, where the GL context is current.
            _toFree.Add(g.Id);
        }
    }

    /// <summary>Draws the scene in every frame of <paramref name="window"/>, before its UI.</summary>
    public static SceneRenderer Attach(WindowHost window)
    {
        // Loaded before the first Draw because DrawCamera checks GlStencil.Loaded to decide
        // whether a depth-only clear is possible.
        GlStencil.Load();
        var r = new SceneRenderer(window.Host);
        // The returned handle is kept so that Dispose can end the pass before the GL objects it
        // draws with are freed.
        r._pass = window.AddDrawPass(-100, r.Draw);
        return r;
    }

    /// <summary>Frames in which at least one camera drew.</summary>
    public int FramesDrawn { get; private set; }

    private void OnRenderTextureDestroyed(EngineRenderTexture t)
    {
        // Remove finds nothing for a render texture that was never drawn to or sampled here, so
        // only targets made by TargetOf are unloaded.
        if (_targets.Remove(t, out var rt))
        {
            RL.UnloadRenderTexture(rt);
        }
    }

    /// <summary>Every camera of the host, in drawing order.</summary>
    public void Draw()
    {
        // Runs before the camera check, so destroyed textures are freed even in a frame that has
        // no camera.
        foreach (var id in _toFree)
        {
            Rlgl.UnloadTexture(id);
        }
        _toFree.Clear();
        var cameras = SceneRegistry.Of(_host).CamerasInDrawOrder();
        if (cameras.Count == 0)
        {
            return;
        }
        // Flushes what was batched earlier under the window's own matrices. Those are saved next
        // and put back after the last camera, so later drawing finds them unchanged.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        foreach (var camera in cameras)
        {
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }
            if (camera.TargetTexture is { } target && EngineObject.IsAlive(target))
            {
                // The target's framebuffer must be bound before DrawCamera clears or draws
                // anything. A camera with a target fills all of it; its Rect is only used on the
                // screen.
                RL.BeginTextureMode(TargetOf(target));
                DrawCamera(camera, target.Width, target.Height, new Rect(0, 0, target.Width, target.Height));
                RL.EndTextureMode();
            }
            else
            {
                int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
                var r = camera.Rect;
                // The camera's Rect is a fraction of the window: (0.5, 0, 0.5, 1) in a 1280 by 720
                // window gives the pixels (640, 0, 640, 720).
                var px = new Rect(r.X * w, r.Y * h, r.Width * w, r.Height * h);
                DrawCamera(camera, w, h, px);
                // DrawCamera has flushed by now, so its triangles kept their own viewport; the
                // full one is restored for whatever draws next.
                Rlgl.Viewport(0, 0, w, h);
            }
        }
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        FramesDrawn++;
    }

    /// <summary>
    /// Expects the right framebuffer to be bound. On return the batch is flushed, blending is back
    /// to alpha and the depth test is off, while backface culling stays disabled.
    /// </summary>
    private void DrawCamera(Camera camera, int targetWidth, int targetHeight, Rect viewport)
    {
        Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        // A skybox camera is cleared to its background colour, just like a solid colour one.
        bool clearAll = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        // ClearDepth goes through GlStencil, so until that has loaded a depth-only camera clears
        // nothing.
        bool clearDepth = camera.ClearFlags == CameraClearFlags.Depth && GlStencil.Loaded;
        if (clearAll || clearDepth)
        {
            // A GL clear ignores the viewport but obeys the scissor box. Without the scissor, a
            // camera covering half the window would wipe the other half too.
            bool partial = viewport.Width < targetWidth || viewport.Height < targetHeight;
            if (partial)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
            }
            // A clear leaves the depth buffer alone while depth writes are off.
            Rlgl.EnableDepthMask();
            if (clearAll)
            {
                var c = camera.BackgroundColor;
                Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                // Clears colour and depth together, so this branch needs no separate depth clear.
                Rlgl.ClearScreenBuffers();
            }
            else
            {
                GlStencil.ClearDepth();
            }
            if (partial)
            {
                Rlgl.DisableScissorTest();
            }
        }
        float aspect = camera.Aspect;
        // OrthographicSize is half the height: size 5 at aspect 2 shows 10 units by 20. The far
        // plane is kept at least 0.001 beyond the near one in the orthographic case, and the near
        // plane at least 0.001 in the perspective case, because an empty depth range or a near
        // plane of zero gives an unusable projection.
        var projection = camera.Orthographic
            ? Raymath.MatrixOrtho(-camera.OrthographicSize * aspect, camera.OrthographicSize * aspect, -camera.OrthographicSize, camera.OrthographicSize,
                camera.NearClipPlane, Math.Max(camera.FarClipPlane, camera.NearClipPlane + 1e-3f))
            : Raymath.MatrixPerspective(camera.FieldOfView * MathUtil.Deg2Rad, aspect, Math.Max(camera.NearClipPlane, 1e-3f), camera.FarClipPlane);
        Rlgl.SetMatrixProjection(projection);
        // Vertices arrive already in camera space. That also lets renderers with different
        // transforms share one batch.
        Rlgl.SetMatrixModelView(Raymath.MatrixIdentity());
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces are drawn, so neither a mesh's winding nor a mirrored transform can hide
        // triangles.
        Rlgl.DisableBackfaceCulling();

        var view = camera.WorldToCameraMatrix;
        Collect(camera);
        // The replacement shader is only tested for null and never run. It switches this camera to
        // silhouettes, which also skips projectors, fog and markers.
        bool replacing = camera.ReplacementShader is not null && camera.ReplacementTag.Length > 0;
        foreach (var r in _drawList)
        {
            var model = r.Transform.LocalToWorldMatrix;
            if (replacing)
            {
                // A renderer with no material, or whose shader lacks the tag, is left out of the
                // silhouette image. The others draw in opaque black over the default white
                // texture.
                if (r.SharedMaterial is { } m && m.Shader.GetTag(camera.ReplacementTag).Length > 0)
                {
                    DrawRenderer(r, model * view, Rlgl.GetTextureIdDefault(), new Color32(0, 0, 0, 255), UvKind.Main);
                }
                continue;
            }
            var material = r.SharedMaterial;
            // A renderer without a material counts as queue 2000 and so as opaque.
            bool transparent = (material?.RenderQueue ?? 2000) > TransparentQueue;
            // Additive blending is chosen by the shader's name, in any letter case. An additive
            // material in an opaque queue still writes depth; only the transparent queues turn
            // that off.
            bool additive = material is not null && material.Shader.Name.Contains("Additive", StringComparison.OrdinalIgnoreCase);
            if (transparent || additive)
            {
                // Triangles batched so far belong to earlier renderers and would otherwise be
                // drawn with the blend and depth state set below.
                Rlgl.DrawRenderBatchActive();
                if (transparent)
                {
                    Rlgl.DisableDepthMask();
                }
                Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            }
            // A sprite takes its colour and texture from the sprite renderer; its material still
            // decides queue and blending.
            var tint = r is SpriteRenderer sr ? sr.Color : material?.DrawColor ?? EngineColor.White;
            uint tex = AnyTextureOf(r is SpriteRenderer s2 ? s2.Sprite?.Texture : material?.MainTexture, out bool flipped);
            if (r is ParticleSystemRenderer pr)
            {
                DrawParticles(pr, view, tex, tint, flipped);
            }
            else
            {
                // System.Numerics multiplies row vectors, so model * view applies the model matrix
                // first.
                DrawRenderer(r, model * view, tex, tint.ToColor32(), flipped ? UvKind.Main : UvKind.MainUnflipped);
                DrawLightmap(r, model * view);
            }
            if (transparent || additive)
            {
                // Flushed while this renderer's state still applies; only then do depth writes and
                // alpha blending come back for the next one.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                Rlgl.SetBlendMode(BlendMode.Alpha);
            }
        }
        // The order matters: fog comes after the projectors so it also veils their textures, and
        // the markers come last so fog does not tint them.
        if (!replacing)
        {
            DrawProjectors(camera, view);
            DrawFog(camera, view);
            if (camera.TargetTexture is null)
            {
                DrawMarkers(view);
            }
        }
        // Must happen before Draw changes the viewport, framebuffer or matrices, which pending
        // triangles would otherwise pick up.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
    }

    private void Collect(Camera camera)
    {
        _drawList.Clear();
        foreach (var r in SceneRegistry.Of(_host).Renderers)
        {
            if (r.IsActiveAndEnabled && camera.Sees(r))
            {
                _drawList.Add(r);
            }
        }
        // By queue, then sorting order; within those, opaque ones keep registration order and transparent ones go far
        // to near, so what lies in front blends over what lies behind.
        var view = camera.WorldToCameraMatrix;
        // Depth is the camera-space z of the bounds' centre, larger being farther: of two
        // renderers in queue 3000 at depths 5 and 12, the one at 12 draws first. Opaque ones all
        // get the key 0, so their index decides.
        var ordered = _drawList.Select((r, i) => (r, i, q: r.SharedMaterial?.RenderQueue ?? 2000))
            .OrderBy(x => x.q).ThenBy(x => x.r.SortingOrder)
            .ThenByDescending(x => x.q > TransparentQueue ? Vector3.Transform(x.r.Bounds.Center, view).Z : 0f)
            .ThenBy(x => x.i)
            .Select(x => x.r).ToList();
        // ToList has already run the query. Were it still lazy, this Clear would empty its source.
        _drawList.Clear();
        _drawList.AddRange(ordered);
    }

    /// <summary>
    /// Main flips v for textures uploaded top row first; MainUnflipped passes it through for render
    /// textures.
    /// </summary>
    private enum UvKind
    {
        Main,
        MainUnflipped,
    }

    /// <summary>
    /// Rounds and then clamps: 0.5 gives 128, and a colour above 1, such as 1.2, stays at 255
    /// instead of wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The renderer's triangles in camera space, turned right-handed; the uv function picks the coordinates.</summary>
    private static void DrawRenderer(Renderer r, Matrix4x4 modelView, uint texture, Color32 color, UvKind uv)
    {
        Emit(r, modelView, texture, color, (i, mesh, world) =>
        {
            // A vertex beyond the end of the uv array samples at (0, 0), so a mesh with few or no
            // coordinates still draws.
            var t = mesh is null ? Vector2.Zero : i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
            return uv == UvKind.Main ? new Vector2(t.X, 1 - t.Y) : t;
        }, null);
    }

    private void DrawLightmap(Renderer r, Matrix4x4 modelView)
    {
        var maps = SceneLighting.Of(_host).Lightmaps;
        // An index outside the array, a map without a colour texture, or a sprite leaves the base
        // pass as it is, unlit by a lightmap.
        if (r.LightmapIndex < 0 || r.LightmapIndex >= maps.Length || maps[r.LightmapIndex].LightmapColor is not { } map || r is SpriteRenderer)
        {
            return;
        }
        uint tex = TextureOf(map, out _);
        var so = r.LightmapScaleOffset;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Multiplied);
        // White vertices leave the map's texels unchanged, so an opaque texel of 0.5 halves what
        // the base pass drew.
        Emit(r, modelView, tex, new Color32(255, 255, 255, 255), (i, mesh, world) =>
        {
            // The second coordinates fall back to the first set, then to zero. Scale is applied
            // before offset: (0.5, 0.5) with scale 0.25 and offset (0.5, 0) gives (0.625, 0.125),
            // and the flip makes v 0.875.
            var t = mesh is null ? Vector2.Zero : i < mesh.Uv2.Length ? mesh.Uv2[i] : i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
            var l = new Vector2(t.X * so.X + so.Z, t.Y * so.Y + so.W);
            return new Vector2(l.X, 1 - l.Y);
        }, null, overlay: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Draws the receivers of each projector once more, with texture coordinates worked out from
    /// where each vertex lies in the projector's local space.
    /// </summary>
    private void DrawProjectors(Camera camera, Matrix4x4 view)
    {
        foreach (var p in SceneRegistry.Of(_host).Projectors)
        {
            if (!p.IsActiveAndEnabled || p.Material is not { } material)
            {
                continue;
            }
            uint tex = AnyTextureOf(material.GetTexture("_ShadowTex") ?? material.MainTexture, out bool flip);
            // Clamping makes coordinates outside 0 to 1 repeat the edge texels instead of tiling
            // the image across the receiver. The setting is stored with the GL texture, not with
            // this draw.
            Rlgl.TextureParameters(tex, WrapS, ClampToEdge);
            Rlgl.TextureParameters(tex, WrapT, ClampToEdge);
            var toProjector = p.Transform.WorldToLocalMatrix;
            float halfH = p.OrthographicSize, halfW = p.OrthographicSize * p.AspectRatio;
            float tanHalf = MathF.Tan(p.FieldOfView * MathUtil.Deg2Rad * 0.5f);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            foreach (var r in _drawList)
            {
                if (LayerMask.Contains(p.IgnoreLayers, r.GameObject.Layer))
                {
                    continue;
                }
                var model = r.Transform.LocalToWorldMatrix;
                Emit(r, model * view, tex, material.Color.ToColor32(), (i, mesh, world) =>
                {
                    var q = toProjector.MultiplyPoint(world);
                    float sx = halfW, sy = halfH;
                    if (!p.Orthographic)
                    {
                        // In perspective the half extents grow with depth. The lower limit keeps
                        // the division below away from zero and negative values for points at or
                        // behind the projector.
                        sx = sy = Math.Max(q.Z, 1e-4f) * tanHalf;
                        sx *= p.AspectRatio;
                    }
                    // Maps -1 to 1 onto 0 to 1. With a 90 degree field of view and aspect 1, the
                    // local point (1, 0, 2) has half extents of 2 and lands at (0.75, 0.5).
                    var uv = new Vector2((q.X / sx + 1) * 0.5f, (q.Y / sy + 1) * 0.5f);
                    return flip ? new Vector2(uv.X, 1 - uv.Y) : uv;
                }, world =>
                {
                    // Emit drops a triangle only when this fails for all three corners, so one
                    // that straddles the near or far plane is still drawn whole.
                    var q = toProjector.MultiplyPoint(world);
                    return q.Z >= p.NearClipPlane && q.Z <= p.FarClipPlane;
                }, overlay: true);
            }
            Rlgl.DrawRenderBatchActive();
        }
    }

    /// <summary>
    /// Fog is a translucent coat: the same triangles again in the fog colour, with an alpha that
    /// grows with distance. It is computed per vertex and interpolated, so large triangles fog
    /// coarsely.
    /// </summary>
    private void DrawFog(Camera camera, Matrix4x4 view)
    {
        var lighting = SceneLighting.Of(_host);
        if (!lighting.Fog)
        {
            return;
        }
        var fog = lighting.FogColor;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var r in _drawList)
        {
            var model = r.Transform.LocalToWorldMatrix;
            var mv = model * view;
            EmitColored(r, mv, (world, viewPos) =>
            {
                // Straight-line distance from the camera, not depth along its view, so turning the
                // camera does not change a point's fog.
                float d = viewPos.Length();
                // The share of the scene that stays visible. Linear from 10 to 50 at distance 20
                // keeps 0.75, so the fog's alpha is 64. An end at or before the start means no
                // fog, which also avoids dividing by zero; modes other than the two named use the
                // squared exponential.
                float keep = lighting.FogMode switch
                {
                    FogMode.Linear => lighting.FogEndDistance <= lighting.FogStartDistance ? 1f
                        : Math.Clamp((lighting.FogEndDistance - d) / (lighting.FogEndDistance - lighting.FogStartDistance), 0f, 1f),
                    FogMode.Exponential => MathF.Exp(-lighting.FogDensity * d),
                    _ => MathF.Exp(-MathF.Pow(lighting.FogDensity * d, 2)),
                };
                return new Color32(ToByte(fog.R), ToByte(fog.G), ToByte(fog.B), ToByte(1 - keep));
            });
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A depth a little towards the camera, so a pass over already drawn triangles wins the depth test.</summary>
    private static float Nearer(float z) => z - 0.01f - Math.Abs(z) * 0.0005f;

    // Main thread only, like all drawing: reused so a frame of sprites allocates nothing.
    private static readonly List<SpriteQuad> s_spriteQuads = new();

    /// <summary>
    /// Called by Emit for each corner of each triangle it sends, so a shared vertex is asked for
    /// several times. Only the projectors use the world position.
    /// </summary>
    private delegate Vector2 UvOf(int vertex, Mesh? mesh, Vector3 world);

    /// <summary>Sends the renderer's triangles; a triangle is left out when <paramref name="keep"/> rejects all its corners.</summary>
    private static void Emit(Renderer r, Matrix4x4 modelView, uint texture, Color32 color, UvOf uv, Func<Vector3, bool>? keep, bool overlay = false)
    {
        // The world position is needed apart from modelView, for the keep test and the uv
        // function.
        var model = r.Transform.LocalToWorldMatrix;
        if (r is SpriteRenderer sr)
        {
            if (sr.Sprite is not { } sprite)
            {
                return;
            }
            // The list is shared between calls, so the previous sprite's quads have to go first.
            s_spriteQuads.Clear();
            sr.GetQuads(s_spriteQuads);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(Triangles);
            // A mode change inside Begin opens a draw with the default texture: name ours again.
            Rlgl.SetTexture(texture);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            foreach (var q in s_spriteQuads)
            {
                var (min, max) = (q.Min, q.Max);
                // Corners run round the quad from its minimum, in the sprite's local plane. Its
                // coordinates come from the quad itself, with v flipped, so the uv function is not
                // called for sprites.
                Span<Vector3> corners = [new(min.X, min.Y, 0), new(max.X, min.Y, 0), new(max.X, max.Y, 0), new(min.X, max.Y, 0)];
                Span<Vector2> uvs = [new(q.UvMin.X, 1 - q.UvMin.Y), new(q.UvMax.X, 1 - q.UvMin.Y), new(q.UvMax.X, 1 - q.UvMax.Y), new(q.UvMin.X, 1 - q.UvMax.Y)];
                // Two triangles sharing the diagonal from corner 0 to corner 2.
                foreach (int i in (ReadOnlySpan<int>)[0, 2, 1, 0, 3, 2])
                {
                    var v = Vector3.Transform(corners[i], modelView);
                    Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
                    Rlgl.Vertex3f(v.X, v.Y, -v.Z);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        if (r is not MeshRenderer mr || mr.DrawnMesh is not { } mesh)
        {
            return;
        }
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // One or two indices left over at the end do not form a triangle and are ignored.
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            if (keep is not null && !keep(Vector3.Transform(verts[tris[t]], model)) && !keep(Vector3.Transform(verts[tris[t + 1]], model))
                && !keep(Vector3.Transform(verts[tris[t + 2]], model)))
            {
                continue;
            }
            // Checked between triangles: when three more vertices do not fit, the batch is flushed
            // here and no triangle is split across two.
            Rlgl.CheckRenderBatchLimit(3);
            for (int k = 0; k < 3; k++)
            {
                int i = tris[t + k];
                var world = Vector3.Transform(verts[i], model);
                var c = uv(i, mesh, world);
                var v = Vector3.Transform(verts[i], modelView);
                Rlgl.TexCoord2f(c.X, c.Y);
                // Overlay passes repeat triangles that already fill the depth buffer, so they are
                // pulled slightly closer: depth 10 becomes 9.985 and 100 becomes 99.94. The pull
                // grows with distance because depth precision falls.
                Rlgl.Vertex3f(v.X, v.Y, -(overlay ? Nearer(v.Z) : v.Z));
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Works like Emit, but with a colour per vertex taken from its world and camera-space
    /// positions, and always with the overlay depth. Renderers other than mesh renderers with a
    /// mesh to draw are skipped.
    /// </summary>
    private static void EmitColored(Renderer r, Matrix4x4 modelView, Func<Vector3, Vector3, Color32> colorOf)
    {
        if (r is not MeshRenderer mr || mr.DrawnMesh is not { } mesh)
        {
            return;
        }
        var model = r.Transform.LocalToWorldMatrix;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        // The default texture is plain white, so the vertex colours come through unchanged. Begin
        // falls back to that same texture, so it need not be named again after it.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Triangles);
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            for (int k = 0; k < 3; k++)
            {
                int i = tris[t + k];
                var v = Vector3.Transform(verts[i], modelView);
                var c = colorOf(Vector3.Transform(verts[i], model), v);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex3f(v.X, v.Y, -Nearer(v.Z));
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Main thread only: reused so a frame of particles allocates nothing once it has grown.
    private static (float Depth, int Index)[] s_particleOrder = [];
    /// <summary>
    /// The operands are swapped to sort in descending depth. Array.Sort is not stable, so particles
    /// at equal depth may come in any order.
    /// </summary>
    private static readonly Comparer<(float Depth, int Index)> s_farFirst = Comparer<(float Depth, int Index)>.Create(static (a, b) => b.Depth.CompareTo(a.Depth));

    /// <summary>The live particles as squares facing the camera, each its current size and colour times the tint, far to near.</summary>
    private static void DrawParticles(ParticleSystemRenderer r, Matrix4x4 view, uint texture, EngineColor tint, bool flipped)
    {
        if (r.System is not { ParticleCount: > 0 } ps)
        {
            return;
        }
        var particles = ps.Particles;
        int n = particles.Count;
        if (s_particleOrder.Length < n)
        {
            // Grows to at least double, so a slowly rising count does not allocate every frame:
            // 130 particles after a length of 100 give 200. Entries past n are stale, which is why
            // the sort and the loop stop at n.
            s_particleOrder = new (float, int)[Math.Max(n, s_particleOrder.Length * 2)];
        }
        for (int i = 0; i < n; i++)
        {
            // Only the view matrix is applied, so particle positions are taken as world positions.
            s_particleOrder[i] = (Vector3.Transform(particles[i].Position, view).Z, i);
        }
        Array.Sort(s_particleOrder, 0, n, s_farFirst);
        // v0 belongs to the square's bottom edge. For a texture stored top row first that edge is
        // at v = 1, for a render texture at 0.
        float v0 = flipped ? 1f : 0f, v1 = flipped ? 0f : 1f;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(texture);
        for (int k = 0; k < n; k++)
        {
            var p = particles[s_particleOrder[k].Index];
            float h = ps.SizeOf(p) * 0.5f;
            if (h <= 0f)
            {
                continue;
            }
            var c = (ps.ColorOf(p) * tint).ToColor32();
            var v = Vector3.Transform(p.Position, view);
            Rlgl.CheckRenderBatchLimit(6);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // The offsets are added after the move to camera space, along its x and y axes, and
            // that is what makes each square face the camera.
            Span<Vector3> corners = [new(v.X - h, v.Y - h, v.Z), new(v.X + h, v.Y - h, v.Z), new(v.X + h, v.Y + h, v.Z), new(v.X - h, v.Y + h, v.Z)];
            Span<Vector2> uvs = [new(0, v0), new(1, v0), new(1, v1), new(0, v1)];
            foreach (int i in (ReadOnlySpan<int>)[0, 2, 1, 0, 3, 2])
            {
                Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
                Rlgl.Vertex3f(corners[i].X, corners[i].Y, -corners[i].Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private readonly List<SceneMarker> _markers = new();

    /// <summary>The markers of every source: solid spheres as triangles, wire spheres as three circles.</summary>
    private void DrawMarkers(Matrix4x4 view)
    {
        _markers.Clear();
        foreach (var source in SceneRegistry.Of(_host).MarkerSources)
        {
            // Each source appends to the one list, which was emptied above because every screen
            // camera gathers the markers anew.
            source.AddMarkers(_markers);
        }
        if (_markers.Count == 0)
        {
            return;
        }
        // A solid sphere costs 8 * 16 * 6 = 768 vertices, a wire one 3 * 48 * 2 = 288.
        const int Rings = 8, Segments = 16, Circle = 48;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var m in _markers)
        {
            var c = m.Color.ToColor32();
            // A point on the sphere in camera space: theta runs down from the +y pole, phi round
            // the y axis. Theta 0 gives the centre plus the radius along y.
            Vector3 At(float theta, float phi) => Vector3.Transform(m.Center + m.Radius * new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)), view);
            if (m.Solid)
            {
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(Triangles);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                for (int i = 0; i < Rings; i++)
                {
                    float t0 = MathF.PI * i / Rings, t1 = MathF.PI * (i + 1) / Rings;
                    for (int j = 0; j < Segments; j++)
                    {
                        float p0 = 2 * MathF.PI * j / Segments, p1 = 2 * MathF.PI * (j + 1) / Segments;
                        Rlgl.CheckRenderBatchLimit(6);
                        // In the first and last ring two corners meet at a pole, so one of the
                        // quad's two triangles has no area and shows nothing.
                        Span<Vector3> q = [At(t0, p0), At(t1, p0), At(t1, p1), At(t0, p1)];
                        foreach (int k in (ReadOnlySpan<int>)[0, 1, 2, 0, 2, 3])
                        {
                            Rlgl.TexCoord2f(0, 0);
                            Rlgl.Vertex3f(q[k].X, q[k].Y, -q[k].Z);
                        }
                    }
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                continue;
            }
            Rlgl.Begin(Lines);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int axis = 0; axis < 3; axis++)
            {
                for (int j = 0; j < Circle; j++)
                {
                    Rlgl.CheckRenderBatchLimit(2);
                    // Each segment repeats the end of the one before. The last runs to step 48, a
                    // full turn, which closes the circle.
                    foreach (int s in (ReadOnlySpan<int>)[j, j + 1])
                    {
                        float a = 2 * MathF.PI * s / Circle;
                        var (x, y) = (MathF.Cos(a) * m.Radius, MathF.Sin(a) * m.Radius);
                        // One circle each in the xy, xz and yz planes through the centre.
                        var local = axis switch { 0 => new Vector3(x, y, 0), 1 => new Vector3(x, 0, y), _ => new Vector3(0, x, y) };
                        var v = Vector3.Transform(m.Center + local, view);
                        Rlgl.Vertex3f(v.X, v.Y, -v.Z);
                    }
                }
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A texture or a render texture; render textures are bottom row first, so their v is used as it is.</summary>
    private uint AnyTextureOf(EngineObject? t, out bool flipped)
    {
        if (t is EngineRenderTexture rt && EngineObject.IsAlive(rt))
        {
            flipped = false;
            // Sampling a render texture that no camera has drawn yet creates its GPU target here.
            return TargetOf(rt).Texture.Id;
        }
        return TextureOf(t as EngineTexture, out flipped);
    }

    /// <summary>The GPU copy of a texture, uploaded again when its version moved; white when none. Uploaded textures are top row first, so their v is flipped.</summary>
    private uint TextureOf(EngineTexture? t, out bool flipped)
    {
        flipped = true;
        if (t is null || !EngineObject.IsAlive(t))
        {
            return Rlgl.GetTextureIdDefault();
        }
        if (!_textures.TryGetValue(t, out var g) || g.Version != t.Version || g.Width != t.Width || g.Height != t.Height)
        {
            // Batched triangles may still refer to the old id, so they are drawn before it is
            // unloaded. Because of this flush, callers fetch their texture before Rlgl.Begin.
            Rlgl.DrawRenderBatchActive();
            if (g is not null)
            {
                Rlgl.UnloadTexture(g.Id);
                _allTextures.Remove(g);
                // The old entry has to go first: ConditionalWeakTable.Add throws when the key is
                // already present.
                _textures.Remove(t);
            }
            // The pixel array is pinned only for the upload, which copies it to the GPU as four
            // bytes per pixel with a single mip level.
            fixed (byte* px = t.Pixels)
            {
                uint id = Rlgl.LoadTexture(px, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                int f = t.FilterMode == FilterMode.Point ? Nearest : Linear;
                Rlgl.TextureParameters(id, MinFilter, f);
                Rlgl.TextureParameters(id, MagFilter, f);
                g = new GpuTexture { Id = id, Version = t.Version, Width = t.Width, Height = t.Height };
            }
            _textures.Add(t, g);
            _allTextures.Add(g);
        }
        return g.Id;
    }

    /// <summary>
    /// Creates the GPU target on first use, with the size and filter the render texture has at that
    /// moment, and returns the cached one afterwards.
    /// </summary>
    private RenderTexture2D TargetOf(EngineRenderTexture t)
    {
        if (!_targets.TryGetValue(t, out var rt))
        {
            Rlgl.DrawRenderBatchActive();
            rt = RL.LoadRenderTexture(t.Width, t.Height);
            RL.SetTextureFilter(rt.Texture, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            _targets[t] = rt;
            t.NativeHandle = rt;
        }
        return rt;
    }

    /// <summary>What a render texture holds now, as a texture with its top row first (the GPU keeps it bottom row first).</summary>
    public EngineTexture ReadPixels(EngineRenderTexture texture)
    {
        var rt = TargetOf(texture);
        // Drawing that is still batched would be missing from the image read back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromTexture(rt.Texture);
        try
        {
            RL.ImageFlipVertical(&image);
            // Guarantees four bytes per pixel, on which the length of the copy below relies.
            RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var result = new EngineTexture(image.Width, image.Height, texture.Name);
            new Span<byte>(image.Data, image.Width * image.Height * 4).CopyTo(result.Pixels);
            result.Apply();
            return result;
        }
        finally
        {
            // The image is native memory that the garbage collector does not free, so it is
            // released even when the copy throws; the result has its own pixels by then.
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Needs the GL context to exist still, since it deletes GL objects. A second call returns at
    /// once.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // Ends the drawing pass and the event subscriptions first, so that nothing reaches the
        // caches while they are being emptied.
        _pass?.Dispose();
        EngineRenderTexture.Destroyed -= OnRenderTextureDestroyed;
        EngineTexture.Destroyed -= OnTextureDestroyed;
        // Destroyed textures were taken out of _allTextures when their ids were queued, so joining
        // the two lists frees no id twice.
        _toFree.AddRange(_allTextures.Select(g => g.Id));
        foreach (var id in _toFree)
        {
            Rlgl.UnloadTexture(id);
        }
        _toFree.Clear();
        _allTextures.Clear();
        foreach (var rt in _targets.Values)
        {
            RL.UnloadRenderTexture(rt);
        }
        _targets.Clear();
    }
}
