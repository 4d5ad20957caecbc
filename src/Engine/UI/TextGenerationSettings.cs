using System.Numerics;

namespace Engine.UI;

/// <summary>Where text sits in its rect: rows upper, middle, lower; columns left, centre, right.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

/// <summary>Everything a text layout depends on besides the string.</summary>
public record struct TextGenerationSettings
{
    public Font? Font;
    public Color Color;
    public int FontSize;
    public float LineSpacing;
    public bool RichText;
    /// <summary>Pixels per layout unit: sizes and extents are multiplied by it, and so is every output position.</summary>
    public float ScaleFactor;
    public FontStyle FontStyle;
    public TextAnchor TextAnchor;
    public bool AlignByGeometry;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public bool UpdateBounds;
    public VerticalWrapMode VerticalOverflow;
    public HorizontalWrapMode HorizontalOverflow;
    /// <summary>Size of the rect the text is laid out in (layout units).</summary>
    public Vector2 GenerationExtents;
    /// <summary>The rect's pivot: output positions are relative to it.</summary>
    public Vector2 Pivot;
    public bool GenerateOutOfBounds;

    public TextGenerationSettings()
    {
        Color = Color.White;
        FontSize = 14;
        LineSpacing = 1f;
        RichText = true;
        ScaleFactor = 1f;
        ResizeTextMinSize = 10;
        ResizeTextMaxSize = 40;
        Pivot = new Vector2(0.5f, 0.5f);
    }
}

/// <summary>A laid-out line: its first character, its height and the y of its top (output units).</summary>
public record struct UILineInfo(int StartCharIdx, float Height, float TopY);

/// <summary>A character's pen position (x at its start, y at the baseline) and its advance (output units).</summary>
public record struct UICharInfo(Vector2 CursorPos, float CharWidth);
