using Engine;
using LuaBinding;
using Shell.Core;

namespace Shell.Script;

/// <summary>The fixed set of calls by which the shell tells the game script about events: functions of the Lua table "UtilityCSCallLua".</summary>
/// <remarks>
/// Main thread only. Each handler is looked up at the moment of the call, nothing is cached, so a script may set or
/// remove one at any time. An error inside a handler is not caught here: it reaches the caller as an exception.
/// A missing handler is skipped without a line: a game fills in only the callbacks it cares about.
/// </remarks>
public sealed class UtilityCSCallLua
{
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

    /// <summary>The handler at a path, looked up now; null when there is none (or what is there is no function).</summary>
    private static LuaFunction? Find(string path)
    {
        if (ScriptHost.Existing?.GetLuaEnv() is not { IsClosed: false } env)
        {
            return null;
        }
        var value = env.GetPath(path);
        if (value is LuaFunction handler)
        {
            return handler;
        }
        (value as IDisposable)?.Dispose();
        return null;
    }
}
