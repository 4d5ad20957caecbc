using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The few OpenGL stencil and clear calls raylib does not wrap, taken from the system's GL library.</summary>
internal static unsafe class GlStencil
{
    public const int StencilTest = 0x0B90;
    public const int StencilBufferBit = 0x0400;
    public const int DepthBufferBit = 0x0100;
    public const int Equal = 0x0202;
    public const int Always = 0x0207;
    public const int Keep = 0x1E00;
    public const int Incr = 0x1E02;
    public const int Decr = 0x1E03;

    private static delegate* unmanaged<int, void> s_enable;
    private static delegate* unmanaged<int, void> s_disable;
    private static delegate* unmanaged<int, int, uint, void> s_func;
    private static delegate* unmanaged<int, int, int, void> s_op;
    private static delegate* unmanaged<uint, void> s_mask;
    private static delegate* unmanaged<int, void> s_clear;
    private static bool s_tried;

    private static bool s_found;

    /// <summary>True when the calls were found (the window's default framebuffer has 8 stencil bits).</summary>
    public static bool Available => s_found && !ForceUnavailable;

    /// <summary>True when the calls were found, whatever <see cref="ForceUnavailable"/> says (it is about masks).</summary>
    public static bool Loaded => s_found;

    /// <summary>Makes masks clip to their bounding boxes, as on a system without the calls (tests).</summary>
    internal static bool ForceUnavailable { get; set; }

    public static void Load()
    {
        if (s_tried)
        {
            return;
        }
        s_tried = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib))
            {
                continue;
            }
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var en)
                && NativeLibrary.TryGetExport(lib, "glDisable", out var dis)
                && NativeLibrary.TryGetExport(lib, "glStencilFunc", out var fn)
                && NativeLibrary.TryGetExport(lib, "glStencilOp", out var op)
                && NativeLibrary.TryGetExport(lib, "glStencilMask", out var mk)
                && NativeLibrary.TryGetExport(lib, "glClear", out var cl))
            {
                s_enable = (delegate* unmanaged<int, void>)en;
                s_disable = (delegate* unmanaged<int, void>)dis;
                s_func = (delegate* unmanaged<int, int, uint, void>)fn;
                s_op = (delegate* unmanaged<int, int, int, void>)op;
                s_mask = (delegate* unmanaged<uint, void>)mk;
                s_clear = (delegate* unmanaged<int, void>)cl;
                s_found = true;
                return;
            }
        }
    }

    public static void Enable() => s_enable(StencilTest);

    public static void Disable() => s_disable(StencilTest);

    public static void Func(int func, int reference, uint mask) => s_func(func, reference, mask);

    public static void Op(int sfail, int dpfail, int dppass) => s_op(sfail, dpfail, dppass);

    public static void Mask(uint mask) => s_mask(mask);

    public static void ClearStencil() => s_clear(StencilBufferBit);

    /// <summary>Clears the depth buffer alone (within the scissor box when the scissor test is on).</summary>
    public static void ClearDepth() => s_clear(DepthBufferBit);
}
