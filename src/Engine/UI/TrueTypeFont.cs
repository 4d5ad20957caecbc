using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.UI;

/// <summary>A font read from TrueType files, with glyphs rasterised on the CPU into a growing atlas.</summary>
/// <remarks>
/// Several files form a fallback chain: a code point comes from the first file that has it (a Latin font, then a CJK
/// font). Sizes are em sizes in pixels; vertical metrics come from the first file. Bold is made by widening the
/// glyph image by a pixel; italic is a slant the layout applies. The atlas is white with the glyph coverage in alpha;
/// it starts at 512 x 512 and doubles (up to 4096) when full, raising <see cref="Font.TextureRebuilt"/>.
/// Every file is checked before use (<see cref="TrueTypeCheck"/>): a damaged or hostile one is refused with the reason;
/// a glyph whose outline is damaged is logged and drawn as missing. A character no file has draws the first file's
/// missing-glyph box (its glyph 0, or a plain rectangle when that has no outline); each such character is logged once
/// per font.
/// Headless: no window is needed.
/// </remarks>
public sealed unsafe class TrueTypeFont : Font
{
    private const int MaxAtlas = 4096;
    private const int Pad = 1;

    private readonly List<Face> _faces = new();
    private readonly Dictionary<(int Cp, int Size, FontStyle Style), Glyph> _glyphs = new();
    private readonly string _atlasName;
    private Texture2D? _atlas;
    private int _shelfX = Pad, _shelfY = Pad, _shelfH;
    private byte[] _scratch = new byte[64 * 64];
    private readonly HashSet<int> _missingSeen = new();
    private readonly List<int> _missingNew = new();

    private TrueTypeFont(string name)
    {
        Name = name;
        _atlasName = name + " atlas";
    }

    /// <summary>The atlas, made on first use: a font that is loaded but never drawn (a preloaded template's) costs no 1 MB texture.</summary>
    private Texture2D Atlas
    {
        get
        {
            if (_atlas is null)
            {
                _atlas = new Texture2D(512, 512, _atlasName);
                FillWhiteTransparent(_atlas.Pixels);
                _atlas.Apply();
            }
            return _atlas;
        }
    }

    /// <summary>Loads the fallback chain from files, first file first; throws when a file is not a usable font.</summary>
    public static TrueTypeFont FromFiles(string name, params string[] paths) => FromBytesAndFiles(name, [], paths);

    /// <summary>A fallback chain of font bytes (first) and then font files.</summary>
    /// <remarks>A file is read and checked once per run while its size and time stay the same, and every font naming it
    /// shares that one copy, so the shipped fallback behind every bundle font costs its read and check once.</remarks>
    public static TrueTypeFont FromBytesAndFiles(string name, byte[][] files, params string[] paths)
    {
        var font = new TrueTypeFont(name);
        try
        {
            foreach (var f in files)
            {
                font.AddFace(f, name);
            }
            foreach (var p in paths)
            {
                font.AddFileFace(p);
            }
        }
        catch
        {
            DestroyImmediate(font);
            throw;
        }
        return font;
    }

    /// <summary>A fallback chain of bytes that nothing writes (a slice of a bundle file) and then font files.</summary>
    /// <remarks>The bytes are checked and then read in place (pinned while the font lives), not copied.</remarks>
    internal static TrueTypeFont FromUnchangingBytesAndFiles(string name, ReadOnlyMemory<byte> bytes, params string[] paths)
    {
        var font = new TrueTypeFont(name);
        try
        {
            var outlines = Check(bytes.Span, name);
            var pin = bytes.Pin();
            try
            {
                font.AddFace((byte*)pin.Pointer, bytes.Length, name, outlines, owned: false, pin);
            }
            catch
            {
                pin.Dispose();
                throw;
            }
            foreach (var p in paths)
            {
                font.AddFileFace(p);
            }
        }
        catch
        {
            DestroyImmediate(font);
            throw;
        }
        return font;
    }

    public static TrueTypeFont FromBytes(string name, params byte[][] files) => FromBytesAndFiles(name, files);

    /// <summary>A fallback chain from font files shipped in bundles.</summary>
    public static TrueTypeFont FromAssets(string name, params FontAsset[] files) => FromBytes(name, files.Select(f => f.Bytes).ToArray());

    public override Texture2D Texture => Atlas;

    public int FaceCount => _faces.Count;

    /// <summary>Font files read and checked so far, by full path, length and write time; never freed (a handful of
    /// shipped files), never written after they are stored.</summary>
    private static readonly Dictionary<(string Path, long Length, DateTime Written), SharedFile> s_files = new();

    private sealed record SharedFile(IntPtr Data, int Length, TrueTypeCheck.Outlines Outlines);

    private void AddFileFace(string path)
    {
        var info = new FileInfo(path);
        var id = (info.FullName, info.Length, info.LastWriteTimeUtc);
        SharedFile? shared;
        lock (s_files)
        {
            if (!s_files.TryGetValue(id, out shared))
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length != info.Length)
                {
                    // Written while we looked: use what was read, keep nothing.
                    AddFace(bytes, path);
                    return;
                }
                var outlines = Check(bytes, path);
                var mem = Copy(bytes);
                shared = new SharedFile((IntPtr)mem, bytes.Length, outlines);
                s_files[id] = shared;
            }
        }
        AddFace((byte*)shared.Data, shared.Length, path, shared.Outlines, owned: false);
    }

    private void AddFace(byte[] data, string what)
    {
        var outlines = Check(data, what);
        AddFace(Copy(data), data.Length, what, outlines, owned: true);
    }

    private static TrueTypeCheck.Outlines Check(ReadOnlySpan<byte> data, string what)
    {
        // The rasteriser reads through raw pointers without range checks: a damaged font must be refused before it.
        // Outlines are checked per glyph on first use, so a start-up does not pay for every glyph of a 4 MB font.
        if (!TrueTypeCheck.TryValidate(data, out var outlines, out string error))
        {
            throw new InvalidDataException($"'{what}' is refused: {error}.");
        }
        return outlines;
    }

    /// <summary>A native copy the rasteriser can keep pointers into.</summary>
    private static byte* Copy(byte[] data)
    {
        var mem = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length));
        data.AsSpan().CopyTo(new Span<byte>(mem, data.Length));
        return mem;
    }

    private void AddFace(byte* mem, int length, string what, TrueTypeCheck.Outlines outlines, bool owned, MemoryHandle pin = default)
    {
        var info = new stbtt_fontinfo();
        int offset = stbtt_GetFontOffsetForIndex(mem, 0);
        if (offset < 0 || stbtt_InitFont(info, mem, offset) == 0)
        {
            if (owned)
            {
                NativeMemory.Free(mem);
            }
            throw new InvalidDataException($"'{what}' is not a TrueType font.");
        }
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        _faces.Add(new Face(info, (IntPtr)mem, length, what, ascent, descent, lineGap, stbtt_ScaleForMappingEmToPixels(info, 1f), outlines, owned, pin));
    }

    /// <summary>True when the glyph's outline passed its check; a damaged one is logged once per font and counts as missing.</summary>
    private bool Usable(Face face, int glyph)
    {
        if (face.Outlines.IsUsable(new ReadOnlySpan<byte>((void*)face.Data, face.Length), glyph, out string reason))
        {
            return true;
        }
        if (!face.Logged)
        {
            face.Logged = true;
            EngineLog.LogWarning($"Font '{Name}': '{face.What}' has a damaged glyph, drawn as missing: {reason}.");
        }
        return false;
    }

    public override bool HasCharacter(int codePoint) => FindFace(codePoint, out _, out _);

    private bool FindFace(int cp, out int face, out int glyph)
    {
        // The map lookups index by code point; one outside Unicode could read before a format 0 map.
        for (int i = 0; cp is >= 0 and <= 0x10FFFF && i < _faces.Count; i++)
        {
            int g = stbtt_FindGlyphIndex(_faces[i].Info, cp);
            // A character map may name glyphs the font does not have (a damaged group even answers negative
            // numbers); those count as missing.
            if (g > 0 && g < _faces[i].Outlines.NumGlyphs && Usable(_faces[i], g))
            {
                face = i;
                glyph = g;
                return true;
            }
        }
        face = 0;
        glyph = 0;
        return false;
    }

    private Face Primary => _faces[0];

    public override float Ascent(int size) => Primary.Ascent * Primary.EmScale * size;

    public override float Descent(int size) => -Primary.Descent * Primary.EmScale * size;

    public override float LineHeight(int size) => (Primary.Ascent - Primary.Descent + Primary.LineGap) * Primary.EmScale * size;

    public override bool GetMetrics(int codePoint, int size, FontStyle style, out CharacterInfo info)
    {
        var g = GetGlyph(codePoint, size, style, raster: false);
        info = g.Info;
        return g.Exists;
    }

    public override bool GetCharacterInfo(int codePoint, out CharacterInfo info, int size, FontStyle style)
    {
        if (_glyphs.TryGetValue((codePoint, size, style), out var g) && g.InAtlas)
        {
            // A character the font lacks still draws: its missing-glyph box.
            info = WithUv(g);
            return true;
        }
        info = g.Info;
        return false;
    }

    public override void RequestCharactersInTexture(string text, int size, FontStyle style = FontStyle.Normal)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            GetGlyph(cp, size, style, raster: true);
        }
        ReportMissingCharacters();
    }

    internal override void ReportMissingCharacters()
    {
        if (_missingNew.Count == 0)
        {
            return;
        }
        var list = string.Join(" ", _missingNew.Select(static cp => $"U+{cp:X4}"));
        _missingNew.Clear();
        EngineLog.LogWarning($"Font '{Name}' has no glyph for {list}; drawn as the missing-glyph box.");
    }

    /// <summary>Puts one code point into the atlas.</summary>
    public override void RequestCharacter(int codePoint, int size, FontStyle style) => GetGlyph(codePoint, size, style, raster: true);

    private Glyph GetGlyph(int cp, int size, FontStyle style, bool raster)
    {
        var key = (cp, size, style);
        if (!_glyphs.TryGetValue(key, out var g))
        {
            g = Measure(cp, size, style);
            _glyphs[key] = g;
        }
        if (raster && !g.InAtlas)
        {
            g = Rasterise(g, size, style);
            _glyphs[key] = g;
        }
        return g;
    }

    private Glyph Measure(int cp, int size, FontStyle style)
    {
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool found = FindFace(cp, out int fi, out int gi);
        if (!found)
        {
            // Missing glyphs take the primary font's missing-glyph box, so the reader sees that something is there.
            fi = 0;
            gi = 0;
            if (_missingSeen.Add(cp))
            {
                _missingNew.Add(cp);
            }
        }
        var face = _faces[fi];
        float scale = face.EmScale * size;
        int adv, lsb, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(face.Info, gi, &adv, &lsb);
        if (gi != 0 || Usable(face, 0))
        {
            stbtt_GetGlyphBitmapBox(face.Info, gi, scale, scale, &x0, &y0, &x1, &y1);
        }
        else
        {
            // Even the missing-glyph box is damaged: keep its advance, draw nothing.
            x0 = y0 = x1 = y1 = 0;
        }
        bool box = !found && cp != ' ' && (x1 <= x0 || y1 <= y0);
        if (box)
        {
            // No outline to draw for the missing glyph: a rectangle of the font's size stands in for it.
            int w = Math.Max(3, (int)MathF.Round(size * 0.5f)), h = Math.Max(4, (int)MathF.Round(size * 0.7f));
            x0 = Math.Max(1, (int)MathF.Round(size * 0.08f));
            x1 = x0 + w;
            y1 = 0;
            y0 = -h;
            adv = Math.Max(adv, (int)MathF.Ceiling((x1 + x0) / scale));
        }
        int extra = bold && x1 > x0 ? 1 : 0;
        var info = new CharacterInfo
        {
            Index = cp,
            Size = size,
            Style = style,
            Advance = adv * scale + extra,
            MinX = x0,
            MaxX = x1 + extra,
            MinY = -y1,
            MaxY = -y0,
        };
        return new Glyph { Info = info, Face = fi, GlyphIndex = gi, Exists = gi != 0 || cp == ' ', Box = box };
    }

    private Glyph Rasterise(Glyph g, int size, FontStyle style)
    {
        int w = (int)(g.Info.MaxX - g.Info.MinX), h = (int)(g.Info.MaxY - g.Info.MinY);
        g.InAtlas = true;
        if (w <= 0 || h <= 0)
        {
            g.AtlasX = g.AtlasY = 0;
            g.AtlasW = g.AtlasH = 0;
            return g;
        }
        if (!Place(w, h, out int ax, out int ay))
        {
            g.InAtlas = false;
            return g;
        }
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        int rw = bold ? w - 1 : w;
        if (_scratch.Length < rw * h)
        {
            _scratch = new byte[rw * h * 2];
        }
        var face = _faces[g.Face];
        float scale = face.EmScale * size;
        fixed (byte* s = _scratch)
        {
            new Span<byte>(s, rw * h).Clear();
            if (g.Box)
            {
                DrawBox(new Span<byte>(s, rw * h), rw, h, Math.Max(1, (int)MathF.Round(size / 14f)));
            }
            else
            {
                stbtt_MakeGlyphBitmap(face.Info, s, rw, h, rw, scale, scale, g.GlyphIndex);
            }
        }
        var px = Atlas.Pixels;
        int stride = Atlas.Width;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int a = x < rw ? _scratch[y * rw + x] : 0;
                if (bold && x > 0)
                {
                    a = Math.Max(a, _scratch[y * rw + x - 1]);
                }
                px[((ay + y) * stride + ax + x) * 4 + 3] = (byte)a;
            }
        }
        Atlas.Apply();
        g.AtlasX = ax;
        g.AtlasY = ay;
        g.AtlasW = w;
        g.AtlasH = h;
        return g;
    }

    /// <summary>The outline of a rectangle filling the bitmap, <paramref name="line"/> pixels thick.</summary>
    private static void DrawBox(Span<byte> bitmap, int w, int h, int line)
    {
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (x < line || y < line || x >= w - line || y >= h - line)
                {
                    bitmap[y * w + x] = 255;
                }
            }
        }
    }

    /// <summary>Shelf packing; grows the atlas when a glyph does not fit.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        while (true)
        {
            if (_shelfX + w + Pad > Atlas.Width)
            {
                _shelfY += _shelfH + Pad;
                _shelfX = Pad;
                _shelfH = 0;
            }
            if (_shelfY + h + Pad <= Atlas.Height && w + 2 * Pad <= Atlas.Width)
            {
                x = _shelfX;
                y = _shelfY;
                _shelfX += w + Pad;
                _shelfH = Math.Max(_shelfH, h);
                return true;
            }
            if (Atlas.Width >= MaxAtlas)
            {
                x = y = 0;
                return false;
            }
            Grow();
        }
    }

    private void Grow()
    {
        int ow = Atlas.Width, oh = Atlas.Height;
        var old = Atlas.Pixels;
        Atlas.Resize(ow * 2, oh * 2);
        FillWhiteTransparent(Atlas.Pixels);
        for (int y = 0; y < oh; y++)
        {
            Buffer.BlockCopy(old, y * ow * 4, Atlas.Pixels, y * ow * 2 * 4, ow * 4);
        }
        Atlas.Apply();
        // Rows beyond the old width on existing shelves are free again, but keep packing simple: continue below.
        RaiseTextureRebuilt();
    }

    private CharacterInfo WithUv(in Glyph g)
    {
        var info = g.Info;
        float W = Atlas.Width, H = Atlas.Height;
        // Atlas rows run from the top; uv (0,0) is the bottom left.
        float u0 = g.AtlasX / W, u1 = (g.AtlasX + g.AtlasW) / W;
        float vTop = 1f - g.AtlasY / H, vBottom = 1f - (g.AtlasY + g.AtlasH) / H;
        info.UvBottomLeft = new Vector2(u0, vBottom);
        info.UvBottomRight = new Vector2(u1, vBottom);
        info.UvTopLeft = new Vector2(u0, vTop);
        info.UvTopRight = new Vector2(u1, vTop);
        return info;
    }

    private static void FillWhiteTransparent(byte[] px) =>
        MemoryMarshal.Cast<byte, uint>(px.AsSpan()).Fill(BitConverter.IsLittleEndian ? 0x00FF_FFFFu : 0xFFFF_FF00u);

    internal override void DestroyNow()
    {
        foreach (var f in _faces)
        {
            if (f.Owned)
            {
                NativeMemory.Free((void*)f.Data);
            }
            f.Pin.Dispose();
        }
        _faces.Clear();
        if (_atlas is not null)
        {
            EngineObject.DestroyImmediate(_atlas);
        }
        base.DestroyNow();
    }

    private sealed record Face(stbtt_fontinfo Info, IntPtr Data, int Length, string What, int Ascent, int Descent, int LineGap, float EmScale, TrueTypeCheck.Outlines Outlines, bool Owned, MemoryHandle Pin)
    {
        public bool Logged { get; set; }
    }

    private struct Glyph
    {
        public CharacterInfo Info;
        public int Face;
        public int GlyphIndex;
        public bool Exists;
        public bool Box;
        public bool InAtlas;
        public int AtlasX, AtlasY, AtlasW, AtlasH;
    }
}
