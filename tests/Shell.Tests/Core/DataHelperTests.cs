/*
 * Exercises the small data helpers: colour and text conversion, binary writes, the null test for
 * engine objects, and the stream and byte-array pools. Only the null test needs a ShellTestHost;
 * the rest call static helpers or build a buffer directly. The pools are static, so the reuse
 * checks rely on nothing else taking an item of the same size between the recycle and the next
 * request.
 */
using CustomDataStruct;
using Engine;
using Shell.Core;
using Shell.Tests.Support;

namespace Shell.Tests.Core;

public class DataHelperTests
{
    [Theory]
    [InlineData("FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("ff800080", 1f, 0.50196f, 0f, 0.50196f)]
    [InlineData("00000000FF", 0f, 0f, 0f, 0f)]
    public void HexTextsBecomeColours(string text, float r, float g, float b, float a)
    {
        // Each pair of digits is divided by 255, so 80 gives 128 / 255 = 0.50196, compared to
        // three decimals. Six digits mean alpha 1. The ten-digit row still parses and gets alpha
        // 0, so its trailing FF does not count.
        var c = ColorUtil.HexStrToColor(text);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }

    /// <summary>
    /// The rows cover a leading #, four digits, five digits and a non-hex letter. ToColor16 does
    /// write a leading #, so its output cannot be passed back to HexStrToColor unchanged.
    /// </summary>
    [Theory]
    [InlineData("#FF8000")]
    [InlineData("FF80")]
    [InlineData("FF800")]
    [InlineData("GG8000")]
    public void BadHexTextsFail(string text) => Assert.Throws<FormatException>(() => ColorUtil.HexStrToColor(text));

    [Fact]
    public void ColoursBecomeTexts()
    {
        Assert.Equal("#ff0000ff", ColorUtil.ToColor16(Color.Red));
        // 0.5 * 255 is 127.5 and must come out as 80 (128), not be cut to 7F.
        Assert.Equal("#80808080", ColorUtil.ToColor16(new Color(0.5f, 0.5f, 0.5f, 0.5f)));
        // 256 is 0x100 and gives 00, the text of its low byte, rather than a third digit.
        Assert.Equal(("FF", "00", "0A"), (ColorUtil.intToX(255), ColorUtil.intToX(256), ColorUtil.intToX(10)));
        // GetColor divides by 255 without clamping, so 300 stays above 1.
        Assert.Equal(300 / 255f, ColorUtil.GetColor(300, 0, 0).R);
    }

    [Fact]
    public void NamedWritesWriteThePlatformForms()
    {
        byte[] Bytes(Action<BinaryWriter> write)
        {
            var m = new MemoryStream();
            using (var w = new BinaryWriter(m, System.Text.Encoding.UTF8, leaveOpen: true)) write(w);
            return m.ToArray();
        }
        // The length prefix counts UTF-8 bytes, not characters: one letter here, but two bytes.
        Assert.Equal(new byte[] { 2, 0xC3, 0xA9 }, Bytes(w => w.WriteString("é")));
        var long200 = Bytes(w => w.WriteString(new string('a', 200)));
        // The length goes out in groups of seven bits, lowest first: 200 leaves 0x48 plus the
        // continuation bit 0x80 = 0xC8, then 1. Two prefix bytes and 200 letters make 202.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, long200[..2]);
        Assert.Equal(202, long200.Length);
        // -2 is 0xFFFE, written low byte first.
        Assert.Equal(new byte[] { 0xFE, 0xFF }, Bytes(w => w.WriteShort(-2)));
        Assert.Equal(new byte[] { 0xE4, 0xB8, 0xAD }, Bytes(w => w.WriteChar('中')));
    }

    [Fact]
    public void IsNullIsTrueAfterDestruction()
    {
        using var t = new ShellTestHost();
        var go = new GameObject("x");
        Assert.False(go.IsNull());
        EngineObject.DestroyImmediate(go);
        // The C# reference still points at an object here; IsNull reports that the engine object
        // behind it is destroyed.
        Assert.True(go.IsNull());
        Assert.True(((EngineObject?)null).IsNull());
    }

    [Fact]
    public void StreamBuffersCheckTheirFlagsAndCannotGrow()
    {
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => StreamBufferPool.GetStream(0, true, true)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => StreamBufferPool.GetBuffer(0)).Message);
        var readOnly = new StreamBuffer(8, canWrite: false, canRead: true);
        Assert.Equal(0L, readOnly.binaryReader.ReadInt64());
        Assert.Equal("The stream buffer can not write!", Assert.Throws<InvalidOperationException>(() => readOnly.binaryWriter).Message);

        // Six bytes hold one four-byte int. After the reset the first write fits again, and the
        // second would end at byte 8, so it throws instead of enlarging the buffer.
        var s = new StreamBuffer(6, true, true);
        s.binaryWriter.WriteInt(7);
        Assert.Equal(4, s.Position());
        s.ResetStream();
        Assert.Equal(0, s.Position());
        s.binaryWriter.WriteInt(1);
        Assert.Throws<NotSupportedException>(() => s.binaryWriter.WriteInt(2));

        var copy = new StreamBuffer(16, true, true);
        copy.GetBuffer()[0] = 9;
        // ToArray copies the whole 16 bytes wherever the position stands, while GetBuffer exposes
        // the live array; the later write of 1 therefore must not show in arr.
        var arr = copy.ToArray();
        copy.GetBuffer()[0] = 1;
        Assert.Equal((16, 9), (arr.Length, (int)arr[0]));
    }

    [Fact]
    public void PoolsHandBackZeroedItemsOfTheExactSize()
    {
        var s = StreamBufferPool.GetStream(64, true, true);
        s.binaryWriter.WriteInt(-1);
        StreamBufferPool.RecycleStream(s);
        // The flags differ from the first request, yet the same object must come back, so reuse
        // goes by size. The -1 left four bytes of 0xFF, which lets the zero check below prove the
        // clearing.
        var again = StreamBufferPool.GetStream(64, false, true);
        Assert.Same(s, again);
        Assert.Equal(0, again.Position());
        Assert.All(again.GetBuffer(), b => Assert.Equal(0, b));
        Assert.NotSame(s, StreamBufferPool.GetStream(65, true, true));

        var a = StreamBufferPool.GetBuffer(100);
        a[3] = 5;
        StreamBufferPool.RecycleBuffer(a);
        var b = StreamBufferPool.GetBuffer(100);
        Assert.Same(a, b);
        Assert.Equal(0, b[3]);
        // An empty array is copied to an empty one, although GetBuffer refuses size 0.
        var empty = StreamBufferPool.DeepCopy(Array.Empty<byte>());
        Assert.Empty(empty!);
        Assert.Null(StreamBufferPool.DeepCopy(null));
    }
}
