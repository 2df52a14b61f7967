using System.Reflection;
using System.Runtime.InteropServices;

namespace Pairpath.Engine.Hosts;

/// <summary>
/// Finds the native raylib library. The one shipped beside the application comes first; where none ships
/// (Raylib-cs has no arm64 Linux build) a distribution's raylib 5.5 is taken, whose runtime package often has only
/// the versioned name.
/// </summary>
internal static class RaylibLibrary
{
    private static readonly string[] LinuxFallbacks = ["libraylib.so.550", "libraylib.so.5.5.0"];
    private static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        NativeLibrary.SetDllImportResolver(typeof(Raylib_cs.Raylib).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != "raylib" || !OperatingSystem.IsLinux()) return IntPtr.Zero;
        if (NativeLibrary.TryLoad(name, assembly, searchPath, out var handle)) return handle;
        foreach (var fallback in LinuxFallbacks)
            if (NativeLibrary.TryLoad(fallback, out handle)) return handle;
        return IntPtr.Zero; // the runtime's own search then fails with its usual message
    }
}
