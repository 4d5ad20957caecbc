using System.Collections;
using Engine;

namespace LuaBinding;

/// <summary>An object that tells what managed memory it holds, charged to the memory limit while Lua holds it.</summary>
/// <remarks>Implement it explicitly, so scripts do not see it as a member.</remarks>
public interface ILuaMemoryCost
{
    long LuaMemoryCost { get; }
}

/// <summary>Managed memory that scripts make the process take, counted against the memory limit.</summary>
/// <remarks>
/// An object Lua holds a userdata for is charged what it holds (arrays, lists and dictionaries by their length, textures
/// by their pixels, <see cref="ILuaMemoryCost"/> objects by their own count) until the userdata is collected. A native
/// call whose results pass the limit is the Lua error "not enough memory" at its return. Exported members that take
/// a size from a script call <see cref="EnsureRoom"/> before they allocate.
/// </remarks>
public static class LuaMemory
{
    /// <summary>Throws <see cref="InsufficientMemoryException"/> when <paramref name="bytes"/> more would pass the memory
    /// limit of the environment whose call runs on this thread; nothing when none runs or it has no limit.</summary>
    public static void EnsureRoom(long bytes)
    {
        var state = LuaState.Current;
        if (state is null || bytes <= 0 || state.HasRoomFor(state.MainL, bytes))
        {
            return;
        }
        throw new InsufficientMemoryException($"not enough memory for {bytes} bytes (memory limit {state.MemoryLimit >> 20} MiB)");
    }

    /// <summary>Charges <paramref name="bytes"/> an engine object keeps to the environment whose call runs on this
    /// thread; answers that environment to release them to, or null when none runs or it has no limit.</summary>
    internal static IAllocationAccount? Take(long bytes)
    {
        var state = LuaState.Current;
        if (state is null || state.MemoryLimit == 0 || state.IsClosed)
        {
            return null;
        }
        state.Charge(bytes);
        return state;
    }

    /// <summary><see cref="EnsureRoom"/> for an array of <paramref name="length"/> elements of <paramref name="elementType"/>.</summary>
    public static void EnsureRoomForArray(Type elementType, long length) => EnsureRoom(length * ElementBytes(elementType));

    /// <summary>What one element of an array of <paramref name="t"/> takes: a reference, or the value's own size.</summary>
    public static long ElementBytes(Type t) => t.IsValueType ? System.Runtime.CompilerServices.RuntimeHelpers.SizeOf(t.TypeHandle) : IntPtr.Size;

    /// <summary>What an object handed to Lua is charged to the limit.</summary>
    internal static long CostOf(object o)
    {
        switch (o)
        {
            case ILuaMemoryCost c:
                return Math.Max(0, c.LuaMemoryCost);
            case Array a:
                return a.LongLength * ElementBytes(a.GetType().GetElementType()!) + (MayHoldStrings(a.GetType()) ? StringsIn(a) : 0);
            case Texture2D t:
                return t.IsDestroyed ? 0 : t.Pixels.LongLength + AllocationGate.StringBytes(t.Name);
            case MemoryStream s:
                return s.CanRead || s.CanWrite ? s.Capacity : 0;
            case IDictionary d:
                return (long)d.Count * CollectionSlotBytes + (MayHoldStrings(d.GetType()) ? StringsIn(d) : 0);
            case IList l:
                return (long)l.Count * CollectionSlotBytes + (MayHoldStrings(l.GetType()) ? StringsIn(l) : 0);
            case ICollection c:
                return (long)c.Count * CollectionSlotBytes;
            default:
                return 0;
        }
    }

    /// <summary>What one element of a list or entry of a dictionary is charged besides the strings it holds.</summary>
    internal const long CollectionSlotBytes = 16;

    /// <summary>What a list element (or dictionary value) holds as a string, besides its slot.</summary>
    internal static long StringBytes(object? value) => value is string s ? AllocationGate.StringBytes(s) : 0;

    /// <summary>Called when an object Lua may hold has changed what it holds: its charge in the environment whose call
    /// runs on this thread is measured again.</summary>
    internal static void Changed(object o) => LuaState.Current?.Remeasure(o);

    // Per collection type: whether its elements (keys or values) may be strings.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_holdsStrings = new();

    private static bool MayHoldStrings(Type collection) => s_holdsStrings.GetOrAdd(collection, static t =>
    {
        static bool Str(Type e) => e == typeof(string) || e == typeof(object);
        return typeof(IDictionary).IsAssignableFrom(t) ? Str(Builtins.KeyType(t)) || Str(Builtins.ValueType(t)) : Str(Builtins.ElementType(t));
    });

    private static long StringsIn(IEnumerable items)
    {
        long bytes = 0;
        if (items is IDictionary d)
        {
            foreach (DictionaryEntry e in d)
            {
                bytes += StringBytes(e.Key) + StringBytes(e.Value);
            }
            return bytes;
        }
        foreach (var item in items)
        {
            bytes += StringBytes(item);
        }
        return bytes;
    }
}
