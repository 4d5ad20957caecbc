using LuaBinding;

namespace CustomDataStruct;

/// <summary>A fixed-size byte buffer with stream, reader and writer views made on first use.</summary>
/// <remarks>One owner at a time; not locked.</remarks>
[LuaExport]
public sealed class StreamBuffer : IDisposable, ILuaMemoryCost
{
    private byte[]? mBuffer;
    private MemoryStream? mMemStream;
    private BinaryReader? mBinaryReader;
    private BinaryWriter? mBinaryWriter;
    private bool _canWrite;
    private bool _canRead;

    public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
    {
        if (bufferSize < 1)
        {
            throw new ArgumentException("expectedSize must > 0!");
        }
        LuaMemory.EnsureRoom(bufferSize);
        mBuffer = new byte[bufferSize];
        SetOperate(canWrite, canRead);
    }

    long ILuaMemoryCost.LuaMemoryCost => mBuffer?.LongLength ?? 0;

    public bool canWrite => _canWrite;

    public bool canRead => _canRead;

    internal void SetOperate(bool canWrite, bool canRead)
    {
        if (!canWrite && (mBuffer is null || mBuffer.Length == 0))
        {
            throw new InvalidOperationException("bufferSize must > 0 when can not write");
        }
        _canWrite = canWrite;
        _canRead = canRead;
    }

    public MemoryStream memStream
    {
        get
        {
            if (!_canRead && !_canWrite)
            {
                throw new InvalidOperationException("The stream buffer can not read and can not write!");
            }
            ObjectDisposedException.ThrowIf(mBuffer is null, this);
            // Fixed capacity: the stream cannot grow past the buffer.
            return mMemStream ??= new MemoryStream(mBuffer, 0, mBuffer.Length, writable: true, publiclyVisible: true);
        }
    }

    public BinaryReader binaryReader
    {
        get
        {
            if (!_canRead)
            {
                throw new InvalidOperationException("The stream buffer can not read!");
            }
            return mBinaryReader ??= new ViewReader(memStream);
        }
    }

    public BinaryWriter binaryWriter
    {
        get
        {
            if (!_canWrite)
            {
                throw new InvalidOperationException("The stream buffer can not write!");
            }
            return mBinaryWriter ??= new BinaryWriter(memStream, System.Text.Encoding.UTF8, leaveOpen: true);
        }
    }

    public int size => mBuffer?.Length ?? 0;

    public void CopyFrom(byte[] src, int srcOffset, int dstOffest, int length) =>
        Buffer.BlockCopy(src, srcOffset, Storage, dstOffest, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffest, int length) =>
        Buffer.BlockCopy(Storage, srcOffset, dst, dstOffest, length);

    public long Position() => (mMemStream ?? throw new InvalidOperationException("The stream view has not been made yet.")).Position;

    public void SetPosition(long offset) =>
        (mMemStream ?? throw new InvalidOperationException("The stream view has not been made yet.")).Position = offset;

    public void ResetStream() => memStream.Position = 0;

    public void ClearBuffer()
    {
        if (mBuffer is not null)
        {
            Array.Clear(mBuffer);
        }
    }

    /// <summary>The storage itself (shared, not a copy).</summary>
    public byte[] GetBuffer() => Storage;

    /// <summary>A pooled copy of the whole buffer.</summary>
    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    private byte[] Storage => mBuffer ?? throw new ObjectDisposedException(nameof(StreamBuffer));

    internal bool HasStorage => mBuffer is not null;

    /// <summary>The platform's reader, except that a count asked of ReadBytes or ReadChars is first cut to what the
    /// stream still holds: the platform allocates the whole count before reading, whatever a script asks.</summary>
    private sealed class ViewReader(Stream stream) : BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true)
    {
        public override byte[] ReadBytes(int count) => base.ReadBytes(Available(count));

        public override char[] ReadChars(int count) => base.ReadChars(Available(count));

        // Every char takes at least one byte, so no more can be read than the bytes left.
        private int Available(int count) => count <= 0 ? count : (int)Math.Min(count, Math.Max(0, BaseStream.Length - BaseStream.Position));
    }

    public void Dispose()
    {
        mBuffer = null;
        mBinaryReader?.Dispose();
        mBinaryWriter?.Dispose();
        mMemStream?.Dispose();
        mBinaryReader = null;
        mBinaryWriter = null;
        mMemStream = null;
    }
}

/// <summary>Recycled stream buffers and byte arrays, pooled by exact size; safe from any thread.</summary>
[LuaExport]
public static class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;

    /// <summary>Bytes each pool keeps at most: recycling past it drops the buffer, so scripts cannot park unbounded memory here.</summary>
    internal const long MaxPooledBytes = 64L << 20;

    private static long streamBytes;
    private static long bufferBytes;

    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = new();
    private static int streamCount;
    private static int bufferCount;

    public static int StreamCount
    {
        get { lock (streamPool) return streamCount; }
    }

    public static int BufferCount
    {
        get { lock (bufferPool) return bufferCount; }
    }

    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        if (expectedSize < 1)
        {
            throw new ArgumentException("expectedSize must > 0!");
        }
        lock (streamPool)
        {
            if (!streamPool.TryGetValue(expectedSize, out var queue))
            {
                streamPool[expectedSize] = queue = new Queue<StreamBuffer>();
            }
            if (queue.Count > 0)
            {
                var s = queue.Dequeue();
                streamCount--;
                streamBytes -= s.size;
                s.SetOperate(canWrite, canRead);
                return s;
            }
        }
        return new StreamBuffer(expectedSize, canWrite, canRead);
    }

    public static void RecycleStream(StreamBuffer? stream)
    {
        if (stream is null || !stream.HasStorage)
        {
            return;
        }
        lock (streamPool)
        {
            if (streamBytes + stream.size > MaxPooledBytes)
            {
                return;
            }
            if (!streamPool.TryGetValue(stream.size, out var queue))
            {
                streamPool[stream.size] = queue = new Queue<StreamBuffer>();
            }
            stream.ClearBuffer();
            // Rewinding needs a view the flags allow; a buffer with neither flag has no view to rewind.
            if (stream.canRead || stream.canWrite)
            {
                stream.ResetStream();
            }
            streamCount++;
            streamBytes += stream.size;
            queue.Enqueue(stream);
        }
    }

    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize < 1)
        {
            throw new ArgumentException("expectedSize must > 0!");
        }
        lock (bufferPool)
        {
            if (!bufferPool.TryGetValue(expectedSize, out var queue))
            {
                bufferPool[expectedSize] = queue = new Queue<byte[]>();
            }
            if (queue.Count > 0)
            {
                bufferCount--;
                bufferBytes -= expectedSize;
                return queue.Dequeue();
            }
        }
        LuaMemory.EnsureRoom(expectedSize);
        return new byte[expectedSize];
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer)
    {
        var copy = GetBuffer(streamBuffer.size);
        Buffer.BlockCopy(streamBuffer.GetBuffer(), 0, copy, 0, streamBuffer.size);
        return copy;
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        var copy = GetBuffer(length);
        Buffer.BlockCopy(streamBuffer.GetBuffer(), start, copy, 0, length);
        return copy;
    }

    public static byte[]? DeepCopy(byte[]? bytes)
    {
        if (bytes is null)
        {
            return null;
        }
        if (bytes.Length == 0)
        {
            return Array.Empty<byte>();
        }
        var copy = GetBuffer(bytes.Length);
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        return copy;
    }

    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0)
        {
            return;
        }
        lock (bufferPool)
        {
            if (bufferCount > BUFFER_POOL_SIZE || bufferBytes + buffer.Length > MaxPooledBytes)
            {
                return;
            }
            if (!bufferPool.TryGetValue(buffer.Length, out var queue))
            {
                bufferPool[buffer.Length] = queue = new Queue<byte[]>();
            }
            Array.Clear(buffer);
            bufferCount++;
            bufferBytes += buffer.Length;
            queue.Enqueue(buffer);
        }
    }
}
