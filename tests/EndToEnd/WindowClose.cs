using System.Runtime.InteropServices;

namespace EndToEnd;

/// <summary>
/// Asks a window to close the way a window manager does when the player clicks its close box: a WM_DELETE_WINDOW
/// message. There is no window manager under Xvfb, and xdotool's windowclose destroys the window under the game
/// instead of asking it, so the message is sent through Xlib directly.
/// </summary>
internal static partial class WindowClose
{
    private const string Xlib = "libX11.so.6";
    private const int ClientMessage = 33;

    [StructLayout(LayoutKind.Sequential, Size = 192)] // the size of Xlib's XEvent union, which XSendEvent reads whole
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nuint window;
        public nuint message_type;
        public int format;
        public nint l0, l1, l2, l3, l4;
    }

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Xlib)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);

    [LibraryImport(Xlib)]
    private static partial int XFlush(nint display);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(nint display);

    public static void Request(string display, string window)
    {
        var d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open X display {display}");
        try
        {
            var e = new XClientMessageEvent
            {
                type = ClientMessage,
                window = nuint.Parse(window),
                message_type = XInternAtom(d, "WM_PROTOCOLS", 0),
                format = 32,
                l0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0),
            };
            if (XSendEvent(d, e.window, 0, 0, ref e) == 0) throw new InvalidOperationException($"the close request to window {window} could not be sent");
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
