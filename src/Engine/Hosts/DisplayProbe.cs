using System.Runtime.InteropServices;

namespace Pairpath.Engine.Hosts;

/// <summary>
/// Tells, before Raylib is asked for a window, whether one can be opened at all. Raylib does not survive a failed
/// start of its window system: without a display or without OpenGL it goes on into its GL set-up and crashes the
/// process. On Linux the window goes through X11 (GLFW's X11 back end, the one Raylib's build carries), so the probe
/// connects to the X server as GLFW would and asks it for GLX, OpenGL's X11 binding.
/// </summary>
/// <remarks>
/// The probe's connection stays open until the window has closed (<see cref="Dispose"/>): closing it at once makes
/// OpenGL tear down what it has just set up for the display, and the window then takes longer to open.
/// </remarks>
public sealed unsafe class DisplayProbe : IDisposable
{
    private readonly nint display;
    private readonly delegate* unmanaged[Cdecl]<nint, int> close;

    private DisplayProbe(nint display, delegate* unmanaged[Cdecl]<nint, int> close)
    {
        this.display = display;
        this.close = close;
    }

    /// <summary>Null when no window can be opened, with the reason in a few words; else a probe to dispose once the window has closed.</summary>
    public static DisplayProbe? Run(Func<string, string?> environment, out string? whyNot)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(0, null);
        var name = environment("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            whyNot = string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "there is no display (DISPLAY is not set)"
                : "the game needs an X11 display (XWayland) and DISPLAY is not set";
            return null;
        }
        return ProbeX11(name, out whyNot);
    }

    private static DisplayProbe? ProbeX11(string name, out string? whyNot)
    {
        whyNot = null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            whyNot = "the X11 library (libX11.so.6) is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeExport)
            || !NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads))
        {
            whyNot = "the X11 library (libX11.so.6) lacks its basic calls";
            return null;
        }
        var close = (delegate* unmanaged[Cdecl]<nint, int>)closeExport;

        // GLFW turns on Xlib's thread support, which has to come before any other Xlib call of the process.
        ((delegate* unmanaged[Cdecl]<int>)initThreads)();
        var dpy = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (dpy == 0)
        {
            whyNot = $"the display {name} cannot be reached";
            return null;
        }
        whyNot = GlxMissing(dpy, name);
        if (whyNot is null) return new DisplayProbe(dpy, close);
        close(dpy);
        return null;
    }

    private static string? GlxMissing(nint dpy, string name)
    {
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx))
            return "OpenGL (libGL.so.1) is not installed";
        if (!NativeLibrary.TryGetExport(glx, "glXQueryExtension", out var query))
            return "the OpenGL library has no GLX";
        int error, eventBase;
        var hasGlx = ((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)query)(dpy, &error, &eventBase) != 0;
        return hasGlx ? null : $"the display {name} offers no OpenGL (GLX)";
    }

    public void Dispose()
    {
        if (display != 0 && close is not null) close(display);
    }
}
