/*
 * Gives one-shot Lua functions typed calls with one to four arguments; each overload takes over
 * the handle it is called on, so callers must not use it again.
 */
using LuaBinding;

namespace Shell.Script;

/// <summary>Unguarded calls that release the handle afterwards, whether the call succeeds or raises.</summary>
internal static class LuaFunctionCalls
{
    public static void InvokeOnce<T1>(this LuaFunction f, T1 a1)
    {
        // An exception from Invoke still reaches the caller, but only after f is disposed.
        using (f)
        {
            f.Invoke(a1);
        }
    }

    public static void InvokeOnce<T1, T2>(this LuaFunction f, T1 a1, T2 a2)
    {
        using (f)
        {
            f.Invoke(a1, a2);
        }
    }

    public static void InvokeOnce<T1, T2, T3>(this LuaFunction f, T1 a1, T2 a2, T3 a3)
    {
        using (f)
        {
            f.Invoke(a1, a2, a3);
        }
    }

    public static void InvokeOnce<T1, T2, T3, T4>(this LuaFunction f, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        using (f)
        {
            f.Invoke(a1, a2, a3, a4);
        }
    }
}
