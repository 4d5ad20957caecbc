using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>What a window manager sends when the user closes a window: a WM_DELETE_WINDOW client message, sent here over
/// our own X connection (libX11) since no window manager runs under Xvfb.</summary>
internal static partial class WindowManagerMessage
{
    private const int ClientMessage = 33;

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nint window, int propagate, nint eventMask, nint eventSend);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Asks the window with this X id to close, as its close button would.</summary>
    public static unsafe void RequestClose(nint window)
    {
        nint display = XOpenDisplay(0);
        Assert.True(display != 0, "the X display could not be opened");
        try
        {
            // XClientMessageEvent inside the 24-long XEvent union: type, serial, send_event, display, window,
            // message_type, format, then data.l[0..4].
            var ev = stackalloc long[24];
            new Span<long>(ev, 24).Clear();
            ev[0] = ClientMessage;
            ev[2] = 1;
            ev[3] = display;
            ev[4] = window;
            ev[5] = XInternAtom(display, "WM_PROTOCOLS", 0);
            ev[6] = 32;
            ev[7] = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            ev[8] = 0; // CurrentTime
            Assert.NotEqual(0, XSendEvent(display, window, 0, 0, (nint)ev));
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
