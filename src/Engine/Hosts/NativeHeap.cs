using System.Runtime.InteropServices;

namespace Pairpath.Engine.Hosts;

/// <summary>
/// Hands the C heap's free pages back to the system. glibc's malloc returns only the free space at the top of its
/// heap by itself; what start-up allocated and freed beneath what it kept (decoded pictures, glyph bitmaps, font files,
/// Mesa's shader compiler) stays resident until <c>malloc_trim</c> is asked. A no-op where the C library has no such
/// call (another libc, another system).
/// </summary>
internal static unsafe class NativeHeap
{
    private static readonly delegate* unmanaged<nuint, int> trim = Find();

    private static delegate* unmanaged<nuint, int> Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var name in (ReadOnlySpan<string>)["libc.so.6", "libc"])
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "malloc_trim", out var f))
                return (delegate* unmanaged<nuint, int>)f;
        return null;
    }

    /// <summary>Whether this system's C library can give its free pages back.</summary>
    public static bool CanTrim => trim is not null;

    /// <summary>Gives the C heap's free pages back to the system, keeping no slack at the top.</summary>
    public static void Trim()
    {
        if (trim is not null) trim(0);
    }
}
