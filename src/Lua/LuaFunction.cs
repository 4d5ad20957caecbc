using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static LuaBinding.Native.LuaNative;

namespace LuaBinding;

/// <summary>A handle on a Lua function.</summary>
/// <remarks>
/// Main thread only. <c>Call</c> and <c>Invoke</c> are unguarded: a Lua error comes out as <see cref="LuaScriptException"/>
/// (with the Lua stack trace). <c>TryInvoke</c> is the guarded form and answers the error instead. Typed
/// <c>Invoke</c> forms push numbers and other primitives without allocating.
/// </remarks>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Calls with any values and answers all results.</summary>
    public object?[] Call(params object?[] args)
    {
        int top = PushSelf();
        nint L = State.MainL;
        try
        {
            lua_checkstack(L, args.Length + 4);
            foreach (var a in args)
            {
                LuaMarshal.PushObject(L, a);
            }
            var error = State.PCall(args.Length, LUA_MULTRET, top, out int first);
            if (error is not null)
            {
                throw new LuaScriptException(error);
            }
            return LuaMarshal.ToObjects(L, first, lua_gettop(L));
        }
        finally
        {
            State.SetTopAndRelease(top);
        }
    }

    public void Invoke() => Finish(TryInvoke());

    public void Invoke<T1>(T1 a1) => Finish(TryInvoke(a1));

    public void Invoke<T1, T2>(T1 a1, T2 a2) => Finish(TryInvoke(a1, a2));

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var state = State;
        int top = state.BeginGuardedCall(this);
        if (LuaMarshal.PushCannotThrow<T1>() && LuaMarshal.PushCannotThrow<T2>() && LuaMarshal.PushCannotThrow<T3>())
        {
            nint L = state.MainL;
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
            LuaMarshal.Push(L, a3);
        }
        else
        {
            PushOrAbandon(state, top, a1, a2, a3, (byte)0, 3);
        }
        Finish(state.GuardedCall(3, top));
    }

    public void Invoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var state = State;
        int top = state.BeginGuardedCall(this);
        if (LuaMarshal.PushCannotThrow<T1>() && LuaMarshal.PushCannotThrow<T2>() && LuaMarshal.PushCannotThrow<T3>() && LuaMarshal.PushCannotThrow<T4>())
        {
            nint L = state.MainL;
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
            LuaMarshal.Push(L, a3);
            LuaMarshal.Push(L, a4);
        }
        else
        {
            PushOrAbandon(state, top, a1, a2, a3, a4, 4);
        }
        Finish(state.GuardedCall(4, top));
    }

    /// <summary>Calls without arguments and answers the first result as <typeparamref name="TResult"/>.</summary>
    public TResult Invoke<TResult>()
    {
        var state = State;
        int top = state.BeginGuardedCall(this);
        return Result<TResult>(state.GuardedCallKeepingResults(0, 1, top), top);
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        var state = State;
        int top = state.BeginGuardedCall(this);
        Push(state, top, a1);
        return Result<TResult>(state.GuardedCallKeepingResults(1, 1, top), top);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var state = State;
        int top = state.BeginGuardedCall(this);
        Push(state, top, a1, a2);
        return Result<TResult>(state.GuardedCallKeepingResults(2, 1, top), top);
    }

    /// <summary>Guarded call: answers the error (message and stack trace), or null when the function returned.</summary>
    /// <remarks>The per-frame path: one full native transition (the protected call itself), nothing allocated on success.</remarks>
    public LuaError? TryInvoke()
    {
        var state = State;
        return state.GuardedCall(0, state.BeginGuardedCall(this));
    }

    public LuaError? TryInvoke<T1>(T1 a1)
    {
        var state = State;
        int top = state.BeginGuardedCall(this);
        Push(state, top, a1);
        return state.GuardedCall(1, top);
    }

    public LuaError? TryInvoke<T1, T2>(T1 a1, T2 a2)
    {
        var state = State;
        int top = state.BeginGuardedCall(this);
        Push(state, top, a1, a2);
        return state.GuardedCall(2, top);
    }

    // Arguments of types whose push cannot throw are pushed outside any try block, where the JIT inlines the native
    // calls; the others go through PushOrAbandon, which takes the half-made call off the stack before rethrowing.

    private static void Push<T1>(LuaState state, int top, T1 a1)
    {
        if (LuaMarshal.PushCannotThrow<T1>())
        {
            LuaMarshal.Push(state.MainL, a1);
        }
        else
        {
            PushOrAbandon(state, top, a1, (byte)0, (byte)0, (byte)0, 1);
        }
    }

    private static void Push<T1, T2>(LuaState state, int top, T1 a1, T2 a2)
    {
        if (LuaMarshal.PushCannotThrow<T1>() && LuaMarshal.PushCannotThrow<T2>())
        {
            nint L = state.MainL;
            LuaMarshal.Push(L, a1);
            LuaMarshal.Push(L, a2);
        }
        else
        {
            PushOrAbandon(state, top, a1, a2, (byte)0, (byte)0, 2);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PushOrAbandon<T1, T2, T3, T4>(LuaState state, int top, T1 a1, T2 a2, T3 a3, T4 a4, int count)
    {
        nint L = state.MainL;
        try
        {
            LuaMarshal.Push(L, a1);
            if (count > 1)
            {
                LuaMarshal.Push(L, a2);
            }
            if (count > 2)
            {
                LuaMarshal.Push(L, a3);
            }
            if (count > 3)
            {
                LuaMarshal.Push(L, a4);
            }
        }
        catch
        {
            state.AbandonGuardedCall(top);
            throw;
        }
    }

    /// <summary>The one result of a guarded call, converted; the stack is restored whether or not it converts.</summary>
    private TResult Result<TResult>(LuaError? error, int top)
    {
        Finish(error);
        try
        {
            return ReadResult<TResult>(State.MainL);
        }
        finally
        {
            State.EndGuardedCall(top);
        }
    }

    // Out of line so its native calls are not inside Result's try block.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TResult ReadResult<TResult>(nint L) => LuaMarshal.Get<TResult>(L, -1);

    private static void Finish(LuaError? error)
    {
        if (error is not null)
        {
            throw new LuaScriptException(error);
        }
    }

    /// <summary>A delegate of <typeparamref name="TDelegate"/> that calls this function (unguarded).</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)LuaDelegates.Create(typeof(TDelegate), this);

    /// <summary>A delegate of a type known only at run time that calls this function (unguarded).</summary>
    public Delegate ToDelegate(Type delegateType) => LuaDelegates.Create(delegateType, this);

    /// <summary>The Lua function behind a delegate the binding made from one (each conversion makes a new delegate), or null.</summary>
    /// <remarks>Lets a "remove this listener" operation find what an earlier "add" stored for the same Lua function.</remarks>
    public static LuaFunction? Of(Delegate? d) => d is null ? null : LuaDelegates.FunctionOf(d);

    /// <summary>The call made by delegates: arguments boxed, first result converted to <paramref name="resultType"/>.</summary>
    internal object? CallForDelegate(object?[] args, Type resultType)
    {
        int top = PushSelf();
        nint L = State.MainL;
        try
        {
            lua_checkstack(L, args.Length + 4);
            foreach (var a in args)
            {
                LuaMarshal.PushObject(L, a);
            }
            Finish(State.PCall(args.Length, 1, top, out _));
            return resultType == typeof(void) ? null : LuaMarshal.ToObjectOfType(L, -1, resultType);
        }
        finally
        {
            State.SetTopAndRelease(top);
        }
    }

    public override string ToString() => "LuaFunction";
}

/// <summary>Builds delegates over Lua functions, one compiled adapter per delegate type.</summary>
internal static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> s_functionOf = new();
    private static readonly MethodInfo s_call = typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallForDelegate), BindingFlags.NonPublic | BindingFlags.Instance)!;

    // Engine listener lists remove "the same listener": two delegates made from one Lua function are the same.
    static LuaDelegates() => Engine.ListenerIdentity.Register(static (a, b) =>
        FunctionOf(a) is { } x && FunctionOf(b) is { } y && x.RawEquals(y));

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
        {
            throw new ArgumentException($"{delegateType} is not a delegate type.", nameof(delegateType));
        }
        // The delegate holds the function for as long as it lives (a listener): an argument it was made from is kept.
        function.Keep();
        var d = s_factories.GetOrAdd(delegateType, Build)(function);
        s_functionOf.AddOrUpdate(d, function);
        return d;
    }

    /// <summary>The Lua function a delegate made here calls, or null for any other delegate.</summary>
    public static LuaFunction? FunctionOf(Delegate d) => s_functionOf.TryGetValue(d, out var f) ? f : null;

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
        {
            throw new NotSupportedException($"{delegateType.Name} has ref or out parameters, which a Lua function cannot fill.");
        }
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression call = Expression.Call(
            fn,
            s_call,
            Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object)))),
            Expression.Constant(invoke.ReturnType, typeof(Type)));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}
