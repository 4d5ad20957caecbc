using Engine.Rendering;
using Raylib_cs;
using EngineTexture = Engine.Texture2D;

namespace Engine.Raylib;

/// <summary>Draws a <see cref="DrawList"/> with rlgl: textures uploaded lazily by version, triangles batched by raylib,
/// scissor for clip rects and the stencil buffer for stencil masks.</summary>
/// <remarks>
/// The draw list is y up with uv (0,0) at an image's bottom left; raylib's screen is y down and textures are uploaded
/// top row first, so both are flipped here, once. Window thread only.
/// </remarks>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private const int TrianglesMode = 4; // RL_TRIANGLES
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, Nearest = 0x2600;
    private const int ChunkVertices = 3000;

    private readonly List<EngineTexture> _uploaded = new();
    private readonly List<uint> _toFree = new();
    private Rect? _scissor;
    private bool _scissorOn;

    public RaylibRenderer()
    {
        GlStencil.Load();
        EngineTexture.Destroyed += OnTextureDestroyed;
    }

    public int TextureUploads { get; private set; }

    private sealed class GpuTexture
    {
        public required RaylibRenderer Owner;
        public uint Id;
        public int Version;
        public int Width;
        public int Height;
        public FilterMode Filter;
    }

    private void OnTextureDestroyed(EngineTexture t)
    {
        if (t.NativeHandle is GpuTexture g && g.Owner == this)
        {
            // Destroys may be seen on the main thread between frames; the GL call waits for the next draw.
            lock (_toFree)
            {
                _toFree.Add(g.Id);
            }
            t.NativeHandle = null;
        }
    }

    public static void Clear(DrawList list)
    {
        var c = list.ClearColor.ToColor32();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
    }

    public void Draw(DrawList list)
    {
        lock (_toFree)
        {
            foreach (var id in _toFree)
            {
                Rlgl.UnloadTexture(id);
            }
            _toFree.Clear();
        }
        int height = list.ScreenHeight;
        // UI meshes come in either winding (mirrored effects flip them), so nothing is culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var verts = list.Vertices;
        var indices = list.Indices;
        _stencilMode = 0;
        _scissor = null;
        _maskBoxes.Clear();
        bool stencilCleared = false;
        foreach (ref readonly var b in list.Batches)
        {
            if (b.IndexCount == 0)
            {
                continue;
            }
            var tris = indices.Slice(b.IndexStart, b.IndexCount);
            var clip = b.Clip;
            if (!GlStencil.Available)
            {
                // Without a stencil buffer a mask clips to its bounding box.
                if (b.Kind == BatchKind.StencilPush)
                {
                    var box = Bounds(verts, tris);
                    var outer = _maskBoxes.Count > 0 ? _maskBoxes[^1] : (Rect?)null;
                    _maskBoxes.Add(outer is { } o ? o.Intersect(box) : box);
                    if (!b.ShowMask)
                    {
                        continue;
                    }
                    clip = Combine(clip, outer);
                }
                else if (b.Kind == BatchKind.StencilPop)
                {
                    if (_maskBoxes.Count > 0)
                    {
                        _maskBoxes.RemoveAt(_maskBoxes.Count - 1);
                    }
                    continue;
                }
                else if (b.StencilLevel > 0 && _maskBoxes.Count > 0)
                {
                    clip = Combine(clip, _maskBoxes[Math.Min(b.StencilLevel, _maskBoxes.Count) - 1]);
                }
            }
            else if ((b.StencilLevel > 0 || b.Kind != BatchKind.Draw) && !stencilCleared)
            {
                Rlgl.DrawRenderBatchActive();
                GlStencil.Mask(0xFF);
                GlStencil.ClearStencil();
                stencilCleared = true;
            }
            SetScissor(clip, height);
            SetStencil(b.Kind, b.StencilLevel, b.ShowMask);
            uint tex = Upload(b.Texture);
            DrawTriangles(verts, tris, tex, height);
        }
        Rlgl.DrawRenderBatchActive();
        if (_scissorOn)
        {
            Rlgl.DisableScissorTest();
            _scissorOn = false;
        }
        if (GlStencil.Available && _stencilMode != 0)
        {
            GlStencil.Disable();
            Rlgl.ColorMask(true, true, true, true);
        }
        _stencilMode = 0;
        Rlgl.EnableBackfaceCulling();
    }

    private readonly List<Rect> _maskBoxes = new();

    private static Rect? Combine(Rect? a, Rect? b) => a is { } x ? (b is { } y ? x.Intersect(y) : x) : b;

    private static Rect Bounds(ReadOnlySpan<DrawVertex> verts, ReadOnlySpan<int> tris)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var i in tris)
        {
            var p = verts[i].Position;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private void SetScissor(Rect? clip, int screenHeight)
    {
        if (clip == _scissor && (clip is not null) == _scissorOn)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _scissor = clip;
        if (clip is { } r)
        {
            Rlgl.EnableScissorTest();
            // The draw list is y up like GL's scissor box.
            int x0 = (int)MathF.Floor(r.XMin), y0 = (int)MathF.Floor(r.YMin);
            int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
            Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            _scissorOn = true;
        }
        else if (_scissorOn)
        {
            Rlgl.DisableScissorTest();
            _scissorOn = false;
        }
    }

    private int _stencilMode = -1;

    /// <summary>Mode 0: test against the level (or no test at 0); push: add the area where the level below holds; pop: take it back out.</summary>
    private void SetStencil(BatchKind kind, int level, bool visible)
    {
        if (!GlStencil.Available)
        {
            return;
        }
        int mode = kind == BatchKind.Draw ? (level == 0 ? 0 : 1000 + level) : kind == BatchKind.StencilPush ? 2000 + level + (visible ? 500 : 0) : 3000 + level;
        if (mode == _stencilMode)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _stencilMode = mode;
        switch (kind)
        {
            case BatchKind.Draw when level == 0:
                GlStencil.Disable();
                Rlgl.ColorMask(true, true, true, true);
                break;
            case BatchKind.Draw:
                GlStencil.Enable();
                GlStencil.Func(GlStencil.Equal, level, 0xFF);
                GlStencil.Op(GlStencil.Keep, GlStencil.Keep, GlStencil.Keep);
                Rlgl.ColorMask(true, true, true, true);
                break;
            case BatchKind.StencilPush:
                GlStencil.Enable();
                GlStencil.Func(GlStencil.Equal, level - 1, 0xFF);
                GlStencil.Op(GlStencil.Keep, GlStencil.Keep, GlStencil.Incr);
                Rlgl.ColorMask(visible, visible, visible, visible);
                break;
            case BatchKind.StencilPop:
                GlStencil.Enable();
                GlStencil.Func(GlStencil.Equal, level + 1, 0xFF);
                GlStencil.Op(GlStencil.Keep, GlStencil.Keep, GlStencil.Decr);
                Rlgl.ColorMask(false, false, false, false);
                break;
        }
    }

    private static void DrawTriangles(ReadOnlySpan<DrawVertex> verts, ReadOnlySpan<int> indices, uint texture, int screenHeight)
    {
        for (int start = 0; start < indices.Length; start += ChunkVertices)
        {
            int n = Math.Min(ChunkVertices, indices.Length - start);
            n -= n % 3;
            if (n == 0)
            {
                break;
            }
            Rlgl.CheckRenderBatchLimit(n);
            // rlgl: a texture change opens a draw call in quad mode, and a mode change resets the texture, so the
            // texture is set before Begin (a new call) and again after it (the same, still empty, call).
            Rlgl.SetTexture(texture);
            Rlgl.Begin(TrianglesMode);
            Rlgl.SetTexture(texture);
            for (int i = start; i < start + n; i++)
            {
                ref readonly var v = ref verts[indices[i]];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>The GL texture for an engine texture, uploaded now when new or changed.</summary>
    public uint Upload(EngineTexture t)
    {
        var g = t.NativeHandle as GpuTexture;
        if (g is not null && g.Owner != this)
        {
            g = null;
        }
        if (g is not null && g.Version == t.Version && g.Width == t.Width && g.Height == t.Height)
        {
            if (g.Filter != t.FilterMode)
            {
                ApplyFilter(g.Id, t);
                g.Filter = t.FilterMode;
            }
            return g.Id;
        }
        Rlgl.DrawRenderBatchActive();
        fixed (byte* px = t.Pixels)
        {
            if (g is not null && g.Width == t.Width && g.Height == t.Height)
            {
                Rlgl.UpdateTexture(g.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, px);
            }
            else
            {
                if (g is not null)
                {
                    Rlgl.UnloadTexture(g.Id);
                }
                uint id = Rlgl.LoadTexture(px, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                g = new GpuTexture { Owner = this, Id = id, Width = t.Width, Height = t.Height };
                t.NativeHandle = g;
                _uploaded.Add(t);
                ApplyFilter(id, t);
                g.Filter = t.FilterMode;
            }
        }
        g.Version = t.Version;
        TextureUploads++;
        return g.Id;
    }

    private static void ApplyFilter(uint id, EngineTexture t)
    {
        // Filtering a single texel gives that texel: the cheaper nearest lookup draws plain-colour quads the same.
        int f = t.FilterMode == FilterMode.Point || (t.Width == 1 && t.Height == 1) ? Nearest : Linear;
        Rlgl.TextureParameters(id, MinFilter, f);
        Rlgl.TextureParameters(id, MagFilter, f);
    }

    /// <summary>Frees every texture (while the GL context still exists) and forgets them.</summary>
    public void Dispose()
    {
        EngineTexture.Destroyed -= OnTextureDestroyed;
        foreach (var t in _uploaded)
        {
            if (t.NativeHandle is GpuTexture g && g.Owner == this)
            {
                Rlgl.UnloadTexture(g.Id);
                t.NativeHandle = null;
            }
        }
        _uploaded.Clear();
        lock (_toFree)
        {
            foreach (var id in _toFree)
            {
                Rlgl.UnloadTexture(id);
            }
            _toFree.Clear();
        }
    }
}
