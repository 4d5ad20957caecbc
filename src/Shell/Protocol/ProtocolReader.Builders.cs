using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Shell.Protocol.LuaWireApi;

namespace Shell.Protocol;

// Decoding through one small Lua function per record description: the decoder pushes the field values in order and
// the function's own table constructor stores them, one VM instruction per field where storing from here would take
// two API calls. The functions live in a table per environment (see ProtocolMgr.PushBuilders), keyed by the
// description's stamp; a message's function fills the table it is given, a record's makes a new one.
public static partial class ProtocolReader
{
    /// <summary>Most fields a record may have to be built by its own function: every field is a parameter (a message's
    /// or a run's function takes two more), and a Lua function has at most 200 locals. Larger records are filled field
    /// by field.</summary>
    internal const int MaxBuiltFields = 188;

    /// <summary>Where one decode stands.</summary>
    internal ref struct Reading
    {
        public nint L;
        /// <summary>Stack index of the environment's key table.</summary>
        public int Keys;
        /// <summary>Stack index of the environment's table of record functions.</summary>
        public int Builders;
        /// <summary>Highest stack index known to have room.</summary>
        public int Reserved;
        /// <summary>Values still allowed.</summary>
        public int Budget;
        public int Pos;
        public ReadOnlySpan<byte> Payload;
    }

    /// <summary>Reads the fields of a message into the table at absolute stack index <paramref name="table"/>, "_id" first.</summary>
    /// <remarks>The message has at most <see cref="MaxBuiltFields"/> fields. Leaves the stack as it found it.</remarks>
    internal static void ReadMessage(ref Reading r, int table, int id, Protocol message)
    {
        nint L = r.L;
        int f = lua_gettop(L) + 1;
        Ensure(ref r, f + 4);
        PushBuilder(ref r, message, true, f);
        lua_pushvalue(L, table);
        lua_pushinteger(L, id);
        PushFields(ref r, message, f + 2, 0);
        Call(L, message.ItemArray.Length + 2, 0);
    }

    /// <summary>Pushes the record's fields into the slots above <paramref name="below"/>, one slot per field.</summary>
    private static void PushFields(ref Reading r, Protocol record, int below, int depth)
    {
        if (depth >= WireValues.MaxDepth)
        {
            WireValues.ThrowDepth();
        }
        var items = record.ItemArray;
        // A field's slot holds a list table, the list's function and one element's function above it at most.
        Ensure(ref r, below + items.Length + 4);
        int size = record.FixedSize;
        if (size >= 0)
        {
            PushFixed(ref r, record.FieldWires, size, 1);
            return;
        }
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (!item.isArray)
            {
                PushOne(ref r, item, below + 1 + i, depth);
            }
            else
            {
                PushList(ref r, item, below + 1 + i, depth);
            }
        }
    }

    /// <summary><paramref name="count"/> records of fixed-width values only, one after the other: their bytes are
    /// checked once, then read without a check per value.</summary>
    private static void PushFixed(ref Reading r, WireType[] wires, int size, int count)
    {
        int total = size * count;
        ProtocolConver.Need(r.Payload.Length, r.Pos, total);
        r.Budget -= wires.Length * count;
        if (r.Budget < 0)
        {
            WireValues.ThrowTooManyValues();
        }
        ref byte p = ref MemoryMarshal.GetReference(r.Payload.Slice(r.Pos, total));
        r.Pos += total;
        nint L = r.L;
        nint at = 0;
        for (int e = 0; e < count; e++)
        {
            foreach (var wire in wires)
            {
                ref byte b = ref Unsafe.Add(ref p, at);
                switch (wire)
                {
                    case WireType.UInt8: lua_pushinteger(L, b); at += 1; break;
                    case WireType.Int8: lua_pushinteger(L, (sbyte)b); at += 1; break;
                    case WireType.Bool: lua_pushboolean(L, b != 0 ? 1 : 0); at += 1; break;
                    case WireType.UInt16: lua_pushinteger(L, BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ushort>(ref b))); at += 2; break;
                    case WireType.Int16: lua_pushinteger(L, BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<short>(ref b))); at += 2; break;
                    case WireType.UInt32: lua_pushinteger(L, BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<uint>(ref b))); at += 4; break;
                    case WireType.Int32: lua_pushinteger(L, BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<int>(ref b))); at += 4; break;
                    case WireType.Float32: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<uint>(ref b)))); at += 4; break;
                    case WireType.Float64: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ulong>(ref b)))); at += 8; break;
                    default: lua_pushinteger(L, BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<long>(ref b))); at += 8; break;
                }
            }
        }
    }

    /// <summary>Reads one value that is not a list into slot <paramref name="slot"/> (the top).</summary>
    private static void PushOne(ref Reading r, ProtocolItem item, int slot, int depth)
    {
        if (--r.Budget < 0)
        {
            WireValues.ThrowTooManyValues();
        }
        if (PushScalar(r.L, item.wireType, r.Payload, ref r.Pos))
        {
            return;
        }
        PushRecord(ref r, RecordOf(item), slot, depth + 1);
    }

    private static Protocol RecordOf(ProtocolItem item)
    {
        var record = item.childProtocol ?? ProtocolMgr.instance.GetStruct(item.type);
        if (record is null)
        {
            WireValues.ThrowNoStruct(item.type);
        }
        return record!;
    }

    /// <summary>Leaves a new table of the record in slot <paramref name="slot"/> (the top).</summary>
    private static void PushRecord(ref Reading r, Protocol record, int slot, int depth)
    {
        int n = record.ItemArray.Length;
        if (n > MaxBuiltFields)
        {
            Fill(ref r, record, slot, depth);
            return;
        }
        PushBuilder(ref r, record, false, slot);
        PushFields(ref r, record, slot, depth);
        Call(r.L, n, 1);
    }

    /// <summary>A record too large for a function of its own, made and filled one field at a time.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fill(ref Reading r, Protocol record, int slot, int depth)
    {
        // The field-by-field reader takes a few slots per level below it.
        Ensure(ref r, slot + StackNeed);
        NewTable(r.L, 0, record.ItemArray.Length);
        ReadRecord(r.L, slot, r.Keys, record, r.Payload, ref r.Pos, depth, ref r.Budget);
    }

    /// <summary>Reads a list into a new table in slot <paramref name="slot"/> (the top).</summary>
    private static void PushList(ref Reading r, ProtocolItem item, int slot, int depth)
    {
        nint L = r.L;
        // Counts are unsigned, as they are written.
        int count = ProtocolConver.GetUInt16(r.Payload, ref r.Pos);
        // Every element but a record takes at least one byte: a count past the bytes left is refused before any table.
        int least = item.wireType == WireType.Record ? 0 : Math.Max(1, WireTypes.FixedSize(item.wireType));
        if (least > 0)
        {
            ProtocolConver.Need(r.Payload.Length, r.Pos, count * least);
        }
        // Records may take no bytes, so their list is not sized by the count alone.
        int room = least > 0 ? count : Math.Min(count, 256);
        NewTable(L, room, 0);
        if (least > 0 || count == 0)
        {
            for (int i = 1; i <= count; i++)
            {
                PushOne(ref r, item, slot + 1, depth);
                Append(L, slot, i, room);
            }
            return;
        }
        var record = RecordOf(item);
        int n = record.ItemArray.Length;
        if (n > MaxBuiltFields)
        {
            for (int i = 1; i <= count; i++)
            {
                if (--r.Budget < 0)
                {
                    WireValues.ThrowTooManyValues();
                }
                Fill(ref r, record, slot + 1, depth + 1);
                Append(L, slot, i, room);
            }
            return;
        }
        // Elements are built in runs by one call each: a run's function takes the list, the first index and the fields
        // of every element of the run, and stores the new tables itself. Runs are powers of two long, so a few
        // functions per record cover every count.
        int longest = LongestRun(n);
        int size = record.FixedSize;
        for (int i = 1; i <= count;)
        {
            int run = Math.Min(longest, count - i + 1);
            int j = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)run);
            run = 1 << j;
            r.Budget -= run;
            if (r.Budget < 0)
            {
                WireValues.ThrowTooManyValues();
            }
            PushRunBuilder(ref r, record, j, slot + 1);
            lua_pushvalue(L, slot);
            lua_pushinteger(L, i);
            int below = slot + 3;
            if (size > 0)
            {
                // A run of fixed-width records is read in one go.
                if (depth + 1 >= WireValues.MaxDepth)
                {
                    WireValues.ThrowDepth();
                }
                Ensure(ref r, below + run * n + 4);
                PushFixed(ref r, record.FieldWires, size, run);
            }
            else
            {
                for (int e = 0; e < run; e++)
                {
                    PushFields(ref r, record, below, depth + 1);
                    below += n;
                }
            }
            Call(L, 2 + run * n, 0);
            i += run;
        }
    }

    /// <summary>Elements of a record of <paramref name="fields"/> fields one run's call takes: a power of two, at most 64.</summary>
    private static int LongestRun(int fields)
    {
        int most = Math.Max(1, Math.Min(64, MaxBuiltFields / Math.Max(1, fields)));
        return 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)most));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Append(nint L, int list, int i, int room)
    {
        if (i <= room)
        {
            lua_rawseti_sized(L, list, i);
        }
        else
        {
            RawSetIGrowing(L, list, i);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Ensure(ref Reading r, int highest)
    {
        if (highest > r.Reserved)
        {
            Grow(ref r, highest);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Grow(ref Reading r, int highest)
    {
        int top = lua_gettop(r.L);
        int n = highest - top + 64;
        if (lua_checkstack(r.L, n) == 0)
        {
            throw new ProtocolException("the Lua stack cannot grow");
        }
        r.Reserved = top + n;
    }

    /// <summary>Calls the record function below <paramref name="nargs"/> values, protected: a Lua error (no memory, a C
    /// stack too deep) comes back as a status here instead of unwinding through managed frames.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Call(nint L, int nargs, int nresults)
    {
        if (lua_pcallk(L, nargs, nresults, 0, 0, 0) != LUA_OK)
        {
            ThrowLuaError(L);
        }
    }

    /// <summary>Pushes the function that builds <paramref name="record"/> into slot <paramref name="slot"/> (the top),
    /// making it on first use in this environment.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushBuilder(ref Reading r, Protocol record, bool message, int slot)
    {
        // Each description has sixteen keys: its record function, its runs of 2^j elements at 1 + j, and its message
        // function at the negated first.
        long key = message ? -16L * record.Stamp : 16L * record.Stamp;
        if (lua_rawgeti(r.L, r.Builders, key) != LUA_TFUNCTION)
        {
            lua_settop(r.L, slot - 1);
            Build(r.L, r.Builders, key, BuilderSource(record, message));
        }
    }

    /// <summary>Pushes the function that builds a run of 2^<paramref name="j"/> elements of <paramref name="record"/>
    /// into slot <paramref name="slot"/> (the top).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushRunBuilder(ref Reading r, Protocol record, int j, int slot)
    {
        long key = 16L * record.Stamp + 1 + j;
        if (lua_rawgeti(r.L, r.Builders, key) != LUA_TFUNCTION)
        {
            lua_settop(r.L, slot - 1);
            Build(r.L, r.Builders, key, RunBuilderSource(record, 1 << j));
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe void Build(nint L, int builders, long key, string source)
    {
        byte[] code = Encoding.UTF8.GetBytes(source);
        byte* name = stackalloc byte[] { (byte)'=', (byte)'r', (byte)'e', (byte)'c', (byte)'o', (byte)'r', (byte)'d', 0 };
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        int status;
        fixed (byte* p = code)
        {
            status = luaL_loadbufferx(L, p, (nuint)code.Length, name, mode);
        }
        if (status != LUA_OK || lua_pcallk(L, 0, 1, 0, 0, 0) != LUA_OK)
        {
            ThrowLuaError(L);
        }
        lua_pushvalue(L, -1);
        RawSetIGrowing(L, builders, key);
    }

    /// <summary>The chunk that answers a record's function: <c>function(p1, ...) return {k1=p1, ...} end</c>, or for a
    /// message <c>function(t, id, p1, ...) t._id=id t.k1=p1 ... end</c>, keys in field order.</summary>
    internal static string BuilderSource(Protocol record, bool message)
    {
        var items = record.ItemArray;
        var sb = new StringBuilder("return function(");
        if (message)
        {
            sb.Append("t,id");
        }
        for (int i = 0; i < items.Length; i++)
        {
            if (message || i > 0)
            {
                sb.Append(',');
            }
            sb.Append('p').Append(i + 1);
        }
        sb.Append(')');
        if (message)
        {
            sb.Append(" t._id=id");
            for (int i = 0; i < items.Length; i++)
            {
                sb.Append(" t");
                AppendKey(sb, items[i].name, field: true);
                sb.Append("=p").Append(i + 1);
            }
        }
        else
        {
            sb.Append(" return {");
            for (int i = 0; i < items.Length; i++)
            {
                AppendKey(sb, items[i].name, field: false);
                sb.Append("=p").Append(i + 1).Append(',');
            }
            sb.Append('}');
        }
        return sb.Append(" end").ToString();
    }

    /// <summary>The chunk that answers the function of a run of <paramref name="run"/> list elements:
    /// <c>function(l, i, p1, ...) l[i]={k1=p1, ...} l[i+1]={...} ... end</c>.</summary>
    internal static string RunBuilderSource(Protocol record, int run)
    {
        var items = record.ItemArray;
        var sb = new StringBuilder("return function(l,i");
        for (int p = 1; p <= run * items.Length; p++)
        {
            sb.Append(",p").Append(p);
        }
        sb.Append(')');
        int next = 1;
        for (int e = 0; e < run; e++)
        {
            sb.Append(e == 0 ? " l[i]={" : " l[i+" + e + "]={");
            foreach (var item in items)
            {
                AppendKey(sb, item.name, field: false);
                sb.Append("=p").Append(next++).Append(',');
            }
            sb.Append('}');
        }
        return sb.Append(" end").ToString();
    }

    /// <summary>A key as <c>.name</c> (or <c>name</c> in a constructor) when it is a plain identifier, else as a string
    /// literal of escaped bytes.</summary>
    private static void AppendKey(StringBuilder sb, string name, bool field)
    {
        if (IsIdentifier(name))
        {
            sb.Append(field ? "." : "").Append(name);
            return;
        }
        sb.Append("[\"");
        foreach (byte b in Encoding.UTF8.GetBytes(name))
        {
            sb.Append('\\').Append(((int)b).ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        }
        sb.Append("\"]");
    }

    private static readonly HashSet<string> s_reserved = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil",
        "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    private static bool IsIdentifier(string name)
    {
        if (name.Length == 0 || char.IsAsciiDigit(name[0]) || s_reserved.Contains(name))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowLuaError(nint L)
    {
        string text = lua_type(L, -1) == LUA_TSTRING ? Encoding.UTF8.GetString(StringBytes(L, -1)) : "no message";
        throw new ProtocolException("the Lua table cannot be made: " + text);
    }
}
