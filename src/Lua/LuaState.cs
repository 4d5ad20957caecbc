using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaBinding.Native;
using static LuaBinding.Native.LuaNative;

namespace LuaBinding;

/// <summary>Answers the bytes of a module for <c>require</c>, or null when this loader has none.</summary>
/// <remarks>The chunk name is what Lua shows in messages; a name without a leading '@' or '=' gets an '@', so
/// "Common/Main.lua" reads as "Common/Main.lua:12: ...". Source text only, as with <c>load</c>: Lua does not check
/// precompiled chunks and a crafted one can crash the process.</remarks>
public delegate LuaModule? LuaModuleLoader(string moduleName);

/// <summary>A module found by a <see cref="LuaModuleLoader"/>.</summary>
public readonly record struct LuaModule(byte[] Bytes, string ChunkName);

/// <summary>One Lua 5.4 environment with the exported types reachable by their full names.</summary>
/// <remarks>
/// Main thread only (the thread that created it), except that handles may be dropped anywhere: their release is
/// queued and done by <see cref="Tick"/>. Lua errors never unwind through managed frames: every call into Lua is
/// a protected call, and native functions hand their errors back to a Lua stub that raises them.
/// </remarks>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly Dictionary<nint, LuaState> s_states = new();
    private static StateCacheEntry s_last = new(0, null);

    private readonly KeraLua.Lua _lua;
    private readonly nint _key;
    private readonly int _ownerThread;
    private readonly ConcurrentQueue<int> _releases = new();
    private int _callDepth;
    private bool _closeRequested;
    private int _handleCount;
    private int _gcStepRequest;
    private LuaModuleLoader? _moduleLoader;
    private readonly LuaStateOptions _options;

    // Registry references made at start-up.
    private int _tracebackRef;
    internal int StubFactoryRef;
    internal int IndexFactoryRef;
    internal int NewIndexFactoryRef;
    internal int CallFactoryRef;
    internal int PairsFactoryRef;
    internal int UserdataCacheRef;
    internal int IsNullRef;
    internal int SnapshotRef;

    /// <summary>Creates an environment with the standard libraries, the module searcher and every registered export.</summary>
    public LuaState() : this(null)
    {
    }

    /// <summary>Creates an environment confined by <paramref name="options"/> (null: the defaults).</summary>
    public LuaState(LuaStateOptions? options)
    {
        _options = options ?? new LuaStateOptions();
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        MainL = _lua.Handle;
        InstallAllocator(_options.MemoryLimit);
        _key = *(nint*)(MainL - sizeof(nint));
        _ownerThread = Environment.CurrentManagedThreadId;
        Secret = Random.Shared.Next(1, int.MaxValue);
        lock (s_states)
        {
            s_states[_key] = this;
        }
        Bootstrap();
        Sandbox();
        InstallTypes();
    }

    /// <summary>The raw KeraLua state, for what the binding does not offer. Main thread only.</summary>
    public KeraLua.Lua Raw => _lua;

    internal nint MainL { get; }

    internal int Secret { get; }

    /// <summary>True once the environment has been closed.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>True while a call into Lua is running.</summary>
    public bool IsExecuting => _callDepth > 0;

    /// <summary>Table and function handles holding a registry reference (released ones count until freed).</summary>
    public int HandleCount => Volatile.Read(ref _handleCount);

    /// <summary>The module source consulted by <c>require</c> before the file searchers.</summary>
    public LuaModuleLoader? ModuleLoader
    {
        get => _moduleLoader;
        set => _moduleLoader = value;
    }

    /// <summary>Memory in use by Lua, in bytes.</summary>
    public long MemoryUsed
    {
        get
        {
            ThrowIfClosed();
            return lua_gc(MainL, LUA_GCCOUNT, 0) * 1024L + lua_gc(MainL, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>The global table; one handle owned by the environment (disposing it does nothing).</summary>
    public LuaTable Globals
    {
        get
        {
            ThrowIfClosed();
            return _globals ??= new LuaTable(this, LUA_RIDX_GLOBALS, pinned: true);
        }
    }

    private LuaTable? _globals;

    /// <summary>A global by its exact key (never split at dots).</summary>
    public object? this[string name]
    {
        get
        {
            ThrowIfClosed();
            lua_rawgeti(MainL, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            LuaMarshal.PushString(MainL, name);
            lua_rawget(MainL, -2);
            var value = LuaMarshal.ToObject(MainL, -1);
            lua_pop(MainL, 2);
            return value;
        }
        set
        {
            ThrowIfClosed();
            lua_rawgeti(MainL, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            LuaMarshal.PushString(MainL, name);
            LuaMarshal.PushObject(MainL, value);
            lua_rawset(MainL, -3);
            lua_pop(MainL, 1);
        }
    }

    /// <summary>Creates a new empty table.</summary>
    public LuaTable NewTable(int arrayCapacity = 0, int hashCapacity = 0)
    {
        ThrowIfClosed();
        lua_createtable(MainL, arrayCapacity, hashCapacity);
        return new LuaTable(this, luaL_ref(MainL, LUA_REGISTRYINDEX));
    }

    /// <summary>Looks a value up by a dotted path from the globals ("a.b.c"), with raw reads; null when a part is missing or not a table.</summary>
    public object? GetPath(string path)
    {
        ThrowIfClosed();
        int top = lua_gettop(MainL);
        try
        {
            return PushPath(MainL, path) ? LuaMarshal.ToObject(MainL, -1) : null;
        }
        finally
        {
            lua_settop(MainL, top);
        }
    }

    /// <summary>The function at a dotted path from the globals, or null when there is none.</summary>
    public LuaFunction? GetFunction(string path) => GetPath(path) as LuaFunction;

    /// <summary>Pushes the value at a dotted path; false (with nothing pushed) when a part is missing.</summary>
    internal bool PushPath(nint L, string path)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            var part = dot < 0 ? path.AsSpan(start) : path.AsSpan(start, dot - start);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                return false;
            }
            LuaMarshal.PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0)
            {
                return true;
            }
            start = dot + 1;
        }
    }

    /// <summary>Runs text as one chunk under a protected call; answers the error, or null when it ran.</summary>
    public LuaError? DoString(string code, string chunkName = "chunk")
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        return DoBuffer(bytes, chunkName);
    }

    /// <summary>Runs a source or precompiled chunk under a protected call; answers the error, or null when it ran.</summary>
    public LuaError? DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ThrowIfClosed();
        int top = lua_gettop(MainL);
        try
        {
            if (!Load(MainL, chunk, chunkName, out var loadError))
            {
                return LuaError.FromTraceback(loadError!);
            }
            return PCall(0, 0, top, out _);
        }
        finally
        {
            SetTopAndRelease(top);
        }
    }

    /// <summary>Runs text as one chunk and answers its results; a Lua error comes out as <see cref="LuaScriptException"/>.</summary>
    public object?[] Execute(string code, string chunkName = "chunk")
    {
        ThrowIfClosed();
        int top = lua_gettop(MainL);
        try
        {
            if (!Load(MainL, Encoding.UTF8.GetBytes(code), chunkName, out var loadError))
            {
                throw new LuaScriptException(LuaError.FromTraceback(loadError!));
            }
            var error = PCall(0, LUA_MULTRET, top, out int first);
            if (error is not null)
            {
                throw new LuaScriptException(error);
            }
            return LuaMarshal.ToObjects(MainL, first, lua_gettop(MainL));
        }
        finally
        {
            SetTopAndRelease(top);
        }
    }

    /// <summary>Loads a chunk without running it.</summary>
    public LuaFunction LoadString(string code, string chunkName = "chunk")
    {
        ThrowIfClosed();
        if (!Load(MainL, Encoding.UTF8.GetBytes(code), chunkName, out var loadError))
        {
            throw new LuaScriptException(LuaError.FromTraceback(loadError!));
        }
        return new LuaFunction(this, luaL_ref(MainL, LUA_REGISTRYINDEX));
    }

    internal static bool Load(nint L, ReadOnlySpan<byte> chunk, string chunkName, out string? error, bool textOnly = false)
    {
        byte* name = stackalloc byte[Encoding.UTF8.GetMaxByteCount(Math.Min(chunkName.Length, 256)) + 1];
        var nameSpan = chunkName.Length > 256 ? chunkName[..256] : chunkName;
        int n = Encoding.UTF8.GetBytes(nameSpan, new Span<byte>(name, Encoding.UTF8.GetMaxByteCount(nameSpan.Length)));
        name[n] = 0;
        byte* mode = stackalloc byte[] { (byte)'b', (byte)'t', 0 };
        if (textOnly)
        {
            mode++;
        }
        int status;
        fixed (byte* p = chunk)
        {
            status = luaL_loadbufferx(L, p, (nuint)chunk.Length, name, mode);
        }
        if (status != LUA_OK)
        {
            error = LuaMarshal.ToStringRaw(L, -1) ?? "unknown load error";
            lua_pop(L, 1);
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments on the main stack with the traceback handler.
    /// On success the results start at <paramref name="first"/>; the caller resets the top.
    /// </summary>
    internal LuaError? PCall(int nargs, int nresults, int baseTop, out int first)
    {
        nint L = MainL;
        int funcIndex = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_insert(L, funcIndex);
        _callDepth++;
        bool script = EnterScript();
        var current = t_current;
        t_current = this;
        int status;
        try
        {
            status = lua_pcallk(L, nargs, nresults, funcIndex, 0, 0);
        }
        finally
        {
            t_current = current;
            LeaveScript(script);
            _callDepth--;
        }
        first = funcIndex + 1;
        if (status != LUA_OK)
        {
            var text = LuaMarshal.ToStringRaw(L, -1) ?? "(error object is not a string)";
            return LuaError.FromTraceback(text);
        }
        return null;
    }

    /// <summary>Slots a guarded call may use above the top: handler, function, arguments and what pushing them needs.</summary>
    internal const int GuardedCallSlots = 8;

    /// <summary>Starts a guarded call: pushes the traceback handler, then the function of <paramref name="handle"/>; answers the top before both.</summary>
    /// <remarks>
    /// The per-frame path: managed code only runs at the base of the main stack or inside a C call, and Lua keeps
    /// <see cref="LUA_MINSTACK"/> slots free there, so <c>lua_checkstack</c> (a full native transition) is only
    /// needed when the stack is already deep.
    /// </remarks>
    internal int BeginGuardedCall(LuaReference handle)
    {
        ThrowIfClosed();
        int reference = handle.Reference;
        if (reference == 0)
        {
            handle.ThrowReleased();
        }
        nint L = MainL;
        int top = lua_gettop(L);
        if (top > LUA_MINSTACK - GuardedCallSlots)
        {
            EnsureStack(L, GuardedCallSlots);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return top;
    }

    /// <summary>Calls what <see cref="BeginGuardedCall"/> pushed, with <paramref name="nargs"/> arguments above it, keeping no results.</summary>
    /// <remarks>
    /// Success leaves only the handler above <paramref name="top"/>, which is taken off without a GC transition;
    /// the error path is out of line. A close asked for during the call runs when the outermost call returns.
    /// </remarks>
    internal LuaError? GuardedCall(int nargs, int top)
    {
        var error = GuardedCallKeepingResults(nargs, 0, top);
        if (error is null)
        {
            EndGuardedCall(top);
        }
        return error;
    }

    /// <summary>As <see cref="GuardedCall"/>, but on success the <paramref name="nresults"/> results stay on the stack (the last at -1) until <see cref="EndGuardedCall"/>.</summary>
    /// <remarks>
    /// No try block here: the JIT does not inline a native call inside one (on 64-bit), which would cost the call
    /// its fast path. Nothing can unwind out of <c>lua_pcallk</c> anyway: Lua errors stop at the protected call and
    /// the native entry points catch every managed exception, so the depth always comes back down.
    /// </remarks>
    internal LuaError? GuardedCallKeepingResults(int nargs, int nresults, int top)
    {
        _callDepth++;
        bool script = EnterScript();
        var current = t_current;
        t_current = this;
        int status = lua_pcallk(MainL, nargs, nresults, top + 1, 0, 0);
        t_current = current;
        LeaveScript(script);
        _callDepth--;
        return status == LUA_OK ? null : GuardedCallFailed(top);
    }

    /// <summary>Takes off the handler and results of a successful guarded call (none of them can be marked to-be-closed) and runs a deferred close.</summary>
    internal void EndGuardedCall(int top)
    {
        lua_settop_own(MainL, top);
        if (_closeRequested && _callDepth == 0)
        {
            CloseNow();
        }
    }

    /// <summary>Grows the stack by <paramref name="n"/> free slots; pushing past a stack that cannot grow would corrupt memory.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void EnsureStack(nint L, int n)
    {
        if (lua_checkstack(L, n) == 0)
        {
            throw new InvalidOperationException("The Lua stack cannot grow any further.");
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private LuaError GuardedCallFailed(int top)
    {
        var text = LuaMarshal.ToStringRaw(MainL, -1) ?? "(error object is not a string)";
        SetTopAndRelease(top);
        return LuaError.FromTraceback(text);
    }

    /// <summary>Takes off a guarded call that could not be made (an argument failed to push).</summary>
    internal void AbandonGuardedCall(int top) => SetTopAndRelease(top);

    /// <summary>Restores the stack after a call and carries out a close that was asked for during it.</summary>
    internal void SetTopAndRelease(int top)
    {
        if (IsClosed)
        {
            return;
        }
        lua_settop(MainL, top);
        if (_callDepth == 0 && _closeRequested)
        {
            CloseNow();
        }
    }

    /// <summary>Per-frame work: frees the handles released since the last tick and runs a requested collection step.</summary>
    public void Tick()
    {
        if (IsClosed)
        {
            return;
        }
        AssertOwner();
        DrainReleases();
        int step = Interlocked.Exchange(ref _gcStepRequest, 0);
        if (step != 0)
        {
            _callDepth++;
            try
            {
                if (step < 0)
                {
                    lua_gc(MainL, LUA_GCCOLLECT, 0);
                }
                else
                {
                    lua_gc(MainL, LUA_GCSTEP, step);
                }
            }
            finally
            {
                _callDepth--;
            }
        }
    }

    /// <summary>Asks the next <see cref="Tick"/> to run an incremental collection step of about <paramref name="kilobytes"/> KB, or a full collection for 0.</summary>
    public void RequestGarbageCollection(int kilobytes = 0) => Volatile.Write(ref _gcStepRequest, kilobytes <= 0 ? -1 : kilobytes);

    /// <summary>Runs a full collection now.</summary>
    public void CollectGarbage()
    {
        ThrowIfClosed();
        _callDepth++;
        try
        {
            lua_gc(MainL, LUA_GCCOLLECT, 0);
        }
        finally
        {
            _callDepth--;
        }
    }

    /// <summary>Closes the environment; while a call into Lua is running the close waits until the outermost call returns.</summary>
    /// <returns>True when closed now (or already closed), false when deferred.</returns>
    public bool Close()
    {
        if (IsClosed)
        {
            return true;
        }
        if (_callDepth > 0)
        {
            _closeRequested = true;
            return false;
        }
        CloseNow();
        return true;
    }

    public void Dispose() => Close();

    private void CloseNow()
    {
        if (IsClosed)
        {
            return;
        }
        _closeRequested = false;
        _callDepth++;
        try
        {
            _lua.Close();
        }
        finally
        {
            _callDepth--;
        }
        IsClosed = true;
        FreeAllocator();
        lock (s_states)
        {
            s_states.Remove(_key);
        }
        s_last = new StateCacheEntry(0, null);
        while (_releases.TryDequeue(out _))
        {
            Interlocked.Decrement(ref _handleCount);
        }
        ClearObjects();
    }

    internal void AddHandle()
    {
        Interlocked.Increment(ref _handleCount);
        Charge(HandleBytes);
    }

    /// <summary>Frees the references whose handles were dropped (queued by their finalizers); owner thread only.</summary>
    private void DrainReleases()
    {
        while (_releases.TryDequeue(out int r))
        {
            luaL_unref(MainL, LUA_REGISTRYINDEX, r);
            Interlocked.Decrement(ref _handleCount);
            Charge(-HandleBytes);
        }
    }

    private LuaReference?[] _lentHandles = new LuaReference?[8];
    private int _lentCount;

    /// <summary>Above 0 while a native function reads its arguments: the handles made then are lent to the call.</summary>
    internal int LendDepth;

    /// <summary>Where the handles lent to the running native call start.</summary>
    internal int LentMark => _lentCount;

    internal void AddLent(LuaReference handle)
    {
        if (_lentCount == _lentHandles.Length)
        {
            Array.Resize(ref _lentHandles, _lentCount * 2);
        }
        _lentHandles[_lentCount++] = handle;
        handle.Lend();
    }

    /// <summary>Releases the handles lent since <paramref name="mark"/> that the callee did not keep.</summary>
    internal void ReleaseLent(int mark)
    {
        for (int i = _lentCount - 1; i >= mark; i--)
        {
            var handle = _lentHandles[i]!;
            _lentHandles[i] = null;
            handle.ReleaseIfLent();
        }
        _lentCount = mark;
    }

    /// <summary>Drops a registry reference now on the owner thread, else queues it for the next tick.</summary>
    internal void ReleaseRef(int reference, bool fromFinalizer)
    {
        if (IsClosed || reference <= 0)
        {
            Interlocked.Decrement(ref _handleCount);
            return;
        }
        if (!fromFinalizer && Environment.CurrentManagedThreadId == _ownerThread)
        {
            luaL_unref(MainL, LUA_REGISTRYINDEX, reference);
            Interlocked.Decrement(ref _handleCount);
            Charge(-HandleBytes);
        }
        else
        {
            // Counted as live until the tick frees it.
            _releases.Enqueue(reference);
        }
    }

    internal void ThrowIfClosed()
    {
        if (IsClosed)
        {
            ThrowClosed();
        }
        AssertOwner();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowClosed() => throw new ObjectDisposedException(nameof(LuaState), "The Lua environment is closed.");

    [System.Diagnostics.Conditional("DEBUG")]
    private void AssertOwner()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            throw new InvalidOperationException("A Lua environment is used from the thread that created it only.");
        }
    }

    /// <summary>The environment that owns a Lua thread.</summary>
    internal static LuaState FromL(nint L)
    {
        nint key = *(nint*)(L - sizeof(nint));
        var last = s_last;
        if (last.Key == key && last.State is not null)
        {
            return last.State;
        }
        return FromKeySlow(key);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaState FromKeySlow(nint key)
    {
        LuaState? state;
        lock (s_states)
        {
            s_states.TryGetValue(key, out state);
        }
        if (state is null)
        {
            throw new InvalidOperationException("Lua thread of an unknown or closed environment.");
        }
        s_last = new StateCacheEntry(key, state);
        return state;
    }

    private sealed record StateCacheEntry(nint Key, LuaState? State);

    /// <summary>Pushes the traceback message handler (for callers that run their own protected calls).</summary>
    internal void PushTraceback(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    internal void EnterCall() => _callDepth++;

    internal void LeaveCall() => _callDepth--;

    internal static readonly void* ErrorMarker = NativeMemory.Alloc(1);
    internal static readonly void* TypeKey = NativeMemory.Alloc(1);
}
