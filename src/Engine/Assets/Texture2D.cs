using StbImageSharp;

namespace Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>A texture held as RGBA32 pixels, rows from the top; the window backend uploads it when <see cref="Version"/> changes.</summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Name = name;
    }

    private Texture2D(int width, int height, byte[] pixels, string name)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA32, row 0 at the top.</summary>
    public byte[] Pixels { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Moves on every change of the pixels; backends compare it with what they uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>What a backend keeps for this texture (an uploaded GPU texture).</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Raised when the texture is destroyed, so a backend can free its copy.</summary>
    public static event Action<Texture2D>? Destroyed;

    /// <summary>A 1x1 white texture shared by plain-colour drawing.</summary>
    public static Texture2D White { get; } = MakeWhite();

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(1, 1, "White");
        t.Pixels.AsSpan().Fill(255);
        return t;
    }

    /// <summary>Decodes PNG, JPEG, BMP or TGA bytes; false (and the texture unchanged) when they are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!TryDecode(data, out var w, out var h, out var px))
        {
            return false;
        }
        Width = w;
        Height = h;
        Pixels = px;
        Version++;
        return true;
    }

    public static Texture2D? FromImageBytes(byte[] data, string name = "")
    {
        return TryDecode(data, out var w, out var h, out var px) ? new Texture2D(w, h, px, name) : null;
    }

    private static bool TryDecode(byte[] data, out int width, out int height, out byte[] pixels)
    {
        width = height = 0;
        pixels = Array.Empty<byte>();
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            width = img.Width;
            height = img.Height;
            pixels = img.Data;
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return false;
        }
    }

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    /// <summary>Call after changing <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Version++;
    }

    internal override void DestroyNow()
    {
        MarkDestroyed();
        Destroyed?.Invoke(this);
    }
}
