using static LuaBinding.Native.LuaNative;

namespace LuaBinding;

/// <summary>A C# handle on a Lua value: keeps the value alive (a registry reference) until disposed.</summary>
/// <remarks>
/// Dispose on the main thread frees the reference at once. A handle that is only dropped is released by its
/// finalizer, which only queues the reference; the main thread frees it at the next <see cref="LuaState.Tick"/>.
/// </remarks>
public abstract class LuaReference : IDisposable
{
    private int _reference;
    private readonly bool _pinned;
    private bool _lent;
    private bool _releasedAsLent;

    private protected LuaReference(LuaState state, int reference, bool pinned = false)
    {
        State = state;
        _reference = reference;
        _pinned = pinned;
        if (pinned)
        {
            GC.SuppressFinalize(this);
        }
        else
        {
            state.AddHandle();
        }
    }

    ~LuaReference()
    {
        Release(fromFinalizer: true);
    }

    /// <summary>The environment the value lives in.</summary>
    public LuaState State { get; }

    /// <summary>True once released.</summary>
    public bool IsDisposed => Volatile.Read(ref _reference) == 0;

    /// <summary>The registry reference (for raw KeraLua use).</summary>
    public int Reference => _reference;

    /// <summary>True while the handle is an argument lent to an exported method for the length of one call.</summary>
    public bool IsLent => _lent;

    /// <summary>Keeps a handle that came as an argument valid after the call returns (until disposed or collected).</summary>
    /// <remarks>Arguments are lent for the call only and released when it returns; a method that stores one (in a
    /// field, a listener list, an object that lives on) keeps it with this call or marks the parameter
    /// <see cref="LuaKeepAttribute"/>. Does nothing on a handle that is not lent.</remarks>
    public void Keep()
    {
        if (_lent)
        {
            _lent = false;
            GC.ReRegisterForFinalize(this);
        }
    }

    /// <summary>Marks a new handle as lent for the running call; lent handles need no finalizer.</summary>
    internal void Lend()
    {
        _lent = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases a handle still lent when its call returns.</summary>
    internal void ReleaseIfLent()
    {
        if (_lent)
        {
            _lent = false;
            _releasedAsLent = true;
            Release(fromFinalizer: false);
        }
    }

    /// <summary>Releases the value; the environment's own handles (<see cref="LuaState.Globals"/>) ignore it.</summary>
    public void Dispose()
    {
        if (_pinned)
        {
            return;
        }
        Release(fromFinalizer: false);
        GC.SuppressFinalize(this);
    }

    private void Release(bool fromFinalizer)
    {
        int r = Interlocked.Exchange(ref _reference, 0);
        if (r != 0)
        {
            State.ReleaseRef(r, fromFinalizer);
        }
    }

    /// <summary>Pushes the value on a stack of the same environment.</summary>
    internal void PushValue(nint L)
    {
        int r = _reference;
        if (r == 0)
        {
            ThrowReleased();
        }
        if (!ReferenceEquals(LuaState.FromL(L), State))
        {
            throw new InvalidOperationException("A Lua handle belongs to another environment.");
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal void ThrowReleased()
    {
        throw new ObjectDisposedException(GetType().Name, _releasedAsLent
            ? "The Lua handle was an argument lent for one call and was released when the call returned; a method that keeps it calls Keep() or marks the parameter [LuaKeep]."
            : "The Lua handle has been released.");
    }

    /// <summary>Pushes the value on the main stack; answers the stack top before the push.</summary>
    private protected int PushSelf()
    {
        State.ThrowIfClosed();
        nint L = State.MainL;
        int top = lua_gettop(L);
        // Lua keeps LUA_MINSTACK slots free where managed code runs; only a deep stack needs the (full-transition) check.
        if (top > LUA_MINSTACK - LuaState.GuardedCallSlots)
        {
            LuaState.EnsureStack(L, LuaState.GuardedCallSlots);
        }
        PushValue(L);
        return top;
    }

    /// <summary>Same Lua value (raw equality).</summary>
    public bool RawEquals(LuaReference? other)
    {
        if (other is null || !ReferenceEquals(other.State, State))
        {
            return false;
        }
        int top = PushSelf();
        nint L = State.MainL;
        other.PushValue(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, top);
        return same;
    }
}
