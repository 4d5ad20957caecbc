using Engine;
using Engine.Platform;

namespace GameChannel;

/// <summary>Calls of methods of the application's Android activity: system log, toast, install, copies, device figures.</summary>
/// <remarks>
/// Main thread. The activity is looked up on first use and kept for the host's run. Without an activity the void calls
/// do nothing and the value calls answer 0, an empty text or null; errors of the Java side reach the caller.
/// </remarks>
public static class AndroidSDKHelper
{
    private static JavaObject? m_androidObj;
    private static PhoneBridge? s_bridge;
    private static IPhoneBackend? s_backend;

    private static JavaObject? Activity
    {
        get
        {
            var bridge = PhoneBridge.Current;
            // Kept for the run of one host and one installed phone.
            if (!ReferenceEquals(bridge, s_bridge) || !ReferenceEquals(bridge.Backend, s_backend))
            {
                s_bridge = bridge;
                s_backend = bridge.Backend;
                m_androidObj = bridge.TryGetCurrentActivity();
            }
            return m_androidObj;
        }
    }

    /// <summary>Calls a void activity method; nothing when there is no activity.</summary>
    public static void FuncCall(string methodName, params object?[]? param) => Activity?.Call(methodName, param);

    /// <summary>One line to the phone's system log.</summary>
    public static void AndroidLogcat(string str) => FuncCall("AndroidLogact", str);

    public static void AndroidToast(string str) => FuncCall("AndroidToast", str);

    /// <summary>Asks the phone to install a downloaded package.</summary>
    public static void AndroidSetupApk(string path) => FuncCall("SetupApk", path);

    public static void AndroidCopyDir(string sourcePath, string outputPath) => FuncCall("CopyCompleteDir", sourcePath, outputPath);

    public static void AppRestart() => FuncCall("restart");

    public static int AndroidCopiedCount() => Activity?.Call<int>("GetCopiedFileCount") ?? 0;

    public static byte[]? LoadFileToBytes(string filePath) => Activity?.Call<byte[]?>("LoadFileToBytes", filePath);

    public static string GetMacAddress() => Activity?.Call<string?>("GetMacAddress") ?? "";

    /// <summary>Total memory in bytes.</summary>
    public static float GetTotalMemory() => Activity?.Call<long>("getTotalMemory") ?? 0;

    /// <summary>Available memory in bytes.</summary>
    public static float GetAvailMemory() => Activity?.Call<float>("getAvailMemory") ?? 0f;

    /// <summary>Memory of this process in kilobytes.</summary>
    public static float GetCurrentProcessMemory() => Activity?.Call<float>("getCurrentProcessMemory") ?? 0f;

    public static int GetMaxCpuFreq() => Activity?.Call<int>("getMaxCpuFreq") ?? 0;

    public static int GetCpuCoreCount() => Activity?.Call<int>("getNumberOfCPUCores") ?? 0;
}
