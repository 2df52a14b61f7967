using System.Runtime.InteropServices;

namespace Pairpath.Engine.Storage;

/// <summary>
/// The files of the data folder: kept to their owner (files 0600, the folder 0700 on Unix), read only
/// when they are files of the folder's own and not symbolic links to somewhere else, and told apart by
/// identity, so that a save file removed or replaced while the game runs is noticed.
/// </summary>
internal static class SaveFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [System.Runtime.Versioning.UnsupportedOSPlatformGuard("windows")]
    private static bool Unix => !OperatingSystem.IsWindows();

    /// <summary>Creates the folder for its owner alone; missing parents (like ~/.local/share) are made as usual.</summary>
    public static void CreateFolder(string folder)
    {
        if (Unix) Directory.CreateDirectory(folder, FolderMode);
        else Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Takes group and other access off a folder that holds nothing but the game's own files. A folder
    /// that holds anything else (a --data-dir pointed at a shared place) is not the game's to change;
    /// its files still are.
    /// </summary>
    public static void TightenFolder(string folder, Func<string, bool> ours)
    {
        if (!Unix || (File.GetUnixFileMode(folder) & ~FolderMode) == 0) return;
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
            if (!ours(Path.GetFileName(entry))) return;
        TrySetMode(folder, FolderMode);
    }

    /// <summary>Takes group and other access off one of the game's files, if it is there.</summary>
    public static void Tighten(string file)
    {
        if (!Unix || !File.Exists(file)) return;
        if ((File.GetUnixFileMode(file) & ~FileMode) != 0) TrySetMode(file, FileMode);
    }

    // A file of another owner (the game run once as root) cannot be changed, and need not stop the game.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void TrySetMode(string path, UnixFileMode mode)
    {
        try { File.SetUnixFileMode(path, mode); }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException) { }
    }

    /// <summary>Creates an empty file for its owner alone, unless something of that name is there already.</summary>
    public static void CreateFile(string file)
    {
        if (Path.Exists(file) || IsLink(file)) return;
        try
        {
            // CreateNew is O_EXCL: it neither follows a link nor opens what another process made meanwhile.
            var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
            if (Unix) options.UnixCreateMode = FileMode;
            new FileStream(file, options).Dispose();
        }
        catch (IOException) when (Path.Exists(file)) { }
    }

    /// <summary>
    /// Refuses a game file that is a symbolic link: reading it would read, and saving would write, a
    /// file outside the data folder. Nothing is moved or deleted; the player decides.
    /// </summary>
    public static void RefuseLink(string dataDirectory, string file)
    {
        if (!IsLink(file)) return;
        throw new StoreUnavailableException(dataDirectory,
            $"{file} is a symbolic link to {new FileInfo(file).LinkTarget}; the game keeps its save only in files of its own in the data folder: put the file itself there, or choose another folder with --data-dir");
    }

    private static bool IsLink(string file) => new FileInfo(file).LinkTarget is not null;

    /// <summary>Which file a path names now: its device and inode on Linux. Null when nothing is there.</summary>
    public static FileId? Identity(string file)
    {
        if (OperatingSystem.IsLinux() && StatxWorks)
        {
            var buffer = new byte[256];
            if (Statx(AtFdCwd, file, AtSymlinkNoFollow, StatxIno, buffer) != 0) return null;
            return new FileId(
                (ulong)BitConverter.ToUInt32(buffer, 136) << 32 | BitConverter.ToUInt32(buffer, 140),
                BitConverter.ToUInt64(buffer, 32));
        }
        // Elsewhere only whether the file is there can be told.
        return File.Exists(file) ? new FileId(0, 0) : null;
    }

    public readonly record struct FileId(ulong Device, ulong Inode);

    // statx(2) has one layout on every Linux architecture, unlike stat(2): stx_ino at byte 32,
    // stx_dev_major and stx_dev_minor at 136 and 140.
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxIno = 0x100;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    private static readonly bool StatxWorks = ProbeStatx();

    private static bool ProbeStatx()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Statx(AtFdCwd, "/", 0, StatxIno, new byte[256]) == 0; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
    }
}
