namespace Pairpath.Engine;

/// <summary>
/// The engine knows no game: the application gives its name once, in the options of the host, the store and the scene.
/// As given, the name titles the window and speaks of a second copy ("another copy of Name is already running"); in
/// lower case it heads every line the engine prints ("name: ...") and names the data folder's lock file and the
/// store's writer thread.
/// </summary>
public static class AppNaming
{
    /// <summary>Stands in where no application is named (a scene built by the engine's own tests).</summary>
    public const string Unnamed = "app";

    /// <summary>The name as it heads messages and names files.</summary>
    public static string Id(string appName) => appName.ToLowerInvariant();

    /// <summary>A line for stderr, headed by the application's name.</summary>
    public static string Message(string appName, string text) => $"{Id(appName)}: {text}";

    /// <summary>The name, when it can head a message and name a file in the data folder.</summary>
    /// <exception cref="ArgumentException">The name is blank, or holds a character a file name cannot.</exception>
    public static string Checked(string appName)
    {
        if (string.IsNullOrWhiteSpace(appName) || appName.Trim() != appName || appName is "." or ".."
            || appName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || appName.Contains('\\'))
            throw new ArgumentException($"not a usable application name: \"{appName}\"", nameof(appName));
        return appName;
    }
}
