using System.Numerics;

namespace Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>Metrics and atlas place of one glyph at one size and style, in pixels; y up from the baseline.</summary>
public struct CharacterInfo
{
    public int Index;
    public int Size;
    public FontStyle Style;
    public float Advance;
    public float MinX;
    public float MaxX;
    public float MinY;
    public float MaxY;
    public Vector2 UvBottomLeft;
    public Vector2 UvBottomRight;
    public Vector2 UvTopLeft;
    public Vector2 UvTopRight;

    public readonly float GlyphWidth => MaxX - MinX;

    public readonly float GlyphHeight => MaxY - MinY;
}

/// <summary>A font: glyph metrics by code point, size and style, and an atlas texture holding the glyphs requested so far.</summary>
/// <remarks>
/// Glyphs must be requested (<see cref="RequestCharactersInTexture"/>) before their atlas coordinates are read. When the
/// atlas grows or is rebuilt, <see cref="TextureRebuilt"/> is raised so texts rebuild their meshes. Main thread only.
/// </remarks>
public abstract class Font : EngineObject
{
    private static Font? s_default;
    private static string? s_defaultError;

    /// <summary>The shipped CJK font, the last of the default chain and the fallback behind fonts from bundles.</summary>
    public const string CjkFallbackFileName = "DroidSansFallbackFull.ttf";

    /// <summary>Raised for any font whose atlas changed in a way that moves glyph coordinates.</summary>
    public static event Action<Font>? TextureRebuilt;

    /// <summary>The atlas the glyphs are drawn from.</summary>
    public abstract Texture2D Texture { get; }

    public abstract bool HasCharacter(int codePoint);

    /// <summary>Metrics only, without touching the atlas.</summary>
    public abstract bool GetMetrics(int codePoint, int size, FontStyle style, out CharacterInfo info);

    /// <summary>Metrics and atlas coordinates; false when the glyph was not requested or there is nothing to draw (a font
    /// that draws a missing-glyph box answers it for a character it lacks).</summary>
    public abstract bool GetCharacterInfo(int codePoint, out CharacterInfo info, int size, FontStyle style);

    /// <summary>Logs the characters found missing since the last call, once each per font; after laying out a text.</summary>
    internal virtual void ReportMissingCharacters()
    {
    }

    /// <summary>Puts the glyphs of <paramref name="text"/> at the size and style into the atlas.</summary>
    public abstract void RequestCharactersInTexture(string text, int size, FontStyle style = FontStyle.Normal);

    /// <summary>Puts one code point into the atlas.</summary>
    public virtual void RequestCharacter(int codePoint, int size, FontStyle style) =>
        RequestCharactersInTexture(char.ConvertFromUtf32(codePoint), size, style);

    /// <summary>Pixels from the baseline to the top of the tallest glyphs at a size.</summary>
    public abstract float Ascent(int size);

    /// <summary>Pixels below the baseline (positive).</summary>
    public abstract float Descent(int size);

    /// <summary>Baseline to baseline distance at a size, before line spacing.</summary>
    public abstract float LineHeight(int size);

    protected void RaiseTextureRebuilt() => TextureRebuilt?.Invoke(this);

    /// <summary>The shipped fonts: DejaVu Sans for Latin and Vietnamese, then Droid Sans Fallback for CJK; from the "Fonts" folder beside the program.</summary>
    /// <exception cref="FileNotFoundException">The font files are not there.</exception>
    public static Font Default
    {
        get
        {
            if (s_default is not null)
            {
                return s_default;
            }
            if (s_defaultError is not null)
            {
                throw new FileNotFoundException(s_defaultError);
            }
            var dir = Path.Combine(AppContext.BaseDirectory, "Fonts");
            var latin = Path.Combine(dir, "DejaVuSans.ttf");
            var cjk = Path.Combine(dir, CjkFallbackFileName);
            if (!File.Exists(latin))
            {
                s_defaultError = $"The default font is missing: {latin}";
                throw new FileNotFoundException(s_defaultError);
            }
            var files = File.Exists(cjk) ? new[] { latin, cjk } : new[] { latin };
            s_default = TrueTypeFont.FromFiles("Default", files);
            return s_default;
        }
    }

    /// <summary>The default font, or null (with the reason) when its files are missing.</summary>
    public static Font? TryGetDefault(out string error)
    {
        try
        {
            error = "";
            return Default;
        }
        catch (FileNotFoundException e)
        {
            error = e.Message;
            return null;
        }
    }

    internal override void DestroyNow() => MarkDestroyed();
}
