using Engine;
using LuaBinding;
using Shell.Core;

namespace Shell.Script;

/// <summary>Hands the game script its frame: the Lua globals "Update", "LateUpdate" and "FixedUpdate".</summary>
/// <remarks>
/// Runs in the Update, LateUpdate and fixed steps of the frame, main thread only. The bindings are taken once by
/// <see cref="OnInit"/>; an error inside one call is logged and the next frame calls the function again.
/// </remarks>
public sealed class LuaUpdater : Behaviour
{
    private LuaFunction? luaUpdate;
    private LuaFunction? luaLateUpdate;
    private LuaFunction? luaFixedUpdate;
    private LuaFunction? luaReceiveNetData;

    /// <summary>Binds the per-frame globals of the environment; called by the script host after "Common.Main" ran.</summary>
    public void OnInit(LuaState env) => Restart(env);

    /// <summary>Binds the four functions afresh from the environment's globals.</summary>
    public void Restart(LuaState env)
    {
        OnDispose();
        // Plain keys: "Update" is never split at dots.
        luaUpdate = FunctionOf(env["Update"]);
        luaLateUpdate = FunctionOf(env["LateUpdate"]);
        luaFixedUpdate = FunctionOf(env["FixedUpdate"]);
        // A path: the field "ReceiveData" of the global table "NetMgr".
        luaReceiveNetData = FunctionOf(env.GetPath("NetMgr.ReceiveData"));
    }

    /// <summary>Calls "NetMgr.ReceiveData" with the table when it is bound; errors reach the caller.</summary>
    public void ReceiveNetData(LuaTable table) => luaReceiveNetData?.Invoke(table);

    /// <summary>Drops every binding: no Lua function is called from here on.</summary>
    public void OnDispose()
    {
        Release(ref luaUpdate);
        Release(ref luaLateUpdate);
        Release(ref luaFixedUpdate);
        Release(ref luaReceiveNetData);
    }

    protected override void Update() => CallUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void LateUpdate()
    {
        if (luaLateUpdate is { } f && f.TryInvoke() is { } error)
        {
            Report("luaLateUpdate err : ", error);
        }
    }

    protected override void FixedUpdate()
    {
        if (luaFixedUpdate is { } f && f.TryInvoke(Time.FixedDeltaTime) is { } error)
        {
            Report("luaFixedUpdate err : ", error);
        }
    }

    /// <summary>One frame's "Update" call with the scaled and the unscaled time step.</summary>
    /// <remarks>The guarded call answers a Lua error, or a native failure inside the script, as a value: nothing throws here.</remarks>
    internal void CallUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (luaUpdate is { } f && f.TryInvoke(deltaTime, unscaledDeltaTime) is { } error)
        {
            Report("luaUpdate err : ", error);
        }
    }

    protected override void OnDestroy() => OnDispose();

    private static void Report(string prefix, LuaError error) =>
        Logger.LogError(prefix + error.Message + "\n" + error.StackTrace);

    private static LuaFunction? FunctionOf(object? value)
    {
        if (value is LuaFunction f)
        {
            return f;
        }
        (value as IDisposable)?.Dispose();
        return null;
    }

    private static void Release(ref LuaFunction? f)
    {
        f?.Dispose();
        f = null;
    }
}
