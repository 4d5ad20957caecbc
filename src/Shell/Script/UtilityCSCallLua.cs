using Engine;
using LuaBinding;
using Shell.Core;

namespace Shell.Script;

/// <summary>The fixed set of calls by which the shell tells the game script about events: functions of the Lua table "UtilityCSCallLua".</summary>
/// <remarks>
/// Main thread only. Each handler is looked up at the moment of the call, nothing is cached, so a script may set or
/// remove one at any time. An error inside a handler is not caught here: it reaches the caller as an exception.
/// A missing handler is logged as an error once per path (until a handler is seen there again), and the event is
/// skipped.
/// </remarks>
public sealed class UtilityCSCallLua
{
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);
    private static WeakReference<LuaState>? s_reportedFor;

    public static bool OnNetReceiveNetData(LuaTable dataLuaTable)
    {
        Find("UtilityCSCallLua.OnNetReceiveNetData")?.InvokeOnce(dataLuaTable);
        return false;
    }

    public static bool OnNetConnectStateChanged(int state)
    {
        Find("UtilityCSCallLua.OnNetConnectStateChanged")?.InvokeOnce(state);
        return false;
    }

    public static bool MapEditCreateArmy(LuaTable dataLuaTable)
    {
        Find("UtilityCSCallLua.MapEditCreateArmy")?.InvokeOnce(dataLuaTable);
        return false;
    }

    public static bool MapEditDeleteArmy(int id)
    {
        Find("UtilityCSCallLua.MapEditDeleteArmy")?.InvokeOnce(id);
        return false;
    }

    public static bool MapEditSetMapProperty(int width, int height)
    {
        Find("UtilityCSCallLua.MapEditSetMapProperty")?.InvokeOnce(width, height);
        return false;
    }

    public static bool MapEditSetCameraOffset(int offsetX, int offsetY)
    {
        Find("UtilityCSCallLua.MapEditSetCameraOffset")?.InvokeOnce(offsetX, offsetY);
        return false;
    }

    public static bool MapEditTestRotate(int uid, int angle)
    {
        Find("UtilityCSCallLua.TestRotate")?.InvokeOnce(uid, angle);
        return false;
    }

    public static void DownloadExtendPackageProgress(int packageId, long currentSize, long totalSize, long speed) =>
        Find("UtilityCSCallLua.OnDownloadExtendPackageProgress")?.InvokeOnce(packageId, currentSize, totalSize, speed);

    public static void DownloadExtendPackageError(int packageId) =>
        Find("UtilityCSCallLua.OnDownloadExtendPackageError")?.InvokeOnce(packageId);

    public static void DownloadExtendPackageFinish(int packageId) =>
        Find("UtilityCSCallLua.OnDownloadExtendPackageFinish")?.InvokeOnce(packageId);

    public static void UnZipExtendPackage(int packageId) =>
        Find("UtilityCSCallLua.OnUnZipExtendPackage")?.InvokeOnce(packageId);

    public static void UnZipExtendPackageFinish(int packageId) =>
        Find("UtilityCSCallLua.OnUnZipExtendPackageFinish")?.InvokeOnce(packageId);

    public static void SDKLoginRspCallback(int code) =>
        Find("UtilityCSCallLua.SDKLoginRspCallback")?.InvokeOnce(code);

    public static void SDKLogoutRpCallback(int code) =>
        Find("UtilityCSCallLua.SDKLogoutRspCallback")?.InvokeOnce(code);

    public static void OnAnimationEvent(LuaTable table, GameObject go, string eventName) =>
        Find("UtilityCSCallLua.OnAnimationEvent")?.InvokeOnce(table, go, eventName);

    public static void SDKPayCallback(int code) =>
        Find("UtilityCSCallLua.SDKPayCallback")?.InvokeOnce(code);

    public static void SDKExitGame(int code) =>
        Find("UtilityCSCallLua.SDKExitGame")?.InvokeOnce(code);

    /// <summary>The handler at a path, looked up now; null (reported) when there is none.</summary>
    private static LuaFunction? Find(string path)
    {
        if (!ScriptHost.HasInstance || ScriptHost.Instance.GetLuaEnv() is not { IsClosed: false } env)
        {
            return null;
        }
        var value = env.GetPath(path);
        if (value is LuaFunction handler)
        {
            s_reported.Remove(path);
            return handler;
        }
        (value as IDisposable)?.Dispose();
        ReportMissing(env, path);
        return null;
    }

    // Once per path and environment, so an event that fires every frame does not fill the log.
    private static void ReportMissing(LuaState env, string path)
    {
        if (s_reportedFor is null || !s_reportedFor.TryGetTarget(out var last) || !ReferenceEquals(last, env))
        {
            s_reported.Clear();
            s_reportedFor = new WeakReference<LuaState>(env);
        }
        if (s_reported.Add(path))
        {
            Logger.LogError(path + " is not a Lua function: the event is skipped");
        }
    }
}
