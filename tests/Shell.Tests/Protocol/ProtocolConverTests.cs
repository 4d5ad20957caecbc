using Shell.Protocol;

namespace Shell.Tests.Protocol;

public class ProtocolConverTests
{
    private delegate void Write(byte[] b, ref int p);

    private delegate object Read(byte[] b, ref int p);

    private static readonly Dictionary<string, (Write Set, Read Get)> s_forms = new()
    {
        ["uint8"] = ((byte[] b, ref int p) => ProtocolConver.SetUInt8(b, ref p, 0xFE), (byte[] b, ref int p) => ProtocolConver.GetUInt8(b, ref p)),
        ["int8"] = ((byte[] b, ref int p) => ProtocolConver.SetInt8(b, ref p, -1), (byte[] b, ref int p) => ProtocolConver.GetInt8(b, ref p)),
        ["uint16"] = ((byte[] b, ref int p) => ProtocolConver.SetUInt16(b, ref p, 0x1234), (byte[] b, ref int p) => ProtocolConver.GetUInt16(b, ref p)),
        ["int16"] = ((byte[] b, ref int p) => ProtocolConver.SetInt16(b, ref p, -2), (byte[] b, ref int p) => ProtocolConver.GetInt16(b, ref p)),
        ["uint32"] = ((byte[] b, ref int p) => ProtocolConver.SetUInt32(b, ref p, 0xDEADBEEF), (byte[] b, ref int p) => ProtocolConver.GetUInt32(b, ref p)),
        ["int32"] = ((byte[] b, ref int p) => ProtocolConver.SetInt32(b, ref p, int.MinValue), (byte[] b, ref int p) => ProtocolConver.GetInt32(b, ref p)),
        ["uint64"] = ((byte[] b, ref int p) => ProtocolConver.SetUInt64(b, ref p, ulong.MaxValue - 1), (byte[] b, ref int p) => ProtocolConver.GetUInt64(b, ref p)),
        ["int64"] = ((byte[] b, ref int p) => ProtocolConver.SetInt64(b, ref p, long.MinValue + 5), (byte[] b, ref int p) => ProtocolConver.GetInt64(b, ref p)),
        ["float32"] = ((byte[] b, ref int p) => ProtocolConver.SetFloat32(b, ref p, 1.0f), (byte[] b, ref int p) => ProtocolConver.GetFloat32(b, ref p)),
        ["float64"] = ((byte[] b, ref int p) => ProtocolConver.SetFloat64(b, ref p, 1.0), (byte[] b, ref int p) => ProtocolConver.GetFloat64(b, ref p)),
        ["bool"] = ((byte[] b, ref int p) => ProtocolConver.SetBool(b, ref p, true), (byte[] b, ref int p) => ProtocolConver.GetBool(b, ref p)),
        ["string"] = ((byte[] b, ref int p) => ProtocolConver.SetString(b, ref p, "中文"), (byte[] b, ref int p) => ProtocolConver.GetString(b, ref p)),
        ["emptystring"] = ((byte[] b, ref int p) => ProtocolConver.SetString(b, ref p, ""), (byte[] b, ref int p) => ProtocolConver.GetString(b, ref p)),
        ["binary"] = ((byte[] b, ref int p) => ProtocolConver.AddToBytes(b, ref p, [0x00, 0x02, 0xFF, 0x00]), (byte[] b, ref int p) => Convert.ToHexString(ProtocolConver.GetBinary(b, ref p))),
        ["back"] = ((byte[] b, ref int p) => ProtocolConver.AddToBytesBack(b, ref p, [0x01, 0x02, 0x03]), (byte[] b, ref int p) => Convert.ToHexString(ProtocolConver.BackBytes(b, ref p, 3))),
        ["norma"] = ((byte[] b, ref int p) => ProtocolConver.AddToBytes(b, ref p, [0x01, 0x02, 0x03]), (byte[] b, ref int p) => Convert.ToHexString(ProtocolConver.NormaBytes(b, ref p, 3))),
    };

    [Theory]
    [InlineData("uint8", "FE", (byte)0xFE)]
    [InlineData("int8", "FF", (sbyte)-1)]
    [InlineData("uint16", "1234", (ushort)0x1234)]
    [InlineData("int16", "FFFE", (short)-2)]
    [InlineData("uint32", "DEADBEEF", 0xDEADBEEFu)]
    [InlineData("int32", "80000000", int.MinValue)]
    [InlineData("uint64", "FFFFFFFFFFFFFFFE", ulong.MaxValue - 1)]
    [InlineData("int64", "8000000000000005", long.MinValue + 5)]
    [InlineData("float32", "3F800000", 1.0f)]
    [InlineData("float64", "3FF0000000000000", 1.0)]
    [InlineData("bool", "01", true)]
    [InlineData("string", "0006E4B8ADE69687", "中文")]
    [InlineData("emptystring", "0000", "")]
    [InlineData("binary", "0002FF00", "FF00")]
    [InlineData("back", "030201", "010203")]
    [InlineData("norma", "010203", "010203")]
    public void Each_form_writes_big_endian_advances_and_reads_back(string form, string hex, object value)
    {
        var (set, get) = s_forms[form];
        var buf = new byte[16];
        buf.AsSpan().Fill(0xAA);
        int pos = 3;
        set(buf, ref pos);
        int n = hex.Length / 2;
        Assert.Equal(3 + n, pos);
        Assert.Equal(hex, Convert.ToHexString(buf, 3, n));
        Assert.Equal(0xAA, buf[3 + n]);

        int at = 3;
        Assert.Equal(value, get(buf, ref at));
        Assert.Equal(3 + n, at);
    }

    [Fact]
    public void The_same_two_bytes_read_signed_and_unsigned()
    {
        byte[] b = [0xFF, 0xFE];
        int p = 0;
        Assert.Equal(-2, ProtocolConver.GetInt16(b, ref p));
        p = 0;
        Assert.Equal(65534, ProtocolConver.GetUInt16(b, ref p));
        p = 0;
        Assert.True(ProtocolConver.GetBool([0x02], ref p));
    }

    [Theory]
    [InlineData("uint8", 0)]
    [InlineData("uint16", 1)]
    [InlineData("int32", 3)]
    [InlineData("uint64", 7)]
    [InlineData("float64", 7)]
    [InlineData("string", 7)]
    [InlineData("binary", 3)]
    [InlineData("back", 2)]
    public void A_read_or_write_past_the_end_fails_without_touching_the_buffer(string form, int size)
    {
        var (set, get) = s_forms[form];
        var buf = new byte[size + 4];
        buf.AsSpan().Fill(0x11);
        // A window of `size` bytes at the end of the array: one byte too few for every form.
        var window = buf.AsSpan(4).ToArray();
        int pos = 0;
        Assert.Throws<ProtocolException>(() => set(window, ref pos));
        Assert.Equal(0, pos);
        Assert.All(window, b => Assert.Equal(0x11, b));
        Assert.Throws<ProtocolException>(() => get(window, ref pos));
        Assert.Equal(0, pos);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_position_outside_the_buffer_fails(int position)
    {
        var buf = new byte[4];
        int p = position;
        Assert.Throws<ProtocolException>(() => ProtocolConver.GetUInt8(buf, ref p));
        Assert.Throws<ProtocolException>(() => ProtocolConver.SetUInt32(buf, ref p, 1));
        Assert.Throws<ProtocolException>(() => ProtocolConver.NormaBytes(buf, ref p, 1));
        p = 0;
        Assert.Throws<ProtocolException>(() => ProtocolConver.NormaBytes(buf, ref p, -1));
    }

    [Fact]
    public void A_count_larger_than_the_bytes_left_fails()
    {
        byte[] b = [0x00, 0x05, 0x61, 0x62];
        int p = 0;
        Assert.Throws<ProtocolException>(() => ProtocolConver.GetString(b, ref p));
        Assert.Throws<ProtocolException>(() => ProtocolConver.GetBinary(b, ref p));
        Assert.Equal(0, p);
    }

    [Fact]
    public void A_text_over_65535_bytes_is_refused_rather_than_given_a_wrapped_count()
    {
        var buf = new byte[70000];
        int p = 0;
        Assert.Throws<ProtocolException>(() => ProtocolConver.SetString(buf, ref p, new string('a', 65536)));
        ProtocolConver.SetString(buf, ref p, new string('a', 65535));
        Assert.Equal(65537, p);
    }
}
