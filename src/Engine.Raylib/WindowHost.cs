using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The game window: runs the engine's frames, draws the frame's draw list and feeds the window's input.</summary>
/// <remarks>
/// One window per process. The thread that opens it owns the GL context: every call must come from that thread, and
/// the host's frames run on it. Closing the window asks the application to quit; the host's shut-down runs in the next
/// frame and the loop ends. Without an X display, or when the window library cannot start or make a window, raylib is
/// never asked for one (it would crash the process), and <see cref="Open"/> throws a <see cref="WindowUnavailableException"/>
/// with the reason.
/// </remarks>
public sealed class WindowHost : IDisposable
{
    /// <summary>The pause before the second try at a refused context.</summary>
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(500);

    private static int s_open;

    private readonly RaylibRenderer _renderer;
    private readonly RaylibInput _input = new();
    private readonly RaylibClipboard _clipboard = new();
    private readonly int _thread;
    private readonly int? _targetFps;
    private int _appliedFps = -1;
    private bool _disposed;

    private WindowHost(EngineHost host, WindowOptions options)
    {
        Host = host;
        _thread = Environment.CurrentManagedThreadId;
        _targetFps = options.TargetFrameRate;
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ProbeStart(host);
        if (!InitWindow(options, flags))
        {
            // A busy display server or driver may refuse the context once; a refusal that stays is real.
            host.Log.LogWarning("The display refused an OpenGL 3.3 context: trying once more.");
            Thread.Sleep(RetryPause);
            if (!InitWindow(options, flags))
            {
                throw new WindowUnavailableException("The window could not be opened: the display refused an OpenGL 3.3 context.");
            }
        }
        try
        {
            // Escape belongs to the game (back key), not to raylib's close shortcut.
            RL.SetExitKey(KeyboardKey.Null);
            if (!GlfwEvents.Install())
            {
                host.Log.LogWarning("The window's input events could not be hooked: a click within one frame may be lost.");
            }
            _renderer = new RaylibRenderer();
            InputSystem.Of(host).Source = _input;
            Clipboard.Backend = _clipboard;
            UpdateScreenSize();
            UISystem.Of(host);
        }
        catch
        {
            // Nothing else could close a window whose host was never made.
            if (InputSystem.Of(host).Source == _input)
            {
                InputSystem.Of(host).Source = null;
            }
            if (Clipboard.Backend == _clipboard)
            {
                Clipboard.Backend = null;
            }
            GlfwEvents.Reset();
            RL.CloseWindow();
            throw;
        }
    }

    /// <summary>Throws when the window library cannot start or make a window here: raylib would crash on either.</summary>
    private static void ProbeStart(EngineHost host)
    {
        var result = GlfwStartProbe.Try(out var reason);
        if (result != GlfwStartProbe.Result.Started)
        {
            // A busy display server or driver may refuse a connection or the context once; a refusal that stays is real.
            host.Log.LogWarning(result == GlfwStartProbe.Result.NoWindow
                ? $"The display refused a window with an OpenGL 3.3 context ({reason}): trying once more."
                : $"The window library could not start ({reason}): trying once more.");
            Thread.Sleep(RetryPause);
            result = GlfwStartProbe.Try(out reason);
        }
        switch (result)
        {
            case GlfwStartProbe.Result.NotStarted:
                throw new WindowUnavailableException($"No window: the window library could not start: {reason}");
            case GlfwStartProbe.Result.NoWindow:
                throw new WindowUnavailableException($"No window: the display gave no window with an OpenGL 3.3 context: {reason}");
        }
    }

    /// <summary>One try at the window and its context.</summary>
    private static bool InitWindow(WindowOptions options, ConfigFlags flags)
    {
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (RL.IsWindowReady())
        {
            return true;
        }
        // A context that could not be made current leaves its window made: closed, the next try starts clean.
        RL.CloseWindow();
        return false;
    }

    public EngineHost Host { get; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Texture uploads so far (new textures and changed versions).</summary>
    public int TextureUploads => _renderer.TextureUploads;

    /// <summary>False once the window was closed or the application quit.</summary>
    public bool IsOpen => !_disposed && !Host.HasQuit;

    /// <summary>Whether a window can be tried here; when not, <paramref name="reason"/> says why.</summary>
    public static bool IsDisplayAvailable(out string reason)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            bool x = !string.IsNullOrEmpty(display);
            bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            if (!x && !wayland)
            {
                reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set (start a desktop session, or run under xvfb-run).";
                return false;
            }
            // The window library here speaks X11 only; a Wayland desktop gives X programs a DISPLAY through Xwayland.
            if (!x)
            {
                reason = $"No X display: DISPLAY is not set, and the window needs X11 (WAYLAND_DISPLAY={Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")} "
                    + "alone is not enough; a Wayland desktop with Xwayland sets DISPLAY); set DISPLAY, or run under xvfb-run.";
                return false;
            }
            if (!XDisplayProbe.CanOpen(display!, out reason))
            {
                return false;
            }
        }
        reason = "";
        return true;
    }

    /// <summary>Opens the window for <paramref name="host"/>.</summary>
    /// <exception cref="WindowUnavailableException">No display, no native library, no GL context, or a window is already open.</exception>
    public static WindowHost Open(EngineHost host, WindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!IsDisplayAvailable(out var reason))
        {
            throw new WindowUnavailableException(reason);
        }
        if (Interlocked.CompareExchange(ref s_open, 1, 0) != 0)
        {
            throw new WindowUnavailableException("A window is already open in this process.");
        }
        try
        {
            return new WindowHost(host, options ?? new WindowOptions());
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            Volatile.Write(ref s_open, 0);
            throw new WindowUnavailableException($"The window library could not be loaded: {e.Message}", e);
        }
        catch
        {
            Volatile.Write(ref s_open, 0);
            throw;
        }
    }

    /// <summary>Like <see cref="Open"/>, answering null and the reason instead of throwing.</summary>
    public static WindowHost? TryOpen(EngineHost host, WindowOptions? options, out string error)
    {
        try
        {
            error = "";
            return Open(host, options);
        }
        catch (WindowUnavailableException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Opens the window and runs frames until it closes or the application quits; answers a process exit code (1 with a message on stderr when no window can be had).</summary>
    public static int Run(EngineHost host, WindowOptions? options = null)
    {
        var window = TryOpen(host, options, out var error);
        if (window is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        using (window)
        {
            window.RunUntilClosed();
        }
        return 0;
    }

    /// <summary>Runs frames until the window is closed or the application quits.</summary>
    public void RunUntilClosed()
    {
        while (RunFrame())
        {
        }
    }

    /// <summary>One engine frame, then its drawing; false once the window closed or the application quit.</summary>
    public bool RunFrame()
    {
        CheckThread();
        if (!IsOpen)
        {
            return false;
        }
        ApplyFrameRate();
        UpdateScreenSize();
        Host.RunFrame();
        if (Host.HasQuit)
        {
            return false;
        }
        Present(null);
        if (RL.WindowShouldClose())
        {
            Host.Log.Log("The window was closed.");
            Host.Dispatcher.Post(Application.Quit);
            // The quit runs with the next frame, so shut-down callbacks still see a live host.
            Host.RunFrame();
            return false;
        }
        return true;
    }

    /// <summary>Draws the current draw list again and writes what the window shows to a PNG file at <paramref name="path"/>.</summary>
    public void SaveScreenshot(string path)
    {
        CheckThread();
        ObjectDisposedException.ThrowIf(_disposed, this);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Present(full);
        if (!File.Exists(full))
        {
            throw new IOException($"The screenshot could not be written to {full}.");
        }
    }

    private void Present(string? screenshot)
    {
        var list = RenderService.Of(Host).DrawList;
        RL.BeginDrawing();
        RaylibRenderer.Clear(list);
        RunPasses(before: true);
        _renderer.Draw(list);
        RunPasses(before: false);
        // Reading the screen does not flush raylib's batch; what the passes queued must reach the framebuffer first.
        Rlgl.DrawRenderBatchActive();
        if (screenshot is not null)
        {
            var image = RL.LoadImageFromScreen();
            try
            {
                if (File.Exists(screenshot))
                {
                    File.Delete(screenshot);
                }
                RL.ExportImage(image, screenshot);
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        RL.EndDrawing();
        FramesDrawn++;
    }

    private readonly List<(int Order, Action Draw)> _passes = new();

    /// <summary>Adds drawing of its own to every frame (3D scenes, overlays), on the window thread between the clear and
    /// the present: negative orders draw before the engine's draw list, the others after it, ascending.</summary>
    /// <remarks>A pass may use any raylib drawing call; it must leave the default render target and 2D mode as it found them.</remarks>
    public IDisposable AddDrawPass(int order, Action draw)
    {
        CheckThread();
        var entry = (order, draw);
        int at = _passes.FindLastIndex(p => p.Order <= order) + 1;
        _passes.Insert(at, entry);
        return new PassRemover(() => _passes.Remove(entry));
    }

    private sealed class PassRemover(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose() => Interlocked.Exchange(ref _remove, null)?.Invoke();
    }

    private void RunPasses(bool before)
    {
        foreach (var (order, draw) in _passes.ToArray())
        {
            if (order < 0 != before)
            {
                continue;
            }
            try
            {
                draw();
            }
            catch (Exception e)
            {
                Host.Log.LogException(e);
            }
        }
    }

    private void UpdateScreenSize()
    {
        var s = Host.ScreenState;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w > 0 && h > 0)
        {
            s.Width = w;
            s.Height = h;
        }
    }

    private void ApplyFrameRate()
    {
        int fps = _targetFps ?? Host.ScreenState.TargetFrameRate;
        if (fps != _appliedFps)
        {
            _appliedFps = fps;
            RL.SetTargetFPS(Math.Max(0, fps));
        }
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            throw new InvalidOperationException("The window belongs to the thread that opened it.");
        }
    }

    /// <summary>Closes the window (on the thread that opened it).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        CheckThread();
        _disposed = true;
        if (InputSystem.Of(Host).Source == _input)
        {
            InputSystem.Of(Host).Source = null;
        }
        if (Clipboard.Backend == _clipboard)
        {
            Clipboard.Backend = null;
        }
        _renderer.Dispose();
        RL.CloseWindow();
        GlfwEvents.Reset();
        Volatile.Write(ref s_open, 0);
    }
}

/// <summary>The system clipboard through the window (window thread only).</summary>
internal sealed class RaylibClipboard : IClipboardBackend
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text);
}
