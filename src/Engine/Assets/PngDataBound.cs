using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>Checks that a PNG's compressed pixel data inflates to no more than its header's size implies, before the
/// decoder runs: the decoder grows its output buffer for as long as the data goes on, so a file declaring 1 x 1 pixels
/// could otherwise take gigabytes to decode.</summary>
/// <remarks>
/// The other formats the decoder reads write into buffers sized from their headers and drop what does not fit, so they
/// need no such check. The check inflates into a small scratch buffer and stops one buffer past the bound; data that
/// cannot reach the bound (deflate expands at most 1032 times) is not inflated at all. Data the check cannot read
/// (a damaged stream, a chunk cut short) is left to the decoder to refuse.
/// </remarks>
internal static class PngDataBound
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>What one compressed byte can inflate to at most.</summary>
    private const long MaxDeflateRatio = 1032;

    /// <summary>Null when the bytes are not a PNG or their data fits the header; else why the image is refused.</summary>
    public static string? Check(byte[] data)
    {
        if (data.Length < Signature.Length || !data.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            return null;
        }
        var idat = new List<(int Offset, int Length)>();
        long raw = -1;
        bool rawDeflate = false;
        int width = 0, height = 0;
        int at = Signature.Length;
        while (at + 8 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = data.AsSpan(at + 4, 4);
            int body = at + 8;
            if (length > int.MaxValue || body + (long)length > data.Length)
            {
                break;
            }
            if (type.SequenceEqual("CgBI"u8))
            {
                // The Apple variant: raw deflate data without the zlib header.
                rawDeflate = true;
            }
            else if (type.SequenceEqual("IHDR"u8) && length >= 13)
            {
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(body)), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(body + 4)), int.MaxValue);
                raw = RawSize(width, height, data[body + 8], data[body + 9], data[body + 12] == 1);
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat.Add((body, (int)length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            at = body + (int)length + 4;
        }
        if (raw < 0 || idat.Count == 0)
        {
            return null;
        }
        long compressed = idat.Sum(c => (long)c.Length);
        if (compressed * MaxDeflateRatio <= raw)
        {
            return null;
        }
        try
        {
            using var source = new SegmentStream(data, idat);
            using Stream inflate = rawDeflate ? new DeflateStream(source, CompressionMode.Decompress) : new ZLibStream(source, CompressionMode.Decompress);
            var scratch = new byte[64 * 1024];
            long total = 0;
            int n;
            while ((n = inflate.Read(scratch, 0, scratch.Length)) > 0)
            {
                total += n;
                if (total > raw)
                {
                    return $"the image's compressed data holds more than the {raw} bytes its {width} x {height} pixels take";
                }
            }
            return null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>The bytes of filtered scan lines (a filter byte and the packed pixels of each line, per Adam7 pass when
    /// interlaced) for the header's fields; -1 for a colour type or bit depth that is not PNG's.</summary>
    internal static long RawSize(int width, int height, int bitDepth, int colorType, bool interlaced)
    {
        int channels = colorType switch
        {
            0 or 3 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16) || width <= 0 || height <= 0)
        {
            return -1;
        }
        long Lines(long w, long h) => w <= 0 || h <= 0 ? 0 : h * (1 + ((w * channels * bitDepth) + 7) / 8);
        if (!interlaced)
        {
            return Lines(width, height);
        }
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long size = 0;
        for (int p = 0; p < 7; p++)
        {
            size += Lines(((long)width - x0[p] + dx[p] - 1) / dx[p], ((long)height - y0[p] + dy[p] - 1) / dy[p]);
        }
        return size;
    }

    /// <summary>The IDAT chunks' bodies read as one stream, without copying them together.</summary>
    private sealed class SegmentStream(byte[] data, List<(int Offset, int Length)> segments) : Stream
    {
        private int _segment;
        private int _inSegment;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_segment < segments.Count && _inSegment == segments[_segment].Length)
            {
                _segment++;
                _inSegment = 0;
            }
            if (_segment == segments.Count || buffer.IsEmpty)
            {
                return 0;
            }
            var (start, length) = segments[_segment];
            int n = Math.Min(buffer.Length, length - _inSegment);
            data.AsSpan(start + _inSegment, n).CopyTo(buffer);
            _inSegment += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
