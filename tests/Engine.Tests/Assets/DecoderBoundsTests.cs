/*
 * Tests that the TrueType and image decoders answer damaged input with a clear reason and bounded
 * work, and still accept good input. The font half patches single fields in a copy of a shipped
 * font, or builds a small font in code, then loads it through TrueTypeFont. Damage to the whole
 * file must throw, while damage to one glyph only makes that character missing. The image half
 * builds PNG files chunk by chunk, so the declared size and the data carried can disagree, and
 * feeds them to Texture2D. Offsets in the helpers follow the TrueType and PNG layouts, which store
 * numbers big-endian.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.UI;

namespace Engine.Tests.Assets;

/// <summary>Fonts and images from untrusted bytes: a damaged or hostile file is refused with its reason, never decoded blindly.</summary>
public sealed class DecoderBoundsTests
{
    /// <summary>
    /// Reads the font from the Fonts folder beside the test assembly, so the file must be copied to
    /// the output.
    /// </summary>
    private static byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", name));

    /// <summary>
    /// Shared by all the patched cases, so it must not be changed in place; Patched clones it
    /// first.
    /// </summary>
    private static readonly byte[] DejaVu = Shipped("DejaVuSans.ttf");

    // ---- fonts ----

    private static (int Offset, int Length, int Record) Table(byte[] f, string tag)
    {
        // The table count is at byte 4. Records start at byte 12 and take 16 bytes each: tag,
        // checksum, offset, length, hence the +8 and +12 below. The record's own position is
        // returned too, so that tests can patch the directory entry.
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.Latin1.GetString(f, rec, 4) == tag)
            {
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 12)), rec);
            }
        }
        throw new InvalidDataException(tag);
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));

    /// <summary>
    /// The cast keeps the low 16 bits, so a value too large for the field wraps instead of
    /// throwing.
    /// </summary>
    private static void Put16(byte[] f, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), (ushort)v);

    /// <summary>Offset of glyph g in the file and its length.</summary>
    private static (int At, int Length) Glyph(byte[] f, int g)
    {
        var (loca, _, _) = Table(f, "loca");
        var (glyf, _, _) = Table(f, "glyf");
        // The word at 50 in head tells how loca stores offsets: 0 means 16-bit entries holding
        // half the offset, otherwise 32-bit entries holding it whole. A short entry of 100
        // therefore means byte 200.
        bool shortLoca = U16(f, Table(f, "head").Offset + 50) == 0;
        long Loc(int i) => shortLoca ? U16(f, loca + 2 * i) * 2L : BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * i));
        // A glyph ends where the next one starts, so its length is the difference of two
        // neighbouring entries; equal entries mean an empty glyph. This is why loca has one entry
        // more than there are glyphs.
        return (glyf + (int)Loc(g), (int)(Loc(g + 1) - Loc(g)));
    }

    private static int FindGlyph(byte[] f, Func<short, bool> contours)
    {
        int numGlyphs = U16(f, Table(f, "maxp").Offset + 4);
        for (int g = 1; g < numGlyphs; g++)
        {
            var (at, len) = Glyph(f, g);
            if (len >= 10 && contours((short)U16(f, at)))
            {
                return g;
            }
        }
        throw new InvalidDataException("no such glyph");
    }

    /// <summary>
    /// Applies the patch to a fresh copy, so cases cannot affect each other.
    /// </summary>
    private static byte[] Patched(Action<byte[]> patch)
    {
        var f = (byte[])DejaVu.Clone();
        patch(f);
        return f;
    }

    /// <summary>
    /// Each row holds a name, the font bytes and a part of the expected message. Apart from the two
    /// short arrays, each font is whole except for the field its row damages, so the loader has to
    /// reach the check for that field.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFonts() => new()
    {
        { "cut short", DejaVu[..100], "table directory is cut off" },
        { "nothing", new byte[8], "too short" },
        { "CFF outlines", Patched(f => "OTTO"u8.CopyTo(f)), "CFF outlines are not supported" },
        { "table outside the file", Patched(f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Table(f, "glyf").Record + 8), 0x7FFFFFF0)), "table 'glyf' lies outside the file" },
        { "no glyph table", Patched(f => "xxxx"u8.CopyTo(f.AsSpan(Table(f, "glyf").Record))), "no 'glyf' table" },
        { "no metrics", Patched(f => Put16(f, Table(f, "hhea").Offset + 34, 0)), "no horizontal metrics" },
        { "metrics cut off", Patched(f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Table(f, "hmtx").Record + 12), 8)), "table 'hmtx' is too short" },
        { "units per em", Patched(f => Put16(f, Table(f, "head").Offset + 18, 1)), "units per em 1" },
        { "glyph location past the glyphs", Patched(f =>
            {
                // The entry after the last glyph marks the end of the glyph data, so a huge value
                // there stretches the last glyph. The patch has to match the entry width the font
                // uses.
                var (loca, _, _) = Table(f, "loca");
                bool shortLoca = U16(f, Table(f, "head").Offset + 50) == 0;
                int numGlyphs = U16(f, Table(f, "maxp").Offset + 4);
                if (shortLoca) Put16(f, loca + 2 * numGlyphs, 0xFFFF);
                else BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(loca + 4 * numGlyphs), 0x7FFFFFF0);
            }), "outside the glyph table" },
        { "character map outside its table", Patched(f =>
            {
                var (cmap, _, _) = Table(f, "cmap");
                // All the maps are redirected, since the loader could otherwise pick one that is
                // still good. Records are 8 bytes after a 4-byte header, with the offset in their
                // last 4 bytes.
                for (int i = 0; i < U16(f, cmap + 2); i++)
                {
                    BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(cmap + 4 + 8 * i + 4), 0x00FFFFFF);
                }
            }), "character map lies outside its table" },
        { "character map search header", Patched(f =>
            {
                var (cmap, _, _) = Table(f, "cmap");
                for (int i = 0; i < U16(f, cmap + 2); i++)
                {
                    // The stored offset counts from the start of cmap, not of the file.
                    int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap + 4 + 8 * i + 4));
                    // In format 4 the word at 8 is the search range, which must agree with the
                    // segment count; four times the value no longer does.
                    if (U16(f, sub) == 4) Put16(f, sub + 8, U16(f, sub + 8) * 4);
                    // In format 12 the value at 12 is the number of groups. At 12 bytes each,
                    // 0x0FFFFFFF groups would take about 3 GB, far more than the table holds.
                    if (U16(f, sub) == 12) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(sub + 12), 0x0FFFFFFF);
                }
            }), "character map (format" },
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void ADamagedFontIsRefusedWithItsReason(string what, byte[] font, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeFont.FromBytes(what, font));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // The name given to FromBytes must lead the message, so a log reader can tell which font
        // was refused.
        Assert.StartsWith($"'{what}' is refused: ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>The font's format 12 character map and the first code point of its first group (the space).</summary>
    private static (int Map, int FirstCodePoint) Format12(byte[] f)
    {
        // Takes the first record that points to a format 12 map. Its header is 16 bytes, so the
        // first group's first code point is at 16.
        var (cmap, _, _) = Table(f, "cmap");
        for (int i = 0; i < U16(f, cmap + 2); i++)
        {
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap + 4 + 8 * i + 4));
            if (U16(f, sub) == 12)
            {
                return (sub, (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(sub + 16)));
            }
        }
        throw new InvalidDataException("no format 12 map");
    }

    /// <summary>The glyph the font's format 12 character map gives a code point.</summary>
    private static int GlyphOf(byte[] f, int cp)
    {
        // Searches the groups in turn; each has a first code point, a last one and the glyph of
        // the first. If a group runs from 0x20 to 0x7E and starts at glyph 3, 'B' (0x42) is 34
        // places in and gets glyph 37.
        var (map, _) = Format12(f);
        for (int i = 0; i < (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(map + 12)); i++)
        {
            var at = f.AsSpan(map + 16 + 12 * i);
            uint first = BinaryPrimitives.ReadUInt32BigEndian(at), last = BinaryPrimitives.ReadUInt32BigEndian(at[4..]);
            if (cp >= first && cp <= last)
            {
                return (int)(BinaryPrimitives.ReadUInt32BigEndian(at[8..]) + cp - first);
            }
        }
        throw new InvalidDataException($"U+{cp:X4} is not mapped");
    }

    /// <summary>The font with glyph <paramref name="cp"/> patched; the glyph must have the given kind of outline.</summary>
    private static byte[] PatchedGlyph(int cp, Func<short, bool> contours, Action<byte[], int, int> patch) => Patched(f =>
    {
        int g = GlyphOf(f, cp);
        var (at, len) = Glyph(f, g);
        // The first word of a glyph is its contour count: positive for a simple outline, negative
        // for a composite. The patches write at offsets that fit only one kind, so a font with
        // another outline stops here instead of being damaged in the wrong place.
        if (len < 10 || !contours((short)U16(f, at)))
        {
            throw new InvalidDataException($"glyph {g} has another kind of outline");
        }
        patch(f, g, at);
    });

    /// <summary>Damage that leaves the font usable: the code point counts as missing and never reaches the rasteriser.</summary>
    /// <remarks>Outline damage is logged with its reason; a map answering no such glyph is simply missing.</remarks>
    public static TheoryData<string, byte[], int, string?> DamagedGlyphs() => new()
    {
        // The first group's start glyph becomes 0x98xxxxxx, which the lookup answers as a negative glyph number.
        { "character map group naming negative glyphs", Patched(f => f[Format12(f).Map + 16 + 8] = 0x98), Format12(DejaVu).FirstCodePoint + 1, null },
        { "character map group past the glyph count", Patched(f => f[Format12(f).Map + 16 + 8] = 0x08), Format12(DejaVu).FirstCodePoint + 1, null },
        { "instructions past the glyph", PatchedGlyph('B', c => c > 0, (f, _, at) => Put16(f, at + 10 + 2 * U16(f, at), 0xFFFF)), 'B', "instructions are cut off" },
        { "contour ends falling", PatchedGlyph('B', c => c > 1, (f, _, at) => Put16(f, at + 10 + 2, 0)), 'B', "contour ends do not rise" },
        { "point outside the box", PatchedGlyph('B', c => c > 0, (f, _, at) => Put16(f, at + 6, U16(f, at + 2))), 'B', "point outside its box" },
        { "composite containing itself", PatchedGlyph('\u00e9', c => c < 0, (f, g, at) => Put16(f, at + 12, g)), '\u00e9', "contains itself" },
        { "composite of a missing glyph", PatchedGlyph('\u00e9', c => c < 0, (f, _, at) => Put16(f, at + 12, 0xFFF0)), '\u00e9', "does not exist" },
        { "composite of a damaged glyph", Patched(f =>
            {
                // The glyph number of a composite's first part is at 12, after the 10-byte header
                // and the 2-byte flags.
                int g = GlyphOf(f, '\u00e9');
                int part = U16(f, Glyph(f, g).At + 12);
                var (at, _) = Glyph(f, part);
                // Only the part is damaged: its right edge is set to its left edge, so its points
                // fall outside the box. The composite has to be found unusable through it.
                Put16(f, at + 6, U16(f, at + 2));
            }), '\u00e9', "point outside its box" },
    };

    [Theory]
    [MemberData(nameof(DamagedGlyphs))]
    public void ADamagedGlyphCountsAsMissing(string what, byte[] font, int codePoint, string? reason)
    {
        // The host supplies the log that the warnings are read from, so it has to exist before the
        // font is loaded.
        using var host = new TestHost();
        var warnings = new List<string>();
        host.Host.Log.LogMessageReceived += (message, _, type) =>
        {
            if (type == LogType.Warning)
            {
                warnings.Add(message);
            }
        };
        var f = TrueTypeFont.FromBytes(what, font);
        try
        {
            // An undamaged character still works, which shows that the font as a whole was
            // accepted.
            Assert.True(f.HasCharacter('\u017e'));
            // The second pass asks at size 25 instead of 24, so it cannot simply reuse what was
            // worked out for the first size, yet it must not log again.
            for (int pass = 0; pass < 2; pass++)
            {
                Assert.False(f.HasCharacter(codePoint));
                Assert.False(f.GetMetrics(codePoint, 24 + pass, FontStyle.Normal, out var info));
                // U+10FFFD is a private-use code point taken as one the font lacks. The damaged
                // glyph must get the same advance as this truly missing one.
                f.GetMetrics(0x10FFFD, 24 + pass, FontStyle.Normal, out var missing);
                Assert.Equal(missing.Advance, info.Advance);
                Assert.True(missing.Advance > 0);
                // Draws the damaged character beside a good one, in bold; it must get through
                // without an exception.
                f.RequestCharactersInTexture(char.ConvertFromUtf32(codePoint) + "a", 24 + pass, FontStyle.Bold);
            }
            if (reason is null)
            {
                Assert.DoesNotContain(warnings, w => w.Contains("has a damaged glyph", StringComparison.Ordinal));
            }
            else
            {
                // Assert.Single covers both passes and all the calls above, so the damage is
                // reported once and not per use.
                Assert.Contains(reason, Assert.Single(warnings, w => w.Contains("has a damaged glyph", StringComparison.Ordinal)), StringComparison.Ordinal);
            }
        }
        finally
        {
            // Runs even when an assertion fails, so the font does not outlive its test.
            EngineObject.DestroyImmediate(f);
        }
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DroidSansFallbackFull.ttf")]
    public void TheShippedFontsPassAndDraw(string file)
    {
        var font = TrueTypeFont.FromBytes(file, Shipped(file));
        font.RequestCharactersInTexture("Aé中", 24);
        // One of the two characters is enough, because a font need not cover both Latin and
        // Chinese.
        Assert.True(font.HasCharacter('A') || font.HasCharacter('中'));
        EngineObject.DestroyImmediate(font);
    }

    /// <summary>A font made in code: glyph 0 empty, glyph 1 a square (drawn for 'B'), and above it <paramref name="levels"/>
    /// composites, each made of <paramref name="parts"/> uses of the one below; 'A' is the top one.</summary>
    internal static byte[] NestedCompositeFont(int levels, int parts)
    {
        // Writes each number as one big-endian 16-bit word and drops higher bits. Negative values
        // come out in two's complement, -400 as 0xFE70, and 32-bit fields have to be passed as two
        // halves.
        static byte[] Be(params int[] halves) => halves.SelectMany(v => new[] { (byte)(v >> 8), (byte)v }).ToArray();
        int numGlyphs = 2 + levels;
        // One contour of four on-curve points, coordinates as words: (100,0) (500,0) (500,400) (100,400).
        byte[] square = [.. Be(1, 100, 0, 500, 400, 3, 0), 1, 1, 1, 1, .. Be(100, 400, 0, -400, 0, 0, 400, 0)];
        var glyphs = new List<byte[]> { Array.Empty<byte>(), square };
        for (int level = 0; level < levels; level++)
        {
            // The contour count 0xFFFF is -1, which marks a composite; the box follows. Level 0
            // refers to glyph 1, the square, and each higher level to the glyph just below, so the
            // top one expands to parts to the power of levels squares.
            var g = new List<byte>(Be(0xFFFF, 0, 0, 1000, 800));
            for (int p = 0; p < parts; p++)
            {
                // Words as arguments (1), which are offsets (2), more parts follow (0x20).
                g.AddRange(Be(p < parts - 1 ? 0x23 : 0x03, 1 + level, 0, 0));
            }
            glyphs.Add(g.ToArray());
        }
        var glyf = glyphs.SelectMany(g => g).ToArray();
        var loca = new List<byte>();
        int at = 0;
        // The empty array added at the end makes the loop write one more entry, the end of the
        // last glyph. Glyph 0 is empty and the square takes 34 bytes, so the entries start 0, 0,
        // 34.
        foreach (var g in glyphs.Append(Array.Empty<byte>()))
        {
            loca.AddRange(new[] { (byte)(at >> 24), (byte)(at >> 16), (byte)(at >> 8), (byte)at });
            at += g.Length;
        }
        // Ordinal sorting puts the directory in tag order, as the format asks. The values must
        // agree with each other: head declares 32-bit loca entries and 1000 units per em, and
        // numGlyphs is used in cmap, hhea, hmtx and maxp.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            // Format 12 map: 'A' the top composite, 'B' the square.
            ["cmap"] = [.. Be(0, 1, 3, 10, 0, 12, 12, 0, 0, 16 + 24, 0, 0, 0, 2, 0, 'A', 0, 'A', 0, numGlyphs - 1, 0, 'B', 0, 'B', 0, 1)],
            ["glyf"] = glyf,
            ["head"] = [.. Be(1, 0, 1, 0, 0, 0, 0x5F0F, 0x3CF5, 0, 1000), .. new byte[16], .. Be(0, 0, 1000, 800, 0, 8, 2, 1, 0)],
            ["hhea"] = [.. Be(1, 0, 800, -200, 0, 600), .. new byte[22], .. Be(numGlyphs)],
            ["hmtx"] = Enumerable.Range(0, numGlyphs).SelectMany(_ => Be(600, 0)).ToArray(),
            ["loca"] = loca.ToArray(),
            ["maxp"] = Be(0, 0x5000, numGlyphs),
        };
        var file = new List<byte>(Be(1, 0, tables.Count, 0, 0, 0));
        // Table data starts after the header and directory; with seven tables that is 12 + 16 * 7
        // = 124.
        int offset = 12 + 16 * tables.Count;
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            // The offset is taken before the data is appended, so it points at the table's first
            // byte. The two leading zeros fill the checksum field.
            file.AddRange(Be(0, 0, (offset + body.Count) >> 16, offset + body.Count, data.Length >> 16, data.Length));
            body.AddRange(data);
            // Pads the next table to a 4-byte boundary. The recorded length leaves the padding
            // out.
            while (body.Count % 4 != 0)
            {
                body.Add(0);
            }
        }
        return [.. file, .. body];
    }

    /// <summary>
    /// Eight levels of eight parts would draw 8^8 = 16,777,216 squares. Three levels of ten come to
    /// 10 + 100 + 1000 = 1110 parts, so a font need not nest deeply to pass the budget.
    /// </summary>
    [Theory]
    [InlineData(8, 8)]
    [InlineData(3, 10)]
    public void ACompositeThatExpandsPastTheBudgetIsADamagedGlyphLoggedOnce(int levels, int parts)
    {
        using var host = new TestHost();
        var warnings = new List<string>();
        host.Host.Log.LogMessageReceived += (message, _, type) =>
        {
            if (type == LogType.Warning)
            {
                warnings.Add(message);
            }
        };
        var bytes = NestedCompositeFont(levels, parts);
        // Confirms that the font is tiny, so the expansion and not the file size is what gets
        // refused.
        Assert.InRange(bytes.Length, 200, 1200);
        var font = TrueTypeFont.FromBytes("nested", bytes);
        try
        {
            // The plain square in the same font must stay usable.
            Assert.True(font.HasCharacter('B'));
            for (int pass = 0; pass < 2; pass++)
            {
                Assert.False(font.HasCharacter('A'));
                Assert.False(font.GetMetrics('A', 24 + pass, FontStyle.Normal, out _));
                // Characters have to be requested at a size before GetCharacterInfo can answer for
                // that size.
                font.RequestCharactersInTexture("AB", 24 + pass);
                // Drawn as missing: the box, since this font's glyph 0 has no outline.
                Assert.True(font.GetCharacterInfo('A', out var box, 24 + pass, FontStyle.Normal));
                Assert.True(box.GlyphWidth > 0 && box.GlyphHeight > 0);
            }
            // Two passes at two sizes still give one warning, and it names the limit from
            // TrueTypeCheck.
            var damaged = Assert.Single(warnings, w => w.Contains("has a damaged glyph", StringComparison.Ordinal));
            Assert.Contains($"expands to more than {TrueTypeCheck.MaxExpandedParts} parts", damaged, StringComparison.Ordinal);
        }
        finally
        {
            EngineObject.DestroyImmediate(font);
        }
    }

    /// <summary>
    /// The counterpart to the test above: 8 + 64 = 72 parts stay within the budget, so an ordinary
    /// nested composite is not refused.
    /// </summary>
    [Fact]
    public void ACompositeWithinTheBudgetDraws()
    {
        var font = TrueTypeFont.FromBytes("nested", NestedCompositeFont(2, 8));
        font.RequestCharactersInTexture("A", 24);
        Assert.True(font.HasCharacter('A'));
        Assert.True(font.GetCharacterInfo('A', out var info, 24, FontStyle.Normal));
        // The square is 400 of 1000 units wide, which at size 24 comes to about 9.6 pixels.
        Assert.True(info.GlyphWidth > 5);
        EngineObject.DestroyImmediate(font);
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DroidSansFallbackFull.ttf")]
    public void EveryGlyphOfTheShippedFontsPassesTheCheck(string file)
    {
        var bytes = Shipped(file);
        Assert.True(TrueTypeCheck.TryValidate(bytes, out var outlines, out var error), error);
        // Goes by glyph number and not by character, so glyphs that no character maps to are
        // checked as well. The reason serves as the failure message.
        for (int g = 0; g < outlines.NumGlyphs; g++)
        {
            Assert.True(outlines.IsUsable(bytes, g, out var reason), reason);
        }
    }

    [Fact]
    public void FontsFromOneFileOutliveEachOtherAndAReplacedFileIsCheckedAgain()
    {
        var dir = Directory.CreateTempSubdirectory("font-file-");
        try
        {
            var path = Path.Combine(dir.FullName, "face.ttf");
            File.WriteAllBytes(path, DejaVu);
            // Both fonts come from the same path, so file data may be shared between them.
            // Destroying the first must not take it away from the second.
            var first = TrueTypeFont.FromFiles("first", path);
            var second = TrueTypeFont.FromFiles("second", path);
            // Taken while the first font is alive, to compare with the second font after the first
            // is gone.
            first.GetMetrics('A', 24, FontStyle.Normal, out var before);
            EngineObject.DestroyImmediate(first);
            second.RequestCharactersInTexture("A", 24);
            Assert.True(second.GetCharacterInfo('A', out var after, 24, FontStyle.Normal));
            Assert.Equal(before.Advance, after.Advance);
            // Every fourth byte, from index 3, is a pixel's alpha. A value above 128 shows that
            // the glyph was really drawn and not just measured.
            Assert.Contains(second.Texture.Pixels.Where((_, i) => i % 4 == 3), a => a > 128);
            EngineObject.DestroyImmediate(second);

            // Same path, other bytes: not the copy read before.
            File.WriteAllBytes(path, DejaVu.AsSpan(0, 64).ToArray());
            // Two quick writes could carry the same time stamp, so the time is moved a minute
            // ahead to make the change certain to show.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
            Assert.Throws<InvalidDataException>(() => TrueTypeFont.FromFiles("third", path));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    // ---- images ----

    private static byte[] Chunk(string type, byte[] data)
    {
        // Besides its data a chunk has 12 bytes: length, type and checksum, 4 each.
        var bytes = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, 4);
        data.CopyTo(bytes, 8);
        // The checksum covers the type and the data but not the length, hence the start at 4.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8 + data.Length), Crc(bytes.AsSpan(4, 4 + data.Length)));
        return bytes;
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses, bit by bit with the reflected polynomial 0xEDB88320. It
    /// starts from all ones and is inverted at the end, as the standard requires.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }
        return ~c;
    }

    /// <summary>A greyscale PNG of the given size whose data is <paramref name="rawBytes"/> zero bytes, deflated.</summary>
    private static byte[] Png(int width, int height, int rawBytes)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        // Eight bits per sample. The bytes left at zero mean greyscale, the standard compression
        // and filter methods, and no interlacing.
        ihdr[8] = 8;
        using var z = new MemoryStream();
        // The compressor has to be closed before z is read, because closing writes the last block
        // and the checksum; leaveOpen keeps z usable after that.
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Zeros are valid scan lines, since filter type 0 means no filter, and they compress
            // to almost nothing. The count is independent of width and height, so a test can store
            // too much or too little.
            zs.Write(new byte[rawBytes]);
        }
        return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", z.ToArray()), .. Chunk("IEND", [])];
    }

    /// <summary>A PNG of any colour type whose data is <paramref name="rawBytes"/> zero bytes (palette images get a one-colour palette).</summary>
    private static byte[] Png(int width, int height, int bitDepth, int colorType, bool interlaced, int rawBytes)
    {
        var png = Png(width, height, rawBytes);
        // Header data starts at 16, after the 8-byte signature and the chunk's length and type.
        // Bit depth, colour type and interlacing are therefore at 24, 25 and 28.
        png[8 + 8 + 8] = (byte)bitDepth;
        png[8 + 8 + 9] = (byte)colorType;
        png[8 + 8 + 12] = interlaced ? (byte)1 : (byte)0;
        // The patched header needs a new checksum, or the image could be refused for that and not
        // for its size.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(8 + 8 + 13), Crc(png.AsSpan(8 + 4, 4 + 13)));
        // The palette has to come before the image data, so it goes in at 33, where the header
        // chunk ends (8 + 25).
        return colorType == 3 ? [.. png[..33], .. Chunk("PLTE", [10, 20, 30]), .. png[33..]] : png;
    }

    /// <summary>The Apple form of a PNG: a "CgBI" chunk first and raw deflate data without the zlib header.</summary>
    private static byte[] AppleForm(byte[] png)
    {
        // Expects the layout the greyscale Png helper writes, with the only IDAT chunk right after
        // the header at byte 33.
        int idat = 33;
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(idat));
        // Drops the 2-byte zlib header in front and the 4-byte checksum behind, 6 bytes in all.
        var raw = png.AsSpan(idat + 8 + 2, length - 6).ToArray();
        return [.. png[..8], .. Chunk("CgBI", [0x50, 0, 0x20, 0x02]), .. png[8..33], .. Chunk("IDAT", raw), .. Chunk("IEND", [])];
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnImageWhoseDataInflatesPastItsDeclaredSizeIsRefusedWithoutTakingThatMemory(bool apple)
    {
        // Some 64 KiB of file declaring 1 x 1 pixels and carrying 64 MiB of data.
        var png = Png(1, 1, 64 << 20);
        if (apple)
        {
            png = AppleForm(png);
        }
        Assert.InRange(png.Length, 1024, 256 * 1024);
        // This counter covers only the current thread and only ever grows, so the difference is
        // what the decode call allocated here, including memory already freed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(Texture2D.TryFromImageBytes(png, "bomb", out var texture, out var error));
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(texture);
        // The 2 bytes are one filter byte and one grey pixel. The Apple form has to give the same
        // message.
        Assert.Equal("the image's compressed data holds more than the 2 bytes its 1 x 1 pixels take", error);
        // The shift binds tighter than the comparison, so the limit is 4 MiB against 64 MiB of
        // inflated data.
        Assert.True(taken < 4 << 20, $"{taken} bytes were allocated");
        Assert.False(new Texture2D(1, 1).LoadImage(png));
    }

    /// <summary>
    /// A scan line takes one filter byte plus its pixels rounded up to whole bytes. Five 1-bit
    /// pixels take 1 + 1 = 2 bytes, and five 16-bit RGBA pixels 1 + 5 * 8 = 41. Interlaced images
    /// add up seven passes, and a pass without pixels has no lines, so 1 x 1 RGBA needs only 1 + 4
    /// = 5.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool, int> ExactSizes() => new()
    {
        // what, width, height, bit depth, colour type, interlaced, raw bytes of its scan lines
        { "grey", 3, 3, 8, 0, false, 3 * 4 },
        { "one bit grey", 5, 7, 1, 0, false, 7 * 2 },
        { "16-bit RGBA", 5, 7, 16, 6, false, 7 * 41 },
        { "RGB", 4, 2, 8, 2, false, 2 * 13 },
        { "grey and alpha", 2, 2, 8, 4, false, 2 * 5 },
        { "interlaced RGB", 9, 9, 8, 2, true, 2 * 7 + 2 * 4 + 1 * 10 + 3 * 7 + 2 * 16 + 5 * 13 + 4 * 28 }, // per pass: lines * (1 + bytes)
        { "interlaced 1 x 1", 1, 1, 8, 6, true, 5 },
        { "interlaced four-bit palette", 13, 5, 4, 3, true, 1 * 2 + 1 * 2 + 1 * 3 + 2 * 3 + 1 * 5 + 3 * 4 + 2 * 8 },
    };

    [Theory]
    [MemberData(nameof(ExactSizes))]
    public void ThePixelDataMayHoldExactlyWhatTheHeaderImpliesAndNoMore(string what, int width, int height, int bitDepth, int colorType,
        bool interlaced, int raw)
    {
        Assert.True(Texture2D.TryFromImageBytes(Png(width, height, bitDepth, colorType, interlaced, raw), what, out var texture, out var error), error);
        Assert.Equal((width, height), (texture!.Width, texture.Height));

        // A single extra byte must be enough for a refusal, which pins the limit exactly from both
        // sides.
        Assert.False(Texture2D.TryFromImageBytes(Png(width, height, bitDepth, colorType, interlaced, raw + 1), what, out _, out error));
        Assert.Equal($"the image's compressed data holds more than the {raw} bytes its {width} x {height} pixels take", error);
    }

    [Fact]
    public void AnImageDeclaringTooManyPixelsIsRefusedBeforeDecoding()
    {
        // The header claims 64 * 2,097,217 = 134,221,888 pixels. The data is also far too short
        // for them, so an error naming the dimensions shows that the size check came first.
        var png = Png(64, 2_097_217, 6_000_000);
        Assert.InRange(png.Length, 1024, 8 * 1024);
        Assert.False(Texture2D.TryFromImageBytes(png, "huge", out var texture, out var error));
        Assert.Null(texture);
        Assert.Contains("64 x 2097217 pixels", error, StringComparison.Ordinal);
        Assert.False(new Texture2D(1, 1).LoadImage(png));
        // Within the limit the same form decodes.
        Assert.True(Texture2D.TryFromImageBytes(Png(64, 64, 65 * 64), "small", out texture, out error), error);
        // A 64 x 64 image needs 64 lines of 65 bytes, which is just what was stored.
        Assert.Equal((64, 64), (texture!.Width, texture.Height));
    }

    public static TheoryData<string, byte[]> DamagedImages()
    {
        // The valid base image: 16 lines of one filter byte and 16 pixels.
        var good = Png(16, 16, 17 * 16);
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not an image", "hello, world"u8.ToArray() },
            { "PNG header only", good[..33] },
            { "PNG cut in its data", good[..(good.Length - 20)] },
            { "PNG too little data", Png(16, 16, 10) },
            { "JPEG markers only", [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x10, 0x00, 0x10, 0x03] },
            { "BMP with data past its end", [(byte)'B', (byte)'M', .. new byte[12], 40, 0, 0, 0, 16, 0, 0, 0, 16, 0, 0, 0, 1, 0, 24, 0, .. new byte[24]] },
            { "TGA cut off", [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 16, 0, 16, 0, 32, 0, 1, 2, 3] },
        };
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(7);
        for (int i = 0; i < 4; i++)
        {
            var noisy = (byte[])good.Clone();
            // Byte 41 is where the IDAT data starts (33 + 8), and the last 12 bytes are the IEND
            // chunk. The noise therefore hits the compressed data and its checksum but leaves the
            // chunk structure whole.
            for (int k = 41; k < noisy.Length - 12; k++)
            {
                noisy[k] = (byte)rng.Next(256);
            }
            data.Add($"PNG with noise {i}", noisy);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedImages))]
    public void ADamagedImageIsAnAnswerNeverAnException(string what, byte[] bytes)
    {
        bool ok = Texture2D.TryFromImageBytes(bytes, what, out var texture, out var error);
        // Either outcome is accepted, since a decoder may still make a picture of some damaged
        // files. A refusal must come with no texture and a readable reason.
        if (!ok)
        {
            Assert.Null(texture);
            Assert.False(string.IsNullOrWhiteSpace(error));
        }
        else
        {
            // A decoded picture must have its full buffer, 4 bytes per pixel, even if the data was
            // damaged.
            Assert.Equal(texture!.Width * texture.Height * 4, texture.Pixels.Length);
        }
        // FromImageBytes reports failure as null and must agree with TryFromImageBytes on the same
        // bytes.
        Assert.Equal(ok, Texture2D.FromImageBytes(bytes, what) is not null);
    }
}
