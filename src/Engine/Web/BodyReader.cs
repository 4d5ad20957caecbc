namespace Engine;

/// <summary>The bounds of one body read: at most <paramref name="MaxBytes"/> in all (0: none), at least
/// <paramref name="MinBytesPerSecond"/> × <paramref name="WindowSeconds"/> bytes in every window of that many seconds
/// (either 0: no lowest rate), and no read waiting longer than <paramref name="ReadTimeout"/> (zero or less: none).</summary>
/// <remarks>The byte counts include what had arrived before the read began (a resumed download's partial file).</remarks>
public readonly record struct BodyBounds(long MaxBytes, long MinBytesPerSecond, int WindowSeconds, TimeSpan ReadTimeout);

/// <summary>A body read stopped by one of its <see cref="BodyBounds"/>.</summary>
public sealed class BodyBoundException : IOException
{
    private BodyBoundException(bool tooLarge, long bytes, long limit, int window, string message)
        : base(message)
    {
        TooLarge = tooLarge;
        Bytes = bytes;
        Limit = limit;
        WindowSeconds = window;
    }

    /// <summary>True when the body passed the size limit; false when it came slower than the lowest rate.</summary>
    public bool TooLarge { get; }

    /// <summary>Too large: the size the body would at least have (announced or received). Too slow: the bytes the last window brought.</summary>
    public long Bytes { get; }

    /// <summary>Too large: the size limit. Too slow: the lowest rate in bytes a second.</summary>
    public long Limit { get; }

    public int WindowSeconds { get; }

    internal static BodyBoundException Large(long bytes, long limit) =>
        new(true, bytes, limit, 0, $"The answer is larger than {limit} bytes (at least {bytes}).");

    internal static BodyBoundException Slow(long brought, long rate, int window) =>
        new(false, brought, rate, window, $"The transfer is slower than {rate} bytes a second: {brought} bytes in {window} s.");
}

/// <summary>The one loop every body read from outside runs through (engine requests, error answers included, and the
/// launcher's resumable downloads), so that each bound is checked in one place and in one order on every byte.</summary>
public static class BodyReader
{
    /// <summary>Reads <paramref name="source"/> to its end, or until <paramref name="length"/> bytes when it is known, handing
    /// each chunk to <paramref name="write"/>; answers the bytes counted (from <paramref name="received"/> on), or null when
    /// <paramref name="stopped"/> answered true before a chunk was written.</summary>
    /// <param name="length">The announced length of what is still to come; -1 when unknown.</param>
    /// <param name="received">What had arrived before (counted against the bounds; the rate's window starts from it).</param>
    /// <param name="keepWithinLimit">For a body kept only as far as the limit (an error answer): reading stops quietly at
    /// <see cref="BodyBounds.MaxBytes"/>, and a body that ends early is not a failure.</param>
    /// <param name="progress">After each chunk written, with the bytes counted so far.</param>
    /// <exception cref="BodyBoundException">The body passes the size limit (announced or received) or the lowest rate.</exception>
    /// <exception cref="OperationCanceledException">A read outlasted the read time-out, or <paramref name="token"/> was cancelled.</exception>
    /// <exception cref="IOException">The body ended before its announced length.</exception>
    public static async Task<long?> ReadAsync(Stream source, long length, long received, BodyBounds bounds, byte[] buffer,
        Func<ReadOnlyMemory<byte>, ValueTask> write, Func<bool>? stopped, Action<long>? progress, bool keepWithinLimit,
        CancellationToken token)
    {
        long max = bounds.MaxBytes > 0 ? bounds.MaxBytes : long.MaxValue;
        // Room left under the limit; compared, never summed, so that no announced length can overflow past it.
        long room = Math.Max(0, max - received);
        if (keepWithinLimit)
        {
            length = length >= 0 ? Math.Min(length, room) : room;
        }
        else if (length > room)
        {
            throw BodyBoundException.Large(SaturatingSum(received, length), max);
        }
        long end = length >= 0 ? received + length : long.MaxValue;
        var rate = new RateWindow(bounds.MinBytesPerSecond, bounds.WindowSeconds, received);
        using var read = CancellationTokenSource.CreateLinkedTokenSource(token);
        bool timed = bounds.ReadTimeout > TimeSpan.Zero;
        while (received < end)
        {
            if (timed)
            {
                read.CancelAfter(bounds.ReadTimeout);
            }
            int n = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, end - received)), read.Token).ConfigureAwait(false);
            if (timed && !read.TryReset())
            {
                throw new OperationCanceledException(read.Token);
            }
            if (n == 0)
            {
                break;
            }
            if (stopped?.Invoke() == true)
            {
                return null;
            }
            if (n > max - received)
            {
                throw BodyBoundException.Large(received + n, max);
            }
            received += n;
            if (rate.TooSlow(received, out long brought))
            {
                throw BodyBoundException.Slow(brought, bounds.MinBytesPerSecond, bounds.WindowSeconds);
            }
            await write(buffer.AsMemory(0, n)).ConfigureAwait(false);
            progress?.Invoke(received);
        }
        if (length >= 0 && received < end && !keepWithinLimit)
        {
            throw new IOException($"The transfer ended after {received} of {end} bytes.");
        }
        return received;
    }

    private static long SaturatingSum(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;
}
