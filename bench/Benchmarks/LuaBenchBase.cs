/*
 * Prepares two Lua environments side by side: one through LuaBinding, the other driven directly
 * through KeraLua with C functions and the globals obj and vec. A derived class calls Setup from
 * its own global setup, before RunRaw or Ours is used, and Cleanup disposes both sides. The raw
 * chunk is compiled once and kept as a registry reference, so timed runs do not include compiling.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaBinding;

namespace Benchmarks;

/// <summary>Shared set-up: our environment and a raw KeraLua state with hand-written C functions.</summary>
public abstract class LuaBenchBase
{
    protected const int Calls = 1000;

    // Kept in fields so the delegates handed to KeraLua stay alive.
    private static readonly KeraLua.LuaFunction s_rawAdd = RawAdd;
    private static readonly KeraLua.LuaFunction s_rawIndex = RawIndex;
    private static readonly KeraLua.LuaFunction s_rawLength = RawLength;

    protected LuaState State = null!;
    protected KeraLua.Lua Raw = null!;
    protected LuaBinding.LuaFunction Ours = null!;
    protected int RawRef;

    /// <summary>Loads <paramref name="oursCode"/> into our environment and <paramref name="rawCode"/> into the raw one, each as a function.</summary>
    protected void Setup(string oursCode, string rawCode)
    {
        State = new LuaState();
        Ours = State.LoadString(oursCode, "bench");
        Raw = new KeraLua.Lua(openLibs: true);
        Raw.Register("add", s_rawAdd);
        Raw.Register("len", s_rawLength);
        // Builds the metatable: RawSet pops the key and value, leaving the table on top for Ref to
        // pop into the registry.
        Raw.NewTable();
        Raw.PushString("__index");
        Raw.PushCFunction(s_rawIndex);
        Raw.RawSet(-3);
        int meta = Raw.Ref(LuaRegistry.Index);
        Raw.NewUserData(8);
        Raw.RawGetInteger(LuaRegistry.Index, meta);
        // The userdata sits at -2 under the metatable; this pops the metatable and leaves the
        // userdata for SetGlobal.
        Raw.SetMetaTable(-2);
        Raw.SetGlobal("obj");
        unsafe
        {
            // Twelve bytes hold three 4-byte floats, the layout RawLength reads back.
            var v = (float*)Raw.NewUserData(12);
            v[0] = 1;
            v[1] = 2;
            v[2] = 3;
        }
        Raw.SetGlobal("vec");
        if (Raw.LoadString(rawCode) != LuaStatus.OK)
        {
            throw new InvalidOperationException(Raw.ToString(-1));
        }
        RawRef = Raw.Ref(LuaRegistry.Index);
    }

    protected void RunRaw()
    {
        // PCall pops the function it runs, so each run must push it again.
        Raw.RawGetInteger(LuaRegistry.Index, RawRef);
        if (Raw.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(Raw.ToString(-1));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Ours.Dispose();
        State.Dispose();
        Raw.Dispose();
    }

    private static int RawAdd(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
        return 1;
    }

    private static int RawIndex(IntPtr p)
    {
        // Answers 42 whatever the key, so a property read here costs one C call without a name
        // lookup.
        KeraLua.Lua.FromIntPtr(p).PushNumber(42);
        return 1;
    }

    private static unsafe int RawLength(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        var v = (float*)l.ToUserData(1);
        l.PushNumber(new Vector3(v[0], v[1], v[2]).Length());
        return 1;
    }
}
