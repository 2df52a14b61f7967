using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Pairpath.Engine.Hosts;

/// <summary>
/// Lets the window read the devices while the GL draws a frame. Without a GPU (Mesa's software GL) drawing a frame
/// takes tens of milliseconds, all of it inside the buffer swap, where Raylib cannot read the mouse: a click that began
/// and ended in there was lost. Where the current context is a GLX one with fences, the frame is handed to the GL with a
/// fence behind it, and the host reads the devices until the fence is passed; the swap then only shows the picture.
/// Anywhere else (no GLX, no fences) it is not made and the swap waits as before.
/// </summary>
internal sealed unsafe class FrameFence
{
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint TimeoutExpired = 0x911B;
    private const uint SyncFlushCommandsBit = 0x1;

    private readonly delegate* unmanaged<uint, uint, nint> fenceSync;
    private readonly delegate* unmanaged<nint, uint, ulong, uint> clientWaitSync;
    private readonly delegate* unmanaged<nint, void> deleteSync;

    private FrameFence(nint fenceSync, nint clientWaitSync, nint deleteSync)
    {
        this.fenceSync = (delegate* unmanaged<uint, uint, nint>)fenceSync;
        this.clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)clientWaitSync;
        this.deleteSync = (delegate* unmanaged<nint, void>)deleteSync;
    }

    /// <summary>The fence for the window's current GLX context, or null where there is none to be had.</summary>
    public static FrameFence? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var current)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var lookup)) return null;
        if (((delegate* unmanaged<nint>)current)() == 0) return null; // not a GLX context (EGL, say)
        var find = (delegate* unmanaged<byte*, nint>)lookup;
        nint Find(string name)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return find(p);
        }
        var (f, w, d) = (Find("glFenceSync"), Find("glClientWaitSync"), Find("glDeleteSync"));
        return f == 0 || w == 0 || d == 0 ? null : new FrameFence(f, w, d);
    }

    /// <summary>Sends the frame drawn so far to the GL and calls <paramref name="meanwhile"/> until it is drawn, or for at most the limit.</summary>
    public void Wait(double limitSeconds, Action meanwhile)
    {
        Rlgl.DrawRenderBatchActive();
        var sync = fenceSync(SyncGpuCommandsComplete, 0);
        if (sync == 0) return;
        var until = Environment.TickCount64 + (long)(limitSeconds * 1000);
        var flags = SyncFlushCommandsBit;
        while (clientWaitSync(sync, flags, 0) == TimeoutExpired && Environment.TickCount64 < until)
        {
            flags = 0;
            meanwhile();
        }
        deleteSync(sync);
    }
}
