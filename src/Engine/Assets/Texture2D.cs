using System.Diagnostics.CodeAnalysis;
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
        AllocationGate.AskToKeep(AllocationGate.StringBytes(name));
        Pixels = NewPixels(width, height);
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>Zeroed RGBA storage; a size past <see cref="MaxImageSide"/> or the allocation gate is refused.</summary>
    private static byte[] NewPixels(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxImageSide || height > MaxImageSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to {MaxImageSide} pixels on each side.");
        }
        long bytes = (long)width * height * 4;
        AllocationGate.Ask(bytes);
        return new byte[bytes];
    }

    private Texture2D(int width, int height, byte[] pixels, string name)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    public override string Name
    {
        get => base.Name;
        set
        {
            AllocationGate.AskToKeep(AllocationGate.StringBytes(value) - AllocationGate.StringBytes(base.Name));
            base.Name = value;
            AllocationGate.Changed?.Invoke(this);
        }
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

    /// <summary>Images declaring more pixels than this are refused before decoding (4096 x 4096, 64 MB as RGBA).</summary>
    public const long MaxImagePixels = 4096L * 4096;

    /// <summary>Images wider or taller than this are refused before decoding.</summary>
    public const int MaxImageSide = 16384;

    /// <summary>Decodes PNG, JPEG, BMP or TGA bytes; false (and the texture unchanged) when they are not an image or are refused.</summary>
    public bool LoadImage(byte[] data)
    {
        // The new pixels are asked for before they are decoded, as a new texture's are.
        if (!TryDecode(data, out var w, out var h, out var px, out _, AllocationGate.Ask))
        {
            return false;
        }
        Width = w;
        Height = h;
        Pixels = px;
        Version++;
        AllocationGate.Changed?.Invoke(this);
        return true;
    }

    /// <summary>The decoded image, or null when the bytes are no image or are refused (<see cref="TryFromImageBytes"/> tells why).</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name = "") =>
        TryFromImageBytes(data, name, out var texture, out _) ? texture : null;

    /// <summary>Decodes an image; on failure <paramref name="error"/> says why (not an image, too many pixels, damaged data,
    /// more compressed data than the declared pixels take).</summary>
    /// <remarks>No exception of the decoder escapes: every failure is an answer.</remarks>
    public static bool TryFromImageBytes(byte[] data, string name, [NotNullWhen(true)] out Texture2D? texture, out string error)
    {
        texture = TryDecode(data, out var w, out var h, out var px, out error) ? new Texture2D(w, h, px, name) : null;
        return texture is not null;
    }

    /// <param name="ask">Told the bytes the declared pixels take, once the header is within the limits and before they are decoded.</param>
    private static bool TryDecode(byte[]? data, out int width, out int height, out byte[] pixels, out string error, Action<long>? ask = null)
    {
        width = height = 0;
        pixels = Array.Empty<byte>();
        if (data is null || data.Length == 0)
        {
            error = "no image bytes";
            return false;
        }
        try
        {
            // The header alone first: the size an image declares decides whether it is decoded at all.
            ImageInfo? info;
            using (var header = new MemoryStream(data, writable: false))
            {
                info = ImageInfo.FromStream(header);
            }
            if (info is not { } i)
            {
                error = "not a PNG, JPEG, BMP, TGA, GIF, PSD or HDR image";
                return false;
            }
            if (i.Width <= 0 || i.Height <= 0)
            {
                error = $"the image declares {i.Width} x {i.Height} pixels";
                return false;
            }
            if (i.Width > MaxImageSide || i.Height > MaxImageSide || (long)i.Width * i.Height > MaxImagePixels)
            {
                error = $"the image declares {i.Width} x {i.Height} pixels, over the limit of {MaxImagePixels} pixels and {MaxImageSide} a side";
                return false;
            }
            ask?.Invoke((long)i.Width * i.Height * 4);
            // The decoder takes compressed data for as long as it goes on; only what the declared size holds is taken.
            if (PngDataBound.Check(data) is { } excess)
            {
                error = excess;
                return false;
            }
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (img.Width != i.Width || img.Height != i.Height || img.Data is null || img.Data.Length != (long)img.Width * img.Height * 4)
            {
                error = "the image data does not match its header";
                return false;
            }
            width = img.Width;
            height = img.Height;
            pixels = img.Data;
            error = "";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged data by any exception (IOException on a cut-off stream among them).
            error = $"the image data is damaged ({e.GetType().Name}: {e.Message})";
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
        Pixels = NewPixels(width, height);
        Width = width;
        Height = height;
        Version++;
        AllocationGate.Changed?.Invoke(this);
    }

    internal override void DestroyNow()
    {
        MarkDestroyed();
        Destroyed?.Invoke(this);
    }
}
