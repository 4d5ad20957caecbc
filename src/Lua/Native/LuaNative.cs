/*
 * Binds C functions of the Lua library to static methods that work on a state's value stack
 * through the handle L. Calls that neither allocate nor run Lua code are imported directly without
 * a GC transition, so they must stay short and never re-enter managed code. Several allocating
 * calls come as a pair: a private import ending in _raw, and a public method with the C name that
 * brackets it with LuaState.EnterNativeAllocation and LeaveNativeAllocation. Protected calls and
 * chunk loading have no such bracket, because Lua reports their failures as a status code. The
 * last three helpers rebuild C macros from lua_settop and lua_rotate.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>The raw Lua 5.4 C API calls the binding's hot paths use, from the native library KeraLua ships.</summary>
/// <remarks>
/// Named as in C. Calls marked with <see cref="SuppressGCTransitionAttribute"/> never allocate inside Lua, so they
/// can never run a Lua finalizer that would call back into managed code (nor the binding's allocator). Calls that
/// allocate are made with the memory limit suspended: a failed allocation there would raise a Lua error through the
/// managed frames that made the call.
/// </remarks>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Pseudo-index of the registry table, the negated stack limit of 1,000,000 less 1000, which
    /// gives -1001000. It lies below any real stack index, so it can be passed as idx but names no
    /// slot.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    /// <summary>
    /// Passed as nresults to keep however many values the called function returns; the caller then
    /// has to compare lua_gettop before and after to count them.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Integer key in the registry under which Lua keeps the table of globals, to be read with
    /// lua_rawgeti.
    /// </summary>
    public const int LUA_RIDX_GLOBALS = 2;

    /// <summary>
    /// These type codes match LuaValueType number for number, and LuaTable.TypeOf casts a native
    /// result straight to that enum, so the two lists must stay equal. LUA_TNONE marks an index
    /// with no slot behind it, while LUA_TNIL is a slot that holds nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;

    /// <summary>Free slots Lua keeps above the arguments of every C call and above the base of a new state.</summary>
    public const int LUA_MINSTACK = 20;

    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Answers whole kilobytes only; LUA_GCCOUNTB gives the remaining bytes, so the total is count
    /// * 1024 + countb.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCSTEP = 5;
    public const int LUA_GCCOUNTB = 4;

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_gettop(nint L);

    /// <summary>
    /// Keeps the GC transition because lowering the top may run a __close metamethod. A negative
    /// idx counts from the top: -1 changes nothing and -2 drops one value. Raising the top fills
    /// the new slots with nil.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_settop(nint L, int idx);

    /// <summary><c>lua_settop</c> for taking off slots the caller pushed itself, without the GC transition.</summary>
    /// <remarks>Lowering the top only runs code (a <c>__close</c>) when a popped slot was marked with <c>lua_toclose</c>,
    /// which the binding never does, so taking off its own pushes can neither allocate nor call back.</remarks>
    [LibraryImport(Lib, EntryPoint = "lua_settop"), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_settop_own(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_pushvalue(nint L, int idx);

    /// <summary>
    /// Turns the slots from idx to the top by n places towards the top, or downwards when n is
    /// negative; lua_insert and lua_remove are built on it.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_rotate(nint L, int idx, int n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_absindex(nint L, int idx);

    /// <summary>
    /// Must come before pushing more than the guaranteed LUA_MINSTACK slots, since the push
    /// functions do not check for room themselves. It answers 0 instead of raising an error when
    /// the stack cannot grow.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_checkstack(nint L, int n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_type(nint L, int idx);

    /// <summary>
    /// Also accepts strings that read as numbers. A value that does not convert gives 0, so only
    /// isnum, when not null, tells a failure from a real zero.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial double lua_tonumberx(nint L, int idx, int* isnum);

    /// <summary>
    /// A float converts only if it has an exact integer value: 3.0 gives 3, while 3.5 gives 0 with
    /// isnum set to 0.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial long lua_tointegerx(nint L, int idx, int* isnum);

    /// <summary>
    /// Tests the stored subtype rather than the value, so the integer 3 answers 1 but the float 3.0
    /// answers 0.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_isinteger(nint L, int idx);

    /// <summary>
    /// Only nil and false, or an index without a slot, give 0; the number 0 and the empty string
    /// count as true.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_toboolean(nint L, int idx);

    /// <summary>Converts numbers in place, which allocates: callers only use it on strings or accept the transition.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial byte* lua_tolstring_raw(nint L, int idx, nuint* len);

    /// <summary>
    /// Answers null for a value that is neither a string nor a number. The bytes belong to Lua and
    /// may be used only while the string stays reachable, so copy them before popping it. The
    /// in-place conversion also changes a number key under traversal, which confuses lua_next.
    /// </summary>
    public static byte* lua_tolstring(nint L, int idx, nuint* len)
    {
        bool script = LuaState.EnterNativeAllocation();
        byte* p = lua_tolstring_raw(L, idx, len);
        LuaState.LeaveNativeAllocation(script);
        return p;
    }

    /// <summary>
    /// Bytes for a string or full userdata, the border for a table, and 0 for other values.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial ulong lua_rawlen(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void* lua_touserdata(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void* lua_topointer(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_rawequal(nint L, int a, int b);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_pushnil(nint L);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_pushinteger(nint L, long n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_pushlightuserdata(nint L, void* p);

    [LibraryImport(Lib, EntryPoint = "lua_pushlstring"), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial byte* lua_pushlstring_raw(nint L, byte* s, nuint len);

    /// <summary>
    /// Lua takes its own copy of the len bytes, so the caller's buffer may be released afterwards,
    /// and zero bytes inside the text are kept.
    /// </summary>
    public static byte* lua_pushlstring(nint L, byte* s, nuint len)
    {
        bool script = LuaState.EnterNativeAllocation();
        byte* p = lua_pushlstring_raw(L, s, len);
        LuaState.LeaveNativeAllocation(script);
        return p;
    }

    [LibraryImport(Lib, EntryPoint = "lua_pushcclosure"), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void lua_pushcclosure_raw(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    /// <summary>
    /// Pops n values from the stack and keeps them as the closure's upvalues; with n = 0 the
    /// function is pushed without a closure object.
    /// </summary>
    public static void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n)
    {
        bool script = LuaState.EnterNativeAllocation();
        lua_pushcclosure_raw(L, fn, n);
        LuaState.LeaveNativeAllocation(script);
    }

    /// <summary>
    /// Replaces the key on top with the value found, so the stack height stays the same, and
    /// answers that value's type. A relative idx is resolved while the key is still pushed, which
    /// is why LuaTable.Get passes -2 for the table.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_rawget(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_rawgeti(nint L, int idx, long n);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_rawgetp(nint L, int idx, void* p);

    /// <summary>
    /// Pushes nothing when it answers 0, so the caller may pop only after a non-zero result.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_getmetatable(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_createtable"), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void lua_createtable_raw(nint L, int narr, int nrec);

    public static void lua_createtable(nint L, int narr, int nrec)
    {
        bool script = LuaState.EnterNativeAllocation();
        lua_createtable_raw(L, narr, nrec);
        LuaState.LeaveNativeAllocation(script);
    }

    [LibraryImport(Lib, EntryPoint = "lua_newuserdatauv"), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void* lua_newuserdatauv_raw(nint L, nuint size, int nuvalue);

    /// <summary>
    /// Leaves the userdata on the stack and answers its block, whose address does not move but is
    /// valid only while Lua can still reach the userdata.
    /// </summary>
    public static void* lua_newuserdatauv(nint L, nuint size, int nuvalue)
    {
        bool script = LuaState.EnterNativeAllocation();
        void* p = lua_newuserdatauv_raw(L, size, nuvalue);
        LuaState.LeaveNativeAllocation(script);
        return p;
    }

    [LibraryImport(Lib, EntryPoint = "lua_rawset"), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void lua_rawset_raw(nint L, int idx);

    /// <summary>
    /// Expects the key below the value on top and pops both. The key must not be nil or NaN, as Lua
    /// raises an error for those even in a raw write.
    /// </summary>
    public static void lua_rawset(nint L, int idx)
    {
        bool script = LuaState.EnterNativeAllocation();
        lua_rawset_raw(L, idx);
        LuaState.LeaveNativeAllocation(script);
    }

    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void lua_rawseti_raw(nint L, int idx, long n);

    /// <summary>
    /// Pops only the value, since the key comes as n; LuaTable.Set therefore finds its table at -2
    /// here but at -3 for lua_rawset.
    /// </summary>
    public static void lua_rawseti(nint L, int idx, long n)
    {
        bool script = LuaState.EnterNativeAllocation();
        lua_rawseti_raw(L, idx, n);
        LuaState.LeaveNativeAllocation(script);
    }

    [LibraryImport(Lib, EntryPoint = "lua_rawsetp"), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void lua_rawsetp_raw(nint L, int idx, void* p);

    public static void lua_rawsetp(nint L, int idx, void* p)
    {
        bool script = LuaState.EnterNativeAllocation();
        lua_rawsetp_raw(L, idx, p);
        LuaState.LeaveNativeAllocation(script);
    }

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_setmetatable(nint L, int idx);

    /// <summary>
    /// Pops the function and its arguments, then leaves either the results with LUA_OK or one error
    /// value with another status. It runs Lua code, which may call back into managed code, so the
    /// transition is required. With k = 0 it acts as plain lua_pcall.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);

    /// <summary>
    /// A collection can run finalizers that call managed code, so this import keeps its transition.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_gc(nint L, int what, int arg);

    [LibraryImport(Lib, EntryPoint = "luaL_ref"), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial int luaL_ref_raw(nint L, int t);

    /// <summary>
    /// Pops the value on top and stores it in table t under the integer it answers, which keeps the
    /// value alive until luaL_unref frees that number for reuse.
    /// </summary>
    public static int luaL_ref(nint L, int t)
    {
        bool script = LuaState.EnterNativeAllocation();
        int r = luaL_ref_raw(L, t);
        LuaState.LeaveNativeAllocation(script);
        return r;
    }

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void luaL_unref(nint L, int t, int r);

    /// <summary>
    /// Only compiles: on LUA_OK the chunk is left on the stack as a function to be called,
    /// otherwise an error message is. The size sz is in bytes.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void* lua_tothread(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void* lua_getallocf(nint L, void** ud);

    /// <summary>
    /// The new function must be able to resize and free blocks that the previous one handed out,
    /// because Lua passes it those blocks from now on.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_setallocf(nint L, void* f, void* ud);

    /// <summary>
    /// Turns a count into a relative index: n = 1 gives -2, which drops one value, and n = 0 gives
    /// -1, which drops none.
    /// </summary>
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Moves the top value down into idx: with a, b, c on the stack and idx -3, the result is c, a,
    /// b.
    /// </summary>
    public static void lua_insert(nint L, int idx) => lua_rotate(L, idx, 1);

    public static void lua_remove(nint L, int idx)
    {
        // Brings the unwanted slot to the top so that it can be popped: a, b, c with idx -3
        // becomes b, c, a and then b, c.
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }
}
