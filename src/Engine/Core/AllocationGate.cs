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

    public static Action<long>? Check { get; set; }

    /// <summary>Charges bytes an object keeps while it lives to the limit of the script running on this thread;
    /// answers the account to give them back to, or null when none runs or it has no limit. Never refuses: a
    /// charge past the limit fails the script's call at its return.</summary>
    public static Func<long, IAllocationAccount?>? Charge { get; set; }

    public static void Ask(long bytes) => Check?.Invoke(bytes);

    // Objects charged, with the account and amount to give back when they are destroyed.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineObject, Held> s_held = new();

    private sealed record Held(IAllocationAccount Account, long Bytes);

    /// <summary>Charges <paramref name="bytes"/> for <paramref name="o"/>; true when it was charged (see <see cref="Return"/>).</summary>
    internal static bool Take(EngineObject o, long bytes)
    {
        if (Charge?.Invoke(bytes) is not { } account)
        {
            return false;
        }
        s_held.AddOrUpdate(o, new Held(account, bytes));
        return true;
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
}

/// <summary>Where bytes charged by <see cref="AllocationGate.Charge"/> go back to.</summary>
public interface IAllocationAccount
{
    void Release(long bytes);
}
