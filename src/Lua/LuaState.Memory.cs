using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBinding.Native.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class LuaState : Engine.IAllocationAccount
{
    /// <summary>What a handle C# keeps on a Lua value is charged while it lives: the handle and what it usually backs
    /// (the delegate of a listener and its place in a listener list).</summary>
    internal const long HandleBytes = 256;

    /// <summary>What the allocator needs, in native memory because Lua calls it with a bare pointer.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct AllocatorState
    {
        public long Used;
        public long Limit;

        /// <summary>Managed memory charged to the limit: objects Lua holds userdata for (see <see cref="LuaMemory"/>).</summary>
        public long External;
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*> Original;
        public void* OriginalUd;
    }

    private AllocatorState* _allocator;

    // The engine asks before allocating buffers of outside sizes (textures): refused past the running script's limit.
    static LuaState()
    {
        Engine.AllocationGate.Check ??= LuaMemory.EnsureRoom;
        Engine.AllocationGate.Charge ??= LuaMemory.Take;
        Engine.AllocationGate.Changed ??= LuaMemory.Changed;
    }

    void Engine.IAllocationAccount.Release(long bytes) => Charge(-bytes);

    /// <summary>True while the innermost frame on this thread is Lua code run by one of the binding's protected calls.</summary>
    /// <remarks>Only then may an allocation past the limit fail: Lua raises "not enough memory" in the script and the
    /// protected call catches it. In a native function, or in C# outside any call, a failed allocation would unwind
    /// through managed frames (or abort the process), so there the limit waits for the script's next allocation.</remarks>
    [ThreadStatic]
    private static bool t_scriptRunning;

    /// <summary>Lua's memory limit in bytes (0: none).</summary>
    public long MemoryLimit => _allocator is null ? 0 : _allocator->Limit;

    /// <summary>Managed memory charged to the limit besides <see cref="MemoryUsed"/>: what the objects Lua holds userdata for take.</summary>
    public long MemoryCharged => _allocator is null ? 0 : _allocator->External;

    /// <summary>The environment whose script or native call runs innermost on this thread.</summary>
    [ThreadStatic]
    private static LuaState? t_current;

    internal static LuaState? Current => t_current;

    /// <summary>True when what Lua holds plus what is charged to it is past the limit.</summary>
    internal bool OverLimit
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var a = _allocator;
            return a is not null && a->Used + a->External > a->Limit;
        }
    }

    /// <summary>True when <paramref name="bytes"/> more fit under the limit, after a full collection if needed (which
    /// frees dropped results and the charges of collected userdata); finalizers run on <paramref name="L"/>, the thread
    /// of the native call that asks.</summary>
    internal bool HasRoomFor(nint L, long bytes)
    {
        var a = _allocator;
        if (a is null)
        {
            return true;
        }
        if (a->Used + a->External + bytes <= a->Limit)
        {
            return true;
        }
        if (IsClosed)
        {
            return false;
        }
        // Handles dropped since the last tick give their charge back.
        DrainReleases();
        if (a->Used + a->External + bytes <= a->Limit)
        {
            return true;
        }
        bool script = EnterNativeAllocation();
        _callDepth++;
        lua_gc(L, LUA_GCCOLLECT, 0);
        _callDepth--;
        LeaveNativeAllocation(script);
        return a->Used + a->External + bytes <= a->Limit;
    }

    /// <summary>Charges (or with a negative value releases) managed memory to the limit.</summary>
    internal void Charge(long bytes)
    {
        if (_allocator is not null)
        {
            _allocator->External += bytes;
        }
    }

    private void InstallAllocator(long limit)
    {
        if (limit <= 0)
        {
            return;
        }
        nint L = MainL;
        void* ud;
        void* original = lua_getallocf(L, &ud);
        var a = (AllocatorState*)NativeMemory.AllocZeroed((nuint)sizeof(AllocatorState));
        a->Limit = limit;
        a->Original = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*>)original;
        a->OriginalUd = ud;
        // Every block alive so far was counted by Lua; from now on the allocator keeps the same count.
        a->Used = lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);
        _allocator = a;
        lua_setallocf(L, (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&Allocate, a);
    }

    private void FreeAllocator()
    {
        if (_allocator is not null)
        {
            NativeMemory.Free(_allocator);
            _allocator = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var a = (AllocatorState*)ud;
        // With no block, osize is the kind of object Lua is about to make, not a size.
        long old = ptr is null ? 0 : (long)osize;
        if (nsize == 0)
        {
            a->Original(a->OriginalUd, ptr, osize, 0);
            a->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        // Lua relies on a shrinking block never failing; growing past the limit fails only where Lua can raise.
        if (grow > 0 && a->Used + a->External + grow > a->Limit && t_scriptRunning)
        {
            return null;
        }
        void* p = a->Original(a->OriginalUd, ptr, osize, nsize);
        if (p is not null)
        {
            a->Used += grow;
        }
        return p;
    }

    /// <summary>Before a call into Lua made under a protected call: allocations may fail from here on. Answers the previous state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool EnterScript()
    {
        bool was = t_scriptRunning;
        t_scriptRunning = true;
        return was;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void LeaveScript(bool was) => t_scriptRunning = was;

    /// <summary>Before a Lua API call from managed code that may allocate: it must not fail. Answers the previous state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool EnterNativeAllocation()
    {
        bool was = t_scriptRunning;
        if (was)
        {
            t_scriptRunning = false;
        }
        return was;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void LeaveNativeAllocation(bool was)
    {
        if (was)
        {
            t_scriptRunning = true;
        }
    }
}
