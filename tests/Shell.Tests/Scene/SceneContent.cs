using System.Buffers.Binary;

namespace Shell.Tests.Scene;

/// <summary>Small files for the scene tests' content folders.</summary>
internal static class SceneContent
{
    /// <summary>A silent 8 kHz mono 8-bit WAV file lasting <paramref name="seconds"/>.</summary>
    public static byte[] Wav(double seconds)
    {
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
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples);
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 8);
        Tag(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples);
        b.AsSpan(44).Fill(128);
        return b;
    }

    public static void Put(string content, string rel, byte[] bytes)
    {
        var path = Path.Combine(content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
