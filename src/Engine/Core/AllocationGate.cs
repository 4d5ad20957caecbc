using System.Reflection;

namespace Engine;

/// <summary>Asked before the engine allocates a buffer whose size came from outside (a texture of a given size), and
/// told of objects made on a script's behalf that live on in the engine.</summary>
/// <remarks>The script binding installs a check against the running script environment's memory limit; the check
/// throws to refuse. Without one every size is allowed and nothing is charged.</remarks>
public static class AllocationGate
{
    /// <summary>What a scene object is charged: the object, its transform and its lists.</summary>
    public const int GameObjectBytes = 1024;

    /// <summary>What a component added to a scene object is charged.</summary>
    public const int ComponentBytes = 512;

    /// <summary>A kept value this large is asked for before it is kept; smaller ones are only charged, so that
    /// engine code setting everyday names and texts never meets a refusal.</summary>
    public const int AskAbove = 64 << 10;

    public static Action<long>? Check { get; set; }

    /// <summary>Charges bytes an object keeps while it lives to the limit of the script running on this thread;
    /// answers the account to give them back to, or null when none runs or it has no limit. Never refuses: a
    /// charge past the limit fails the script's call at its return.</summary>
    public static Func<long, IAllocationAccount?>? Charge { get; set; }

    /// <summary>Told when an object whose charge follows a script's handle on it (a texture's pixels and name) has
    /// changed what it holds, so that the charge is measured again.</summary>
    public static Action<object>? Changed { get; set; }

    public static void Ask(long bytes) => Check?.Invoke(bytes);

    /// <summary><see cref="Ask"/> for a value about to be kept, when it is large enough to matter.</summary>
    public static void AskToKeep(long bytes)
    {
        if (bytes >= AskAbove)
        {
            Ask(bytes);
        }
    }

    /// <summary>What a kept string takes: its UTF-16 characters.</summary>
    public static long StringBytes(string? s) => s is null ? 0 : 2L * s.Length;

    /// <summary>After a script has set a value an engine object keeps: what the object keeps is charged again.</summary>
    public static void Kept(object o)
    {
        if (o is EngineObject e)
        {
            e.RemeasureKept();
        }
    }

    // Objects charged, with the account and amount to give back when they are destroyed.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineObject, Held> s_held = new();

    /// <summary>An object's charge: <see cref="Bytes"/> in all, <see cref="Kept"/> of them for what it keeps (names, texts).</summary>
    private sealed class Held(IAllocationAccount account, long bytes, long kept)
    {
        public IAllocationAccount Account { get; } = account;

        public long Bytes { get; set; } = bytes;

        public long Kept { get; set; } = kept;
    }

    /// <summary>Charges <paramref name="bytes"/> plus <paramref name="kept"/> for <paramref name="o"/>; true when it
    /// was charged (see <see cref="Return"/>).</summary>
    internal static bool Take(EngineObject o, long bytes, long kept)
    {
        if (Charge?.Invoke(bytes + kept) is not { } account)
        {
            return false;
        }
        s_held.AddOrUpdate(o, new Held(account, bytes + kept, kept));
        return true;
    }

    /// <summary>Charges what <paramref name="o"/> keeps anew: the difference goes to (or back to) its account.</summary>
    internal static void Rekeep(EngineObject o, long kept)
    {
        if (s_held.TryGetValue(o, out var held) && held.Kept != kept)
        {
            long grow = kept - held.Kept;
            held.Kept = kept;
            held.Bytes += grow;
            held.Account.Release(-grow);
        }
    }

    /// <summary>Gives back what <see cref="Take"/> charged for <paramref name="o"/>.</summary>
    internal static void Return(EngineObject o)
    {
        if (s_held.TryGetValue(o, out var held))
        {
            s_held.Remove(o);
            held.Account.Release(held.Bytes);
        }
    }

    // The string fields of each component type, for what it keeps.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_stringFields = new();

    /// <summary>What the string fields of <paramref name="c"/> hold (its texts, names and paths).</summary>
    internal static long StringFieldBytes(Component c)
    {
        long bytes = 0;
        foreach (var f in s_stringFields.GetOrAdd(c.GetType(), StringFieldsOf))
        {
            bytes += StringBytes((string?)f.GetValue(c));
        }
        return bytes;
    }

    private static FieldInfo[] StringFieldsOf(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType == typeof(string))
                {
                    list.Add(f);
                }
            }
        }
        return list.ToArray();
    }
}

/// <summary>Where bytes charged by <see cref="AllocationGate.Charge"/> go back to.</summary>
public interface IAllocationAccount
{
    /// <summary>Gives back <paramref name="bytes"/>; a negative amount charges that much more.</summary>
    void Release(long bytes);
}
