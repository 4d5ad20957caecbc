using System.Globalization;
using Engine;
using LuaBinding;

namespace Shell.Core;

/// <summary>Conversions between byte channels, hexadecimal colour texts and engine colours.</summary>
[LuaExport("ColorUtil")]
public static class ColorUtil
{
    /// <summary>Each channel divided by 255, unclamped.</summary>
    public static Color GetColor(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color GetColor(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>Reads "RRGGBB" or "RRGGBBAA" (no "#"); further pairs are ignored.</summary>
    /// <exception cref="FormatException">Not made of at least three hexadecimal digit pairs.</exception>
    public static Color HexStrToColor(string colorstr)
    {
        ArgumentNullException.ThrowIfNull(colorstr);
        if (colorstr.Length % 2 != 0)
        {
            throw new FormatException($"'{colorstr}' has an odd number of characters.");
        }
        var values = new List<int>();
        for (int i = 0; i < colorstr.Length; i += 2)
        {
            if (!int.TryParse(colorstr.AsSpan(i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int v))
            {
                throw new FormatException($"'{colorstr.Substring(i, 2)}' in '{colorstr}' is not a hexadecimal pair.");
            }
            values.Add(v);
        }
        if (values.Count < 3)
        {
            throw new FormatException($"'{colorstr}' needs at least three hexadecimal pairs.");
        }
        return values.Count < 4 ? GetColor(values[0], values[1], values[2]) : GetColor(values[0], values[1], values[2], values[3]);
    }

    /// <summary>"#rrggbbaa" in lower case, each channel times 255 rounded half to even.</summary>
    public static string ToColor16(Color color) =>
        "#" + Hex2(color.R) + Hex2(color.G) + Hex2(color.B) + Hex2(color.A);

    private static string Hex2(float channel) =>
        ((int)MathF.Round(channel * 255f, MidpointRounding.ToEven)).ToString("x", CultureInfo.InvariantCulture).PadLeft(2, '0');

    /// <summary>The low 8 bits as two upper-case hexadecimal digits.</summary>
    public static string intToX(int d) => ((byte)(d & 0xFF)).ToString("X2", CultureInfo.InvariantCulture);
}

/// <summary>Named forms of the binary writer's writes, so scripts can say which binary form they want.</summary>
[LuaExport("BinaryWriterExtentions")]
public static class BinaryWriterExtentions
{
    public static void WriteBool(this BinaryWriter w, bool v) => w.Write(v);
    public static void WriteByte(this BinaryWriter w, byte v) => w.Write(v);
    public static void WriteSbyte(this BinaryWriter w, sbyte v) => w.Write(v);
    public static void WriteShort(this BinaryWriter w, short v) => w.Write(v);
    public static void WriteUShort(this BinaryWriter w, ushort v) => w.Write(v);
    public static void WriteInt(this BinaryWriter w, int v) => w.Write(v);
    public static void WriteUInt(this BinaryWriter w, uint v) => w.Write(v);
    public static void WriteLong(this BinaryWriter w, long v) => w.Write(v);
    public static void WriteULong(this BinaryWriter w, ulong v) => w.Write(v);
    public static void WriteFloat(this BinaryWriter w, float v) => w.Write(v);
    public static void WriteDouble(this BinaryWriter w, double v) => w.Write(v);
    public static void WriteDecimal(this BinaryWriter w, decimal v) => w.Write(v);
    public static void WriteChar(this BinaryWriter w, char v) => w.Write(v);
    public static void WriteChars(this BinaryWriter w, char[] chars) => w.Write(chars);
    public static void WriteChars(this BinaryWriter w, char[] chars, int index, int count) => w.Write(chars, index, count);
    public static void WriteString(this BinaryWriter w, string v) => w.Write(v);
    public static void WriteBuffer(this BinaryWriter w, byte[] buffer) => w.Write(buffer);
    public static void WriteBuffer(this BinaryWriter w, byte[] buffer, int index, int count) => w.Write(buffer, index, count);
}

/// <summary>The liveness test for scripts.</summary>
public static class EngineObjectExtention
{
    /// <summary>True when the object is absent or destroyed.</summary>
    public static bool IsNull(this EngineObject? o) => !EngineObject.IsAlive(o);
}
