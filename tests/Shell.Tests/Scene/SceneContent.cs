/*
 * Makes small WAV, BMP and sprite-atlas files in memory and writes them under a test's content
 * folder. Wav and Bmp fill in fixed headers by byte offset, little-endian as both formats require,
 * and return the bytes; Put writes bytes to a relative path, and Atlas uses Bmp and Put to store a
 * picture with its JSON description.
 */
using System.Buffers.Binary;

namespace Shell.Tests.Scene;

/// <summary>Small files for the scene tests' content folders.</summary>
internal static class SceneContent
{
    /// <summary>A silent 8 kHz mono 8-bit WAV file lasting <paramref name="seconds"/>.</summary>
    public static byte[] Wav(double seconds)
    {
        // One byte per sample at 8000 a second: 1 s gives 8000 samples and a file of 8044 bytes.
        int samples = (int)(8000 * seconds);
        var b = new byte[44 + samples];
        void Tag(int at, string t)
        {
            for (int i = 0; i < 4; i++)
            {
                b[at + i] = (byte)t[i];
            }
        }
        Tag(0, "RIFF");
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples);
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        // Bytes per second: 8000 samples × 1 channel × 1 byte.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 8);
        Tag(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples);
        // 8-bit WAV samples are unsigned, so silence is the midpoint 128 and not 0.
        b.AsSpan(44).Fill(128);
        return b;
    }

    /// <summary>
    /// Creates the folders on the way and overwrites a file already there.
    /// </summary>
    public static void Put(string content, string rel, byte[] bytes)
    {
        var path = Path.Combine(content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A 24-bit BMP image of one grey.</summary>
    public static byte[] Bmp(int width, int height)
    {
        // BMP rows are padded to a multiple of 4 bytes: width 1 needs 3 and takes 4, width 2 needs
        // 6 and takes 8.
        int row = (width * 3 + 3) & ~3;
        var b = new byte[54 + row * height];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        // The pixels start after the 14-byte file header and the 40-byte info header.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        b.AsSpan(54).Fill(200);
        return b;
    }

    /// <summary>An atlas "Atlas/{name}.spriteatlas" whose sprites are 1x1 cells named as given.</summary>
    public static void Atlas(string content, string name, params string[] sprites)
    {
        // With no sprites the picture is still one pixel wide.
        Put(content, $"Atlas/{name}.bmp", Bmp(Math.Max(1, sprites.Length), 1));
        // Sprite i takes the pixel at x = i. Names go into the JSON unescaped, so they must hold
        // no quotes or backslashes.
        var cells = string.Join(",", sprites.Select((s, i) => $"{{\"name\":\"{s}\",\"rect\":[{i},0,1,1]}}"));
        Put(content, $"Atlas/{name}.spriteatlas", System.Text.Encoding.UTF8.GetBytes($"{{\"texture\":\"{name}.bmp\",\"sprites\":[{cells}]}}"));
    }
}
