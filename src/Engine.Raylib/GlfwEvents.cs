using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>Mouse-button and wheel events as the window system delivers them, one by one.</summary>
/// <remarks>
/// raylib keeps only the state after its last poll: a press and release that arrive in one frame (a fast click, a
/// touchpad tap) leave the button up, and several wheel notches in one poll count as one. Its bundled GLFW does not
/// export its callback setters, so they are found in the loaded library file's symbol table (ELF, Linux) relative to
/// an exported function; our callbacks record each event and then call raylib's own. Where the symbols cannot be
/// found (another system, a stripped library) <see cref="Installed"/> stays false and raylib's polled state is used.
/// Window thread only: GLFW calls back from inside the poll of the thread that owns the window.
/// </remarks>
internal static unsafe class GlfwEvents
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_prevButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> s_prevScroll;
    private static int s_pressed;
    private static double s_wheelX, s_wheelY;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the current window's callbacks (after the window opened, on its thread); false when not possible.</summary>
    public static bool Install()
    {
        if (Installed)
        {
            return true;
        }
        var at = Resolve("glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetScrollCallback");
        if (at is null)
        {
            return false;
        }
        var current = (delegate* unmanaged[Cdecl]<nint>)at("glfwGetCurrentContext");
        var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)at("glfwSetMouseButtonCallback");
        var setScroll = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)at("glfwSetScrollCallback");
        nint window = current();
        if (window == 0)
        {
            return false;
        }
        s_prevButton = setButton(window, &OnButton);
        s_prevScroll = setScroll(window, &OnScroll);
        s_pressed = 0;
        s_wheelX = s_wheelY = 0;
        Installed = true;
        return true;
    }

    /// <summary>The addresses of the bundled GLFW's named functions in the loaded raylib library; null unless every one
    /// is found (another system, a stripped library).</summary>
    internal static Func<string, nint>? Resolve(params string[] names)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib))
        {
            return null;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor) || LibraryPath(anchor) is not { } path)
            {
                return null;
            }
            var symbols = ElfFunctions(path, [.. names, "InitWindow"]);
            if (symbols is null)
            {
                return null;
            }
            return name => anchor - (nint)symbols["InitWindow"] + (nint)symbols[name];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Forgets the hooks (the window closed; a new one is hooked again).</summary>
    public static void Reset()
    {
        Installed = false;
        s_prevButton = null;
        s_prevScroll = null;
    }

    /// <summary>Buttons pressed since the last call, bit per GLFW button (0 left, 1 right, 2 middle).</summary>
    public static int TakePressed()
    {
        int p = s_pressed;
        s_pressed = 0;
        return p;
    }

    /// <summary>Wheel notches since the last call (y positive away from the user).</summary>
    public static (float X, float Y) TakeWheel()
    {
        var w = ((float)s_wheelX, (float)s_wheelY);
        s_wheelX = s_wheelY = 0;
        return w;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == 1 && button is >= 0 and < 31)
        {
            s_pressed |= 1 << button;
        }
        if (s_prevButton != null)
        {
            s_prevButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        s_wheelX += x;
        s_wheelY += y;
        if (s_prevScroll != null)
        {
            s_prevScroll(window, x, y);
        }
    }

    /// <summary>The file of the mapped library that holds <paramref name="address"/>, from the process's memory map.</summary>
    private static string? LibraryPath(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash)
            {
                continue;
            }
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var lo)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var hi)
                || a < lo || a >= hi)
            {
                continue;
            }
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..] : null;
        }
        return null;
    }

    /// <summary>The values of the named function symbols of a 64-bit little-endian ELF file's symbol table; null unless all are there.</summary>
    internal static Dictionary<string, ulong>? ElfFunctions(string path, params string[] names)
    {
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
        {
            return null;
        }
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shentsize * shnum) > (ulong)span.Length)
        {
            return null;
        }
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (int s = 0; s < shnum; s++)
        {
            var sh = span.Slice((int)shoff + s * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2)
            {
                continue; // not SHT_SYMTAB
            }
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum || off + size > (ulong)span.Length)
            {
                return null;
            }
            var strSh = span.Slice((int)shoff + link * shentsize, shentsize);
            ulong strOff = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff + strSize > (ulong)span.Length)
            {
                return null;
            }
            var strings = span.Slice((int)strOff, (int)strSize);
            for (ulong e = 0; e + entsize <= size; e += entsize)
            {
                var sym = span.Slice((int)(off + e), (int)entsize);
                if ((sym[4] & 0xF) != 2)
                {
                    continue; // not STT_FUNC
                }
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (nameAt >= strings.Length || value == 0)
                {
                    continue;
                }
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0)
                {
                    continue;
                }
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name))
                {
                    found[name] = value;
                }
            }
        }
        return found.Count == wanted.Count ? found : null;
    }
}
