using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>
/// A small ext4 file system of its own, in a loop-mounted image, that a test can fill to the last block or
/// have the kernel turn read-only under open files, as it does when a disk fails. Needs root (CI runs as
/// root); <see cref="TryMake"/> gives null where it cannot be made, and the test falls back to a seam.
/// </summary>
internal sealed class ScratchDisk : IDisposable
{
    private readonly string image;
    private readonly string device;
    private string? filler;

    private ScratchDisk(string image, string mountPoint, string device)
    {
        this.image = image;
        Path = mountPoint;
        this.device = device;
    }

    public string Path { get; }

    public static ScratchDisk? TryMake(int megabytes = 8)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        var root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"pairpath-disk-{Guid.NewGuid():N}");
        var image = root + ".img";
        var mountPoint = root;
        try
        {
            using (var f = File.Create(image)) f.SetLength(megabytes * 1024L * 1024);
            Directory.CreateDirectory(mountPoint);
            // No blocks kept back for root (the tests run as root), and an error turns the disk read-only.
            if (Run("mkfs.ext4", "-q", "-F", "-m", "0", image) != 0
                || Run("mount", "-o", "loop,errors=remount-ro", image, mountPoint) != 0)
            {
                Cleanup(image, mountPoint);
                return null;
            }
            var device = Output("findmnt", "-n", "-o", "SOURCE", mountPoint).Trim();
            return new ScratchDisk(image, mountPoint, device);
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
        {
            Cleanup(image, mountPoint);
            return null;
        }
    }

    /// <summary>Writes a file that takes every block left.</summary>
    public void Fill()
    {
        filler = System.IO.Path.Combine(Path, "filler");
        var block = new byte[64 * 1024];
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
            // full: now the last few bytes, so not even a small write fits
        }
        for (var size = block.Length / 2; size > 0; size /= 2)
            try { f.Write(block, 0, size); }
            catch (IOException) { }
    }

    /// <summary>Gives the blocks back.</summary>
    public void Free()
    {
        if (filler is not null) File.Delete(filler);
        filler = null;
    }

    /// <summary>What the kernel does when the disk reports an error: from now on every write fails, open files or not.</summary>
    public void FailIntoReadOnly() =>
        File.WriteAllText($"/sys/fs/ext4/{System.IO.Path.GetFileName(device)}/trigger_fs_error", "1");

    public void Dispose() => Cleanup(image, Path);

    private static void Cleanup(string image, string mountPoint)
    {
        // Lazily, in case a store a failed test left open still holds a file.
        Run("umount", "-l", mountPoint);
        try { Directory.Delete(mountPoint, recursive: true); } catch (IOException) { }
        File.Delete(image);
    }

    private static int Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string Output(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true })!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
