namespace Engine;

/// <summary>Whether two delegates stand for the same listener, for the engine's listener lists.</summary>
/// <remarks>
/// A scripting layer makes a new delegate each time it converts one of its functions, so "remove the listener I
/// added" cannot rest on delegate equality alone: the layer registers how to see that two delegates call the same
/// function of its own.
/// </remarks>
public static class ListenerIdentity
{
    private static Func<Delegate, Delegate, bool>? s_sameFunction;

    /// <summary>Registers the scripting layer's test; the last registration holds.</summary>
    public static void Register(Func<Delegate, Delegate, bool> sameFunction) => Volatile.Write(ref s_sameFunction, sameFunction);

    public static bool Same(Delegate a, Delegate b) => a.Equals(b) || (Volatile.Read(ref s_sameFunction)?.Invoke(a, b) ?? false);

    /// <summary>The index of the last listener that is the same as <paramref name="listener"/>; -1 when none.</summary>
    public static int LastIndexOf<T>(List<T> listeners, T listener) where T : Delegate
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            if (Same(listeners[i], listener))
            {
                return i;
            }
        }
        return -1;
    }
}
