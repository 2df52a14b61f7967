namespace Pairpath.Engine.Storage;

/// <summary>
/// Keeps a second copy of the application off the same data folder. The lock is the open handle itself
/// (FileShare.None, which .NET turns into flock(LOCK_EX) on Unix), not the file's existence, so the
/// kernel drops it when the process dies and a killed game never blocks the next start. The file is
/// left in place on release: deleting it would let two starts lock two different files.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    private readonly FileStream handle;

    private DataFolderLock(FileStream handle) => this.handle = handle;

    /// <summary>The lock file of an application: its name in lower case, then ".lock".</summary>
    public static string FileName(string appName) => AppNaming.Id(appName) + ".lock";

    public static DataFolderLock Acquire(string dataDirectory, string appName)
    {
        var path = Path.Combine(dataDirectory, FileName(appName));
        // Opening a link would create or lock a file outside the folder.
        SaveFiles.RefuseLink(dataDirectory, path);
        // A named pipe, a device or a socket there is nothing a lock can be taken on, and opening one can block.
        if (RegularFile.Problem(path, followLinks: false) is { } kind)
            throw new StoreUnavailableException(dataDirectory,
                $"{path} is {kind}, not a lock file; the game keeps only files of its own in the data folder: remove it, or choose another folder with --data-dir");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = SaveFiles.FileMode;
            var handle = new FileStream(path, options);
            SaveFiles.Tighten(path);
            return new DataFolderLock(handle);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new StoreUnavailableException(dataDirectory,
                $"another copy of {appName} is already running with data folder {dataDirectory}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException(dataDirectory,
                $"cannot write to data folder {dataDirectory}: {e.Message}", e);
        }
    }

    // The runtime reports a held lock as EWOULDBLOCK on Unix (11 on Linux, 35 on macOS) and as a
    // sharing or lock violation on Windows; everything else is a real I/O problem.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 || (e.HResult < 0 && (e.HResult & 0xFFFF) is 32 or 33);

    public void Dispose() => handle.Dispose();
}
