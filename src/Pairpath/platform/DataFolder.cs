namespace Pairpath.Platform;

/// <summary>Where the saved game lives: --data-dir, else $XDG_DATA_HOME/pairpath, else ~/.local/share/pairpath.</summary>
internal static class DataFolder
{
    public static string Resolve(string? option, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        // The XDG rules say a relative XDG_DATA_HOME is to be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "pairpath");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            throw new DataFolderException("pairpath: cannot tell where to keep the saved game: neither XDG_DATA_HOME nor HOME is set; use --data-dir DIR");
        return Path.Combine(home, ".local", "share", "pairpath");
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
