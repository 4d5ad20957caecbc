using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Shell.Core;

/// <summary>The shell's log front end over the engine console.</summary>
/// <remarks>Each call composes its line in storage of its own, so the console operations may be called from any thread.</remarks>
public static class Logger
{
    public static string sceneName = "Launch";
    public static string DEBUG_BUILD_VER = "";
    public static string platChannel = "outnet";
    public static string clientVerstion = "";
    public static string loginUid = "";
    public static string localIP = "";
    public static string platName = "";

    /// <summary>">" + local date and time + "--" + the message, at information level.</summary>
    [System.Diagnostics.StackTraceHidden]
    public static void Log(string s, params object?[]? p) => EngineLog.Log(">" + Now() + "--" + Format(s, p));

    /// <summary>The object's text, no prefix, at information level.</summary>
    [System.Diagnostics.StackTraceHidden]
    public static void Log(object? o) => EngineLog.Log(o);

    /// <summary>A time-prefixed line wrapped in a colour tag "&lt;color=#RRGGBB&gt;".</summary>
    [System.Diagnostics.StackTraceHidden]
    public static void LogColor(Color color, string s, params object?[]? p) =>
        EngineLog.Log("<color=#" + Hex(color) + ">" + ">" + Now() + "--" + Format(s, p) + "</color>");

    /// <summary>The message at error level, no prefix.</summary>
    [System.Diagnostics.StackTraceHidden]
    public static void LogError(string s, params object?[]? p) => EngineLog.LogError(Format(s, p));

    [System.Diagnostics.StackTraceHidden]
    public static void Assert(bool condition, string s, params object?[]? p)
    {
        if (!condition)
        {
            LogError("Assert failed! Message:\n" + s, p);
        }
    }

    /// <summary>Hands a line (log type 3) to the log writer from any thread; it reaches the file at the next flush.</summary>
    public static void LogToMainThread(string s, params object?[]? p) => HandOver(3, Format(s, p));

    /// <summary>Hands a line (log type 0) to the log writer from any thread.</summary>
    public static void LogErrorToMainThread(string s, params object?[]? p) => HandOver(0, Format(s, p));

    /// <summary>The text, then one line per frame of the current call stack, at error level.</summary>
    [System.Diagnostics.StackTraceHidden]
    public static void LogStackTrace(string s) => EngineLog.LogError(s + "\n" + new StackTrace(1, true));

    private static void HandOver(int type, string msg)
    {
        // The writer is made first at start-up; a line handed over before or after its life goes to the console.
        // One read: this runs on any thread, and asking for Instance after the writer went would make a new one there.
        var writer = LoggerHelper.Existing;
        if (writer is not null)
        {
            writer.LogToMainThread(type, msg);
        }
        else
        {
            System.Console.Error.WriteLine(msg);
        }
    }

    /// <summary>Formats with the arguments only when there are some; otherwise the message stands as given, braces included.</summary>
    internal static string Format(string s, object?[]? p) =>
        p is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, s ?? "", p) : s ?? "";

    internal static string Now() => Application.LocalNow.ToString(CultureInfo.InvariantCulture);

    internal static string Hex(Color c) => $"{Channel(c.R):X2}{Channel(c.G):X2}{Channel(c.B):X2}";

    private static int Channel(float v) => Math.Clamp((int)MathF.Round(v * 255f, MidpointRounding.AwayFromZero), 0, 255);
}
