using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pairpath.Engine;

/// <summary>
/// Opens only plain files. A named pipe put where a file is expected would make a read wait for ever for a writer that
/// never comes, and a device or a socket is no file of the game's either; so every file the game reads is checked to be
/// a regular one first, and one the game opens itself is opened without blocking and checked on the open handle, so
/// nothing swapped in between the look and the open can hang it either.
/// </summary>
public static class RegularFile
{
    /// <summary>What is at the path when it is there but is not a regular file ("a named pipe", "a folder"), else null.</summary>
    /// <param name="followLinks">Whether a symbolic link counts as what it points at (files of the install folder), or as a link.</param>
    public static string? Problem(string path, bool followLinks = true)
    {
        if (Mode(path, followLinks) is not uint mode) return null;
        return Describe(mode);
    }

    /// <summary>Whether a regular file is at the path (through links).</summary>
    public static bool Is(string path) =>
        Unchecked ? File.Exists(path) : Mode(path, followLinks: true) is uint mode && (mode & TypeMask) == Regular;

    /// <summary>
    /// Opens the file for reading. Throws <see cref="FileNotFoundException"/> when nothing is there and
    /// <see cref="NotRegularFileException"/> (an <see cref="IOException"/>) when something else than a file is.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        if (Unchecked)
        {
            if (Problem(path) is { } kind) throw new NotRegularFileException(path, kind);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        var fd = Open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == NoEntry) throw new FileNotFoundException($"Could not find file '{path}'.", path);
            if (errno is NoAccess or NotPermitted) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            if (errno == IsFolder) throw new NotRegularFileException(path, "a folder");
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var buffer = new byte[256];
            if (Statx(fd, "", EmptyPath, StatxType, buffer) != 0)
                throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            if (Describe(BitConverter.ToUInt16(buffer, 28)) is { } kind) throw new NotRegularFileException(path, kind);
            // A regular file never blocks, but the flag would stay on the handle for whoever reads it.
            var flags = Fcntl(fd, GetFlags, 0);
            if (flags < 0 || Fcntl(fd, SetFlags, flags & ~NonBlocking) < 0)
                throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            return new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The whole file as UTF-8 text, read as <see cref="OpenRead"/> opens it.</summary>
    public static string ReadAllText(string path)
    {
        using var stream = OpenRead(path);
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string? Describe(uint mode) => (mode & TypeMask) switch
    {
        Regular => null,
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xA000 => "a symbolic link",
        0xC000 => "a socket",
        _ => "not a file",
    };

    // Where the file type cannot be asked (not Linux), File.Exists is all there is.
    private static bool Unchecked => !OperatingSystem.IsLinux() || !StatxWorks;

    /// <summary>The type and permission bits of what is at the path, or null when nothing is (or they cannot be asked).</summary>
    private static uint? Mode(string path, bool followLinks)
    {
        if (Unchecked)
            return Directory.Exists(path) ? 0x4000u : null;
        var buffer = new byte[256];
        if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) != 0) return null;
        return BitConverter.ToUInt16(buffer, 28);
    }

    private const uint TypeMask = 0xF000, Regular = 0x8000;

    // The same values on every Linux architecture the game is built for.
    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int GetFlags = 3, SetFlags = 4;
    private const int NotPermitted = 1, NoEntry = 2, NoAccess = 13, IsFolder = 21;
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, EmptyPath = 0x1000;
    private const uint StatxType = 0x1;  // stx_mode, a 16-bit field at byte 28 of struct statx

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int fd, int command, int argument);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    private static readonly bool StatxWorks = Probe();

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Statx(AtFdCwd, "/", 0, StatxType, new byte[256]) == 0; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
    }
}

/// <summary>Something other than a regular file (a named pipe, a device, a socket, a folder) is where a file was to be read.</summary>
public sealed class NotRegularFileException(string path, string kind) : IOException($"{path} is {kind}, not a file")
{
    public string FilePath { get; } = path;

    /// <summary>What is there instead, as "a named pipe".</summary>
    public string Kind { get; } = kind;
}
