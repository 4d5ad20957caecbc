/*
 * Parses colour text by its first character: a leading '#' sends the rest to the hex branch,
 * anything else to the name table. Both branches produce a Color32, which ToColor scales to float
 * channels. Null, empty or unrecognised text gives false and a colour of all zeros.
 */
using System.Globalization;

namespace Engine;

/// <summary>Colours written as HTML text: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or one of the common colour names.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Lookup ignores case. The values are separate from the constants in Color: "green" is (0,
    /// 128, 0) here, while Color.Green is full green, as "lime" is.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0), ["cyan"] = new(0, 255, 255), ["blue"] = new(0, 0, 255), ["darkblue"] = new(0, 0, 160),
        ["lightblue"] = new(173, 216, 230), ["purple"] = new(128, 0, 128), ["yellow"] = new(255, 255, 0), ["lime"] = new(0, 255, 0),
        ["fuchsia"] = new(255, 0, 255), ["white"] = new(255, 255, 255), ["silver"] = new(192, 192, 192), ["grey"] = new(128, 128, 128),
        ["black"] = new(0, 0, 0), ["orange"] = new(255, 165, 0), ["brown"] = new(165, 42, 42), ["maroon"] = new(128, 0, 0),
        ["green"] = new(0, 128, 0), ["olive"] = new(128, 128, 0), ["navy"] = new(0, 0, 128), ["teal"] = new(0, 128, 128),
        ["aqua"] = new(0, 255, 255), ["magenta"] = new(255, 0, 255),
    };

    public static bool TryParseHtmlString(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        if (text[0] != '#')
        {
            if (!s_names.TryGetValue(text, out var named))
            {
                return false;
            }
            color = ToColor(named);
            return true;
        }
        var hex = text.AsSpan(1);
        // At most eight digits reach the parse, so the value fits a uint. AllowHexSpecifier by
        // itself refuses signs, spaces and a 0x prefix.
        if (hex.Length is not (3 or 4 or 6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        // Multiplying by 17 repeats a short form's digit: "#F80" gives 255, 136, 0. In the long
        // forms the byte cast keeps the low eight bits of each shift. Three and six digits leave
        // alpha at 255.
        Color32 c = hex.Length switch
        {
            3 => new((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17)),
            4 => new((byte)(((v >> 12) & 0xF) * 17), (byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17)),
            6 => new((byte)(v >> 16), (byte)(v >> 8), (byte)v),
            _ => new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v),
        };
        color = ToColor(c);
        return true;
    }

    private static Color ToColor(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
