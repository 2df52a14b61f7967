using System.Runtime.InteropServices;

namespace Engine.Tests.Storage;

/// <summary>Named pipes where files are expected: opening one for reading waits for a writer, so a test that goes wrong would hang.</summary>
internal static class NamedPipe
{
    public static void Make(string path)
    {
        if (MakeFifo(path, 0b110_000_000) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Runs the step, failing the test instead of hanging it when the step waits on a pipe.</summary>
    public static T Within<T>(Func<T> step, int seconds = 30)
    {
        var task = Task.Run(step);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), $"still waiting after {seconds} s: something opened a named pipe");
        return task.Result;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
