namespace Shell.Protocol;

/// <summary>Every field name any loaded description uses, numbered from 1 in the order first seen.</summary>
/// <remarks>Codecs over Lua keep the names as interned strings in one table per environment and fetch a key by its
/// number instead of hashing its text on every field. Thread-safe; names are never removed.</remarks>
public static class ProtocolKeys
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, int> s_index = new(StringComparer.Ordinal);
    private static byte[][] s_utf8 = new byte[16][];
    private static int s_count;

    /// <summary>The number of "_id", the key of a message's id; always present.</summary>
    public const int IdKey = 1;

    static ProtocolKeys()
    {
        IndexOf("_id");
    }

    /// <summary>How many names are numbered.</summary>
    public static int Count => Volatile.Read(ref s_count);

    /// <summary>The number of a name, numbering it when new.</summary>
    public static int IndexOf(string name)
    {
        lock (s_lock)
        {
            if (s_index.TryGetValue(name, out int i))
            {
                return i;
            }
            i = s_count + 1;
            if (i >= s_utf8.Length)
            {
                Array.Resize(ref s_utf8, s_utf8.Length * 2);
            }
            s_utf8[i] = System.Text.Encoding.UTF8.GetBytes(name);
            s_index.Add(name, i);
            Volatile.Write(ref s_count, i);
            return i;
        }
    }

    /// <summary>The UTF-8 bytes of name number <paramref name="index"/> (1 to <see cref="Count"/>).</summary>
    public static byte[] Utf8(int index)
    {
        lock (s_lock)
        {
            return s_utf8[index];
        }
    }
}
