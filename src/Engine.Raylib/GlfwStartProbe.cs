using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>Starts the window library raylib bundles (GLFW) and makes one hidden window with the context raylib asks
/// for, before raylib does the same: raylib carries on after either fails and the process crashes inside its window
/// set-up.</summary>
/// <remarks>Window thread only, right before raylib opens its window. A library that started is left running with its
/// display connection: raylib's own start then finds it started instead of connecting once more, which a busy display
/// server may refuse although it just took this one; raylib ends it when its window closes. Where GLFW's functions
/// cannot be found (another system, a stripped library) nothing is tried and raylib is left to try.</remarks>
internal static unsafe class GlfwStartProbe
{
    private const int Visible = 0x00020004;
    private const int ContextVersionMajor = 0x00022002;
    private const int ContextVersionMinor = 0x00022003;
    private const int OpenGlProfile = 0x00022008;
    private const int OpenGlCoreProfile = 0x00032001;

    public enum Result
    {
        Started,
        /// <summary>The library itself did not start (no X display, no X library).</summary>
        NotStarted,
        /// <summary>It started but made no window with an OpenGL 3.3 context.</summary>
        NoWindow,
    }

    /// <summary>One try; <paramref name="reason"/> holds the library's own words when it failed.</summary>
    public static Result Try(out string reason)
    {
        reason = "";
        var at = GlfwEvents.Resolve("glfwInit", "glfwTerminate", "glfwGetError", "glfwDefaultWindowHints", "glfwWindowHint",
            "glfwCreateWindow", "glfwDestroyWindow");
        if (at is null)
        {
            return Result.Started;
        }
        var init = (delegate* unmanaged[Cdecl]<int>)at("glfwInit");
        var terminate = (delegate* unmanaged[Cdecl]<void>)at("glfwTerminate");
        var getError = (delegate* unmanaged[Cdecl]<byte**, int>)at("glfwGetError");
        var defaultHints = (delegate* unmanaged[Cdecl]<void>)at("glfwDefaultWindowHints");
        var hint = (delegate* unmanaged[Cdecl]<int, int, void>)at("glfwWindowHint");
        var create = (delegate* unmanaged[Cdecl]<int, int, byte*, nint, nint, nint>)at("glfwCreateWindow");
        var destroy = (delegate* unmanaged[Cdecl]<nint, void>)at("glfwDestroyWindow");

        string LastError()
        {
            byte* description = null;
            int code = getError(&description);
            var text = description is null ? null : Marshal.PtrToStringUTF8((nint)description);
            return string.IsNullOrEmpty(text) ? $"error {code}" : text;
        }

        // A probe of an earlier failed start may have left an error behind.
        getError(null);
        if (init() == 0)
        {
            reason = LastError();
            return Result.NotStarted;
        }
        bool started = false;
        try
        {
            defaultHints();
            hint(Visible, 0);
            hint(ContextVersionMajor, 3);
            hint(ContextVersionMinor, 3);
            hint(OpenGlProfile, OpenGlCoreProfile);
            nint window;
            fixed (byte* title = "probe\0"u8)
            {
                window = create(64, 64, title, 0, 0);
            }
            if (window == 0)
            {
                reason = LastError();
                return Result.NoWindow;
            }
            destroy(window);
            started = true;
            return Result.Started;
        }
        finally
        {
            defaultHints();
            if (!started)
            {
                terminate();
            }
        }
    }
}
