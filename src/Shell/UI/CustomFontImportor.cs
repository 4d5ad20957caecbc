/*
 * Turns a glyph description into font records. Awake checks both references, hands the text to
 * Parse and assigns the array only once every record is built, so a failure midway changes
 * nothing. Parse reads the sheet size first, because each pixel rectangle is divided by it. Int
 * throws on bad attributes, and Awake catches and logs that.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using Engine;
using Engine.UI;

namespace Shell.UI;

/// <summary>Fills a bitmap font's glyph table from a bitmap-font description in XML (<c>font/common</c> and <c>font/chars</c>) when it wakes up.</summary>
/// <remarks>A description that cannot be read (bad XML, a missing element or attribute, a value that is no integer, a sheet size of 0) leaves the font unchanged and logs an error.</remarks>
public class CustomFontImportor : Behaviour
{
    public BitmapFont? font;

    public TextAsset? textAsset;

    protected override void Awake()
    {
        if (font is null || textAsset is null)
        {
            EngineLog.LogError("请设置font和textAsset.");
            return;
        }
        CharacterInfo[] glyphs;
        try
        {
            glyphs = Parse(textAsset.Text);
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException or InvalidDataException)
        {
            EngineLog.LogError("Bitmap font description " + textAsset.Name + " cannot be read: " + e.Message);
            return;
        }
        font.CharacterInfo = glyphs;
        EngineLog.Log("生成成功.");
    }

    /// <summary>The glyph records of a description, in document order.</summary>
    public static CharacterInfo[] Parse(string xml)
    {
        var doc = new XmlDocument { XmlResolver = null };
        // A description with a DOCTYPE throws XmlException here, which Awake logs like other bad
        // XML.
        using (var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
        {
            doc.Load(reader);
        }
        var common = doc.SelectSingleNode("font/common") ?? throw new InvalidDataException("no font/common");
        var chars = doc.SelectSingleNode("font/chars") ?? throw new InvalidDataException("no font/chars");
        // Held as floats so the divisions below keep their fraction: 64 / 256 in ints would give
        // 0.
        float w = Int(common, "scaleW"), h = Int(common, "scaleH");
        if (w <= 0 || h <= 0)
        {
            throw new InvalidDataException("sheet size " + w + " x " + h);
        }
        var list = new List<CharacterInfo>();
        foreach (XmlNode node in chars.ChildNodes)
        {
            // Skips comments and other non-elements; any child element counts as a glyph, whatever
            // its name.
            if (node.Attributes is null || node.NodeType != XmlNodeType.Element)
            {
                continue;
            }
            int x = Int(node, "x"), y = Int(node, "y"), width = Int(node, "width"), height = Int(node, "height");
            int xoffset = Int(node, "xoffset"), yoffset = Int(node, "yoffset");
            // The y axis is flipped, from a top origin to a bottom one. On a 256 x 256 sheet, x
            // 64, y 32, width 16, height 32 give left 0.25, bottom 0.75, right 0.3125, top 0.875.
            float left = x / w, bottom = (h - y - height) / h, right = left + width / w, top = bottom + height / h;
            // Vertical bounds are negated too: yoffset 4 and height 32 give MinY -36 and MaxY -4.
            list.Add(new CharacterInfo
            {
                Index = Int(node, "id"),
                UvBottomLeft = new Vector2(left, bottom),
                UvBottomRight = new Vector2(right, bottom),
                UvTopLeft = new Vector2(left, top),
                UvTopRight = new Vector2(right, top),
                MinX = xoffset,
                MaxX = xoffset + width,
                MinY = -yoffset - height,
                MaxY = -yoffset,
                Advance = Int(node, "xadvance"),
            });
        }
        return list.ToArray();
    }

    private static int Int(XmlNode node, string name)
    {
        var v = node.Attributes?[name]?.Value ?? throw new InvalidDataException("no attribute " + name);
        // Accepts a leading sign, so negative offsets parse; "1.5" throws FormatException.
        return int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
