using LuaBinding;

namespace Shell.UI;

/// <summary>Removing a listener that a script passed: the binding makes a new delegate for every call, so the same Lua function is matched by identity.</summary>
internal static class ScriptDelegates
{
    /// <summary>The list without the last occurrence of <paramref name="fn"/> (or of a delegate calling the same Lua function).</summary>
    public static T? Remove<T>(T? list, T? fn) where T : Delegate
    {
        if (list is null || fn is null)
        {
            return list;
        }
        var items = list.GetInvocationList();
        int at = LastIndexOf(items, fn);
        if (at < 0)
        {
            return list;
        }
        Delegate? result = null;
        for (int i = 0; i < items.Length; i++)
        {
            if (i != at)
            {
                result = Delegate.Combine(result, items[i]);
            }
        }
        return (T?)result;
    }

    /// <summary>The index of the last entry that is <paramref name="fn"/> or calls the same Lua function; -1 when none.</summary>
    public static int LastIndexOf<TItem>(IReadOnlyList<TItem> items, Delegate fn) where TItem : Delegate
    {
        var lua = LuaFunction.Of(fn);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].Equals(fn) || (lua is not null && LuaFunction.Of(items[i]) is { } other && other.RawEquals(lua)))
            {
                return i;
            }
        }
        return -1;
    }
}
