using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Pairpath.Engine.Hosts;

/// <summary>
/// Sleeps without spinning. Raylib's own wait sleeps for most of the time and then spins on the clock for the last
/// twentieth of it, for accuracy the host does not need: it reads the devices every few milliseconds while a frame
/// waits out its time and while the GL draws, so that spin ran many times a frame and was a fifth of the game
/// thread's CPU. A sleep that wakes a few tens of microseconds late only moves the next frame by as much.
/// On Linux the thread sleeps in the kernel; elsewhere Raylib's wait is used.
/// </summary>
internal static unsafe class Nap
{
    private const int ClockMonotonic = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    private static readonly delegate* unmanaged<int, int, TimeSpec*, TimeSpec*, int> sleep = Find();

    private static delegate* unmanaged<int, int, TimeSpec*, TimeSpec*, int> Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "clock_nanosleep", out var f)) return null;
        return (delegate* unmanaged<int, int, TimeSpec*, TimeSpec*, int>)f;
    }

    /// <summary>Sleeps for about <paramref name="seconds"/> (nothing when it is not positive).</summary>
    public static void For(double seconds)
    {
        if (!(seconds > 0)) return;
        if (sleep == null)
        {
            RL.WaitTime(seconds);
            return;
        }
        var whole = Math.Floor(seconds);
        var t = new TimeSpec { Seconds = (nint)whole, Nanoseconds = (nint)((seconds - whole) * 1e9) };
        // A signal cuts the sleep short (EINTR); the caller's loop waits again for what is left.
        sleep(ClockMonotonic, 0, &t, null);
    }
}
