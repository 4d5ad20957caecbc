using System.Buffers.Binary;

namespace Engine;

/// <summary>The playing time of encoded sound bytes, read from their headers without decoding.</summary>
/// <remarks>Answers 0 when the bytes are not a file of the named format; the playing state of a source is kept from
/// this figure, since backends cannot be asked reliably whether a sound still plays.</remarks>
public static class AudioLength
{
    public static float Of(byte[] bytes, AudioFormat format) => format switch
    {
        AudioFormat.Wav => Wav(bytes),
        AudioFormat.Ogg => Ogg(bytes),
        AudioFormat.Mp3 => Mp3(bytes),
        _ => 0f,
    };

    private static float Wav(byte[] b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A')
        {
            return 0f;
        }
        int byteRate = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            bool fmt = b[pos] == 'f' && b[pos + 1] == 'm' && b[pos + 2] == 't';
            bool data = b[pos] == 'd' && b[pos + 1] == 'a' && b[pos + 2] == 't' && b[pos + 3] == 'a';
            if (fmt && pos + 16 <= b.Length)
            {
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 16));
            }
            else if (data)
            {
                long available = Math.Min(size, (long)b.Length - pos - 8);
                return byteRate > 0 ? (float)(available / (double)byteRate) : 0f;
            }
            pos += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - pos - 8);
        }
        return 0f;
    }

    private static float Ogg(byte[] b)
    {
        // Sample rate from the Vorbis identification header, sample count from the last page's granule position.
        int id = IndexOf(b, "\u0001vorbis"u8, 0);
        if (id < 0 || id + 16 > b.Length)
        {
            return 0f;
        }
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(id + 12));
        for (int p = b.Length - 27; p >= 0; p--)
        {
            if (b[p] == 'O' && b[p + 1] == 'g' && b[p + 2] == 'g' && b[p + 3] == 'S')
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(p + 6));
                return rate > 0 && granule > 0 ? (float)(granule / (double)rate) : 0f;
            }
        }
        return 0f;
    }

    private static readonly int[] s_mp3Kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];

    private static float Mp3(byte[] b)
    {
        int start = 0;
        if (b.Length > 10 && b[0] == 'I' && b[1] == 'D' && b[2] == '3')
        {
            start = 10 + ((b[6] & 0x7f) << 21 | (b[7] & 0x7f) << 14 | (b[8] & 0x7f) << 7 | (b[9] & 0x7f));
        }
        for (int p = start; p + 4 <= b.Length; p++)
        {
            // MPEG-1 layer III frame sync; the length is estimated from the first frame's bit rate.
            if (b[p] == 0xff && (b[p + 1] & 0xfe) == 0xfa)
            {
                int index = b[p + 2] >> 4;
                if (index is > 0 and < 15)
                {
                    return (b.Length - p) * 8f / (s_mp3Kbps[index] * 1000f);
                }
            }
        }
        return 0f;
    }

    private static int IndexOf(byte[] b, ReadOnlySpan<byte> what, int from)
    {
        int i = b.AsSpan(from).IndexOf(what);
        return i < 0 ? -1 : i + from;
    }
}
