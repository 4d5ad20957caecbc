using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>Checks a TrueType font before the rasteriser reads it.</summary>
/// <remarks>
/// The rasteriser reads the font's bytes through raw pointers without range checks, so every place it reads must lie
/// inside the file: the table directory and every table's offset and length; the head, maxp, hhea and hmtx fields it
/// reads; the loca offsets (rising, inside glyf); each glyph's contours, flags and coordinates (inside its own bytes,
/// contour ends rising, points inside the glyph's box), and composite glyphs' components (valid glyph numbers, no
/// cycles, bounded nesting, a bounded number of parts and points once expanded). At load it checks the character map it picks (the subtable and every segment, group or entry a lookup
/// can reach). Fonts with CFF outlines and character map formats other than 0, 4, 6, 12 and 13 are refused. Glyph
/// numbers a character map answers are checked against the glyph count by the caller.
/// </remarks>
internal static class TrueTypeCheck
{
    /// <summary>How deep composite glyphs may nest.</summary>
    public const int MaxCompositeDepth = 8;

    /// <summary>The most parts a glyph may expand to (every use of a glyph inside a composite, nested ones included), so
    /// that no glyph costs the rasteriser more than a fixed budget; the shipped fonts use at most 9.</summary>
    public const int MaxExpandedParts = 256;

    /// <summary>The most outline points a glyph may expand to, its composites' parts counted once per use; the shipped
    /// fonts' largest glyph has 852.</summary>
    public const int MaxExpandedPoints = 16384;

    private sealed class Fault(string message) : Exception(message);

    private readonly record struct Table(int Offset, int Length);

    /// <summary>True when the font at index 0 of <paramref name="file"/> is safe to hand to the rasteriser, glyph outlines aside.</summary>
    /// <remarks>Outlines are checked one glyph at a time, when first used, through <paramref name="outlines"/>.</remarks>
    public static bool TryValidate(ReadOnlySpan<byte> file, out Outlines outlines, out string error)
    {
        outlines = null!;
        try
        {
            outlines = Validate(file);
            error = "";
            return true;
        }
        catch (Fault f)
        {
            error = f.Message;
            return false;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // A read the checks above did not foresee still lands inside the managed copy: the font is damaged.
            error = "the font's tables point outside the file";
            return false;
        }
    }

    /// <summary>Where each glyph's outline lies, and the memoised answer of its check.</summary>
    public sealed class Outlines
    {
        // 0 not checked yet, Bad when damaged, otherwise 1 + how deep composites nest below the glyph.
        private const byte Bad = 0xFF;
        private readonly int _glyf;
        private readonly int[] _start;
        private readonly byte[] _state;
        private byte[] _flags = new byte[256];
        // Once checked: the points and the parts (every use of a glyph inside a composite, nested ones too) it expands to.
        private readonly int[] _points;
        private readonly int[] _parts;

        internal Outlines(int glyf, int[] start)
        {
            _glyf = glyf;
            _start = start;
            _state = new byte[start.Length - 1];
            _points = new int[_state.Length];
            _parts = new int[_state.Length];
        }

        public int NumGlyphs => _state.Length;

        /// <summary>True when glyph <paramref name="glyph"/> of <paramref name="file"/> (the bytes this was made from) may be measured and drawn.</summary>
        public bool IsUsable(ReadOnlySpan<byte> file, int glyph, out string reason)
        {
            reason = "";
            if ((uint)glyph >= (uint)_state.Length)
            {
                reason = $"glyph {glyph} does not exist";
                return false;
            }
            lock (_state)
            {
                byte s = _state[glyph];
                if (s != 0 && s != Bad)
                {
                    return true;
                }
                try
                {
                    Check(file, glyph, new List<int>());
                    return true;
                }
                catch (Fault f)
                {
                    reason = f.Message;
                }
                catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
                {
                    reason = $"glyph {glyph} points outside the file";
                }
                _state[glyph] = Bad;
                return false;
            }
        }

        /// <summary>Checks a glyph and, for a composite, its parts; answers how deep composites nest below it.</summary>
        private int Check(ReadOnlySpan<byte> file, int glyph, List<int> path)
        {
            byte s = _state[glyph];
            if (s == Bad)
            {
                throw new Fault($"glyph {glyph} is damaged");
            }
            if (s != 0)
            {
                return s - 1;
            }
            if (path.Contains(glyph))
            {
                throw new Fault($"composite glyph {path[^1]} contains itself");
            }
            int len = _start[glyph + 1] - _start[glyph];
            int depth = 0;
            long points = 0, parts = 0;
            if (len > 0)
            {
                var used = CheckGlyph(file.Slice(_glyf + _start[glyph], len), glyph, _state.Length, ref _flags, out int own);
                points = own;
                if (points > MaxExpandedPoints)
                {
                    throw new Fault($"glyph {glyph} has more than {MaxExpandedPoints} points");
                }
                if (used is { Count: > 0 })
                {
                    path.Add(glyph);
                    foreach (var p in used)
                    {
                        depth = Math.Max(depth, Check(file, p, path) + 1);
                        if (depth > MaxCompositeDepth)
                        {
                            throw new Fault($"composite glyph {glyph} nests deeper than {MaxCompositeDepth}");
                        }
                        // The rasteriser copies every part's points once per use: a part used many times costs each time.
                        points += _points[p];
                        parts += 1 + _parts[p];
                        if (points > MaxExpandedPoints || parts > MaxExpandedParts)
                        {
                            throw new Fault($"composite glyph {glyph} expands to more than {MaxExpandedParts} parts or {MaxExpandedPoints} points");
                        }
                    }
                    path.RemoveAt(path.Count - 1);
                }
            }
            _points[glyph] = (int)points;
            _parts[glyph] = (int)parts;
            _state[glyph] = (byte)(depth + 1);
            return depth;
        }
    }

    private static Outlines Validate(ReadOnlySpan<byte> f)
    {
        Need(f, 0, 12, "the file is too short for a font");
        int start = 0;
        if (Tag(f, 0) == "ttcf")
        {
            uint version = U32(f, 4);
            if (version is not (0x00010000 or 0x00020000) || U32(f, 8) == 0)
            {
                throw new Fault("the font collection header is damaged");
            }
            Need(f, 0, 16, "the font collection header is cut off");
            start = Offset(U32(f, 12), f.Length, "the first font of the collection lies outside the file");
            Need(f, start, 12, "the first font of the collection is cut off");
        }
        uint sfnt = U32(f, start);
        if (Tag(f, start) == "OTTO")
        {
            throw new Fault("fonts with CFF outlines are not supported");
        }
        if (sfnt != 0x00010000 && Tag(f, start) != "true")
        {
            throw new Fault("the file is not a TrueType font");
        }
        int numTables = U16(f, start + 4);
        Need(f, start + 12, 16L * numTables, "the table directory is cut off");
        var tables = new Dictionary<string, Table>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int rec = start + 12 + 16 * i;
            var tag = Tag(f, rec);
            uint off = U32(f, rec + 8), len = U32(f, rec + 12);
            if (off == 0 || off + (long)len > f.Length)
            {
                throw new Fault($"table '{tag}' lies outside the file");
            }
            // The rasteriser takes the first table of a tag.
            tables.TryAdd(tag, new Table((int)off, (int)len));
        }
        Table Get(string tag) => tables.TryGetValue(tag, out var t) ? t : throw new Fault($"the font has no '{tag}' table");

        var head = Get("head");
        NeedIn(head, 0, 54, "head");
        int unitsPerEm = U16(f, head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384)
        {
            throw new Fault($"units per em {unitsPerEm} is outside 16 to 16384");
        }
        int locFormat = (short)U16(f, head.Offset + 50);
        if (locFormat is not (0 or 1))
        {
            throw new Fault($"glyph location format {locFormat} is unknown");
        }
        var maxp = Get("maxp");
        NeedIn(maxp, 0, 6, "maxp");
        int numGlyphs = U16(f, maxp.Offset + 4);
        if (numGlyphs == 0)
        {
            throw new Fault("the font has no glyphs");
        }
        var hhea = Get("hhea");
        NeedIn(hhea, 0, 36, "hhea");
        int longMetrics = U16(f, hhea.Offset + 34);
        if (longMetrics == 0)
        {
            throw new Fault("the font has no horizontal metrics");
        }
        var hmtx = Get("hmtx");
        NeedIn(hmtx, 0, 4L * longMetrics + 2L * Math.Max(0, numGlyphs - longMetrics), "hmtx");

        var loca = Get("loca");
        var glyf = Get("glyf");
        int entry = locFormat == 0 ? 2 : 4;
        NeedIn(loca, 0, (long)entry * (numGlyphs + 1), "loca");
        var glyphStart = new int[numGlyphs + 1];
        for (int g = 0; g <= numGlyphs; g++)
        {
            long at = locFormat == 0 ? U16(f, loca.Offset + 2 * g) * 2L : U32(f, loca.Offset + 4 * g);
            if (at > glyf.Length || (g > 0 && at < glyphStart[g - 1]))
            {
                throw new Fault($"the location of glyph {g} is outside the glyph table or before the glyph before it");
            }
            glyphStart[g] = (int)at;
        }
        CheckCharacterMap(f, Get("cmap"));
        return new Outlines(glyf.Offset, glyphStart);
    }

    /// <summary>One glyph's bytes; answers the glyphs a composite uses (null for a simple glyph) and the glyph's own points.</summary>
    private static List<int>? CheckGlyph(ReadOnlySpan<byte> g, int index, int numGlyphs, ref byte[] flags, out int points)
    {
        points = 0;
        if (g.Length < 10)
        {
            throw new Fault($"glyph {index} is shorter than its header");
        }
        int contours = (short)U16(g, 0);
        short xMin = (short)U16(g, 2), yMin = (short)U16(g, 4), xMax = (short)U16(g, 6), yMax = (short)U16(g, 8);
        if (xMin > xMax || yMin > yMax)
        {
            throw new Fault($"glyph {index} has an inverted box");
        }
        if (contours == 0)
        {
            return null;
        }
        if (contours < 0)
        {
            return CheckComposite(g, index, numGlyphs);
        }
        int pos = 10;
        Need(g, pos, 2L * contours + 2, $"glyph {index}'s contour ends are cut off");
        int last = -1;
        for (int c = 0; c < contours; c++)
        {
            int end = U16(g, pos + 2 * c);
            if (end <= last)
            {
                throw new Fault($"glyph {index}'s contour ends do not rise");
            }
            last = end;
        }
        points = last + 1;
        pos += 2 * contours;
        int instructions = U16(g, pos);
        pos += 2 + instructions;
        if (pos > g.Length)
        {
            throw new Fault($"glyph {index}'s instructions are cut off");
        }
        if (flags.Length < points)
        {
            flags = new byte[Math.Max(points, flags.Length * 2)];
        }
        for (int p = 0; p < points;)
        {
            byte flag = Byte(g, pos++, index);
            int repeat = (flag & 8) != 0 ? Byte(g, pos++, index) : 0;
            for (int r = 0; r <= repeat && p < points; r++)
            {
                flags[p++] = flag;
            }
        }
        var used = flags.AsSpan(0, points);
        pos = Coordinates(g, pos, used, 2, 16, xMin, xMax, index, "x");
        Coordinates(g, pos, used, 4, 32, yMin, yMax, index, "y");
        return null;
    }

    /// <summary>Reads one axis of a simple glyph's points; each must lie inside the glyph's box.</summary>
    private static int Coordinates(ReadOnlySpan<byte> g, int pos, ReadOnlySpan<byte> flags, int shortBit, int sameBit, int min, int max, int index, string axis)
    {
        int v = 0;
        foreach (var flag in flags)
        {
            if ((flag & shortBit) != 0)
            {
                int d = Byte(g, pos++, index);
                v += (flag & sameBit) != 0 ? d : -d;
            }
            else if ((flag & sameBit) == 0)
            {
                if (pos + 2 > g.Length)
                {
                    throw new Fault($"glyph {index}'s points are cut off");
                }
                v += (short)U16(g, pos);
                pos += 2;
            }
            if (v < min || v > max)
            {
                throw new Fault($"glyph {index} has a point outside its box ({axis} = {v})");
            }
        }
        return pos;
    }

    private static List<int> CheckComposite(ReadOnlySpan<byte> g, int index, int numGlyphs)
    {
        var used = new List<int>();
        int pos = 10;
        while (true)
        {
            if (pos + 4 > g.Length)
            {
                throw new Fault($"composite glyph {index} is cut off");
            }
            int flags = U16(g, pos);
            int part = U16(g, pos + 2);
            pos += 4;
            if ((flags & 2) == 0)
            {
                throw new Fault($"composite glyph {index} places a part by matching points, which is not supported");
            }
            if (part >= numGlyphs)
            {
                throw new Fault($"composite glyph {index} uses glyph {part}, which does not exist");
            }
            used.Add(part);
            pos += (flags & 1) != 0 ? 4 : 2;
            pos += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (pos > g.Length)
            {
                throw new Fault($"composite glyph {index} is cut off");
            }
            if ((flags & 0x20) == 0)
            {
                return used;
            }
        }
    }

    private static void CheckCharacterMap(ReadOnlySpan<byte> f, Table cmap)
    {
        var t = f.Slice(cmap.Offset, cmap.Length);
        Need(t, 0, 4, "the character map header is cut off");
        int count = U16(t, 2);
        Need(t, 4, 8L * count, "the character map's encodings are cut off");
        long chosen = -1;
        // The rasteriser takes the last Unicode encoding it knows.
        for (int i = 0; i < count; i++)
        {
            int rec = 4 + 8 * i;
            int platform = U16(t, rec), encoding = U16(t, rec + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
            {
                chosen = U32(t, rec + 4);
            }
        }
        if (chosen < 0)
        {
            throw new Fault("the font has no Unicode character map");
        }
        if (chosen == 0 || chosen + 4 > t.Length)
        {
            throw new Fault("the character map lies outside its table");
        }
        var m = t[(int)chosen..];
        int format = U16(m, 0);
        switch (format)
        {
            case 0:
                Need(m, 0, Math.Max(6, U16(m, 2)), "the character map (format 0) is cut off");
                break;
            case 4:
                CheckFormat4(m);
                break;
            case 6:
                Need(m, 0, 10, "the character map (format 6) is cut off");
                Need(m, 10, 2L * U16(m, 8), "the character map (format 6) is cut off");
                break;
            case 12:
            case 13:
                Need(m, 0, 16, $"the character map (format {format}) is cut off");
                Need(m, 16, 12L * U32(m, 12), $"the character map (format {format}) is cut off");
                break;
            default:
                throw new Fault($"character map format {format} is not supported");
        }
    }

    private static void CheckFormat4(ReadOnlySpan<byte> m)
    {
        Need(m, 0, 14, "the character map (format 4) is cut off");
        int segX2 = U16(m, 6);
        if (segX2 == 0 || segX2 % 2 != 0)
        {
            throw new Fault("the character map (format 4) has a bad segment count");
        }
        int segments = segX2 / 2;
        int log = 31 - int.LeadingZeroCount(segments);
        // The lookup's binary search trusts these three; with other values it reads outside the segments.
        if (U16(m, 8) != 2 << log || U16(m, 10) != log || U16(m, 12) != segX2 - (2 << log))
        {
            throw new Fault("the character map (format 4) has a bad search header");
        }
        Need(m, 0, 16 + 8L * segments, "the character map (format 4) segments are cut off");
        int ends = 14, starts = 16 + segX2, ranges = 16 + 3 * segX2;
        for (int i = 0; i < segments; i++)
        {
            int end = U16(m, ends + 2 * i), begin = U16(m, starts + 2 * i), range = U16(m, ranges + 2 * i);
            if (range != 0 && begin <= end && ranges + 2L * i + range + 2L * (end - begin) + 2 > m.Length)
            {
                throw new Fault($"the character map (format 4) segment {i} reads outside the map");
            }
        }
    }

    private static void Need(ReadOnlySpan<byte> s, long at, long length, string what)
    {
        if (at < 0 || length < 0 || at + length > s.Length)
        {
            throw new Fault(what);
        }
    }

    private static void NeedIn(Table t, long at, long length, string tag)
    {
        if (at + length > t.Length)
        {
            throw new Fault($"table '{tag}' is too short");
        }
    }

    private static int Offset(uint value, int length, string what) => value < length ? (int)value : throw new Fault(what);

    private static byte Byte(ReadOnlySpan<byte> g, int at, int index) =>
        at < g.Length ? g[at] : throw new Fault($"glyph {index}'s flags are cut off");

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s[at..]);

    private static string Tag(ReadOnlySpan<byte> s, int at) =>
        string.Create(4, s.Slice(at, 4).ToArray(), static (span, b) =>
        {
            for (int i = 0; i < 4; i++)
            {
                span[i] = (char)b[i];
            }
        });
}
