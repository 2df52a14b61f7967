namespace Pairpath.Platform;

/// <summary>Where the saved game lives: --data-dir, else $XDG_DATA_HOME/pairpath, else ~/.local/share/pairpath.</summary>
internal static class DataFolder
{
    public static string Resolve(string? option, Func<string, string?> environment) => Refused(Find(option, environment));

    private static string Find(string? option, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            // No file system takes a NUL in a name; a caller other than a shell can pass one.
            if (option.Contains('\0', StringComparison.Ordinal))
                throw new DataFolderException("pairpath: --data-dir wants a folder, and a name with a NUL character in it cannot be one");
            return Path.GetFullPath(option);
        }
        // The XDG rules say a relative XDG_DATA_HOME is to be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) && !xdg.Contains('\0', StringComparison.Ordinal)) return Path.Combine(xdg, "pairpath");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            throw new DataFolderException("pairpath: cannot tell where to keep the saved game: neither XDG_DATA_HOME nor HOME is set; use --data-dir DIR");
        return Path.Combine(home, ".local", "share", "pairpath");
    }

    // The game makes its folder the player's alone and writes its files into it: in the root or a folder of the system
    // (run as root, nothing would stop it) that would take the folder from everyone else and scatter save files over it.
    private static readonly string[] SystemTrees = ["/etc", "/usr", "/bin", "/sbin", "/lib", "/lib32", "/lib64", "/libx32", "/boot", "/dev", "/proc", "/sys"];
    private static readonly string[] SystemFolders = ["/", "/home", "/var", "/opt", "/srv", "/mnt", "/media", "/run", "/var/lib", "/var/log", "/var/cache"];

    private static string Refused(string folder)
    {
        if (OperatingSystem.IsWindows()) return folder;
        foreach (var path in new[] { folder, RealPath(folder) })
        {
            var trimmed = path.Length > 1 ? path.TrimEnd('/') : path;
            if (trimmed.Length == 0) trimmed = "/";
            var system = SystemFolders.Contains(trimmed, StringComparer.Ordinal)
                || SystemTrees.Any(t => trimmed == t || trimmed.StartsWith(t + "/", StringComparison.Ordinal));
            if (system)
                throw new DataFolderException(path == folder
                    ? $"pairpath: {folder} is a folder of the system, not a place for a saved game; choose a folder of your own with --data-dir"
                    : $"pairpath: {folder} is {path}, a folder of the system, not a place for a saved game; choose a folder of your own with --data-dir");
        }
        return folder;
    }

    /// <summary>The folder with every symbolic link on its way followed, as far as the folders exist.</summary>
    private static string RealPath(string folder)
    {
        var current = "/";
        foreach (var part in folder.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            try
            {
                if (new DirectoryInfo(next).LinkTarget is not null && Directory.ResolveLinkTarget(next, returnFinalTarget: true) is { } target)
                    next = Path.GetFullPath(target.FullName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            current = next;
        }
        return current;
    }

    /// <summary>Creates the folder and proves it can be written, so a bad folder is reported now rather than lost later.</summary>
    public static void Prepare(string dir)
    {
        try
        {
            // The folder is the player's alone; the store also takes back one made before that was so.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            // CreateNew neither follows a link of that name nor opens another process's file.
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write).Dispose();
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new DataFolderException($"pairpath: the data folder {dir} cannot be created or written: {e.Message}");
        }
    }
}

public sealed class DataFolderException(string message) : Exception(message);
