namespace Pairpath.Engine;

/// <summary>A picture file; the window host turns it into a texture the first time it is drawn.</summary>
public sealed class Picture
{
    public Picture(string name, string? path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    /// <summary>Null for a picture that could not be found; it draws as a plain placeholder.</summary>
    public string? Path { get; }
    public object? HostData { get; set; }
    public override string ToString() => Name;
}

/// <summary>A sound file.</summary>
public sealed class Sound
{
    public Sound(string name, string? path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    public string? Path { get; }
    public object? HostData { get; set; }
    public override string ToString() => Name;
}

/// <summary>Finds pictures, sounds and fonts under the assets folder.</summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, Picture[]> folders = new();
    private readonly Dictionary<string, Picture> pictures = new();
    private readonly HashSet<string> reported = new();
    private readonly TextWriter? errors;

    public AssetLibrary(string baseDirectory) => Root = System.IO.Path.Combine(baseDirectory, "assets");

    /// <summary>Reports missing files to <paramref name="errors"/> instead of stderr.</summary>
    public AssetLibrary(string baseDirectory, TextWriter errors) : this(baseDirectory) => this.errors = errors;

    public string Root { get; }

    /// <summary>Heads the lines about missing files (<see cref="AppNaming"/>).</summary>
    public string AppName { get; init; } = AppNaming.Unnamed;

    /// <summary>Every PNG of a folder, in file-name order. A missing folder gives an empty array and one line on stderr.</summary>
    public Picture[] LoadAll(string folder)
    {
        if (folders.TryGetValue(folder, out var cached)) return cached;
        var dir = System.IO.Path.Combine(Root, folder);
        Picture[] result;
        if (Directory.Exists(dir))
        {
            var files = Directory.GetFiles(dir, "*.png").Where(Usable).ToArray();
            Array.Sort(files, StringComparer.Ordinal);
            result = Array.ConvertAll(files, f => new Picture(System.IO.Path.GetFileNameWithoutExtension(f), f));
        }
        else
        {
            Report($"picture folder {dir} is missing; plain shapes stand in");
            result = Array.Empty<Picture>();
        }
        folders[folder] = result;
        return result;
    }

    /// <summary>One picture file; asking twice gives the same picture, so the window loads its texture once.</summary>
    public Picture Picture(string relativePath)
    {
        if (pictures.TryGetValue(relativePath, out var known)) return known;
        var path = System.IO.Path.Combine(Root, relativePath);
        Picture picture;
        if (RegularFile.Is(path)) picture = new Picture(System.IO.Path.GetFileNameWithoutExtension(path), path);
        else
        {
            Report($"picture {path} {Missing(path)}; a plain shape stands in");
            picture = new Picture(relativePath, null);
        }
        pictures[relativePath] = picture;
        return picture;
    }

    public Sound Sound(string relativePath)
    {
        var path = System.IO.Path.Combine(Root, relativePath);
        if (RegularFile.Is(path)) return new Sound(System.IO.Path.GetFileNameWithoutExtension(path), path);
        Report($"sound {path} {Missing(path)}; it stays silent");
        return new Sound(relativePath, null);
    }

    public string? FontPath(string relativePath)
    {
        var path = System.IO.Path.Combine(Root, relativePath);
        if (RegularFile.Is(path)) return path;
        Report($"font {path} {Missing(path)}; the built-in font stands in");
        return null;
    }

    // The decoders read a file by its path, and a named pipe there would keep them waiting for ever.
    private bool Usable(string path)
    {
        if (RegularFile.Is(path)) return true;
        Report($"picture {path} {Missing(path)}; it is left out");
        return false;
    }

    private static string Missing(string path) => RegularFile.Problem(path) is { } kind ? $"is {kind}, not a file" : "is missing";

    private void Report(string text)
    {
        var line = AppNaming.Message(AppName, text);
        if (reported.Add(line)) (errors ?? Console.Error).WriteLine(line);
    }
}
