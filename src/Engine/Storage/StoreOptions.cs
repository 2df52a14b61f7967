namespace Pairpath.Engine.Storage;

/// <summary>What the saved store takes from the application that opens it.</summary>
public sealed record StoreOptions
{
    /// <summary>Names the data folder's lock file and the writer thread, heads the store's messages (<see cref="AppNaming"/>).</summary>
    public required string AppName { get; init; }

    /// <summary>
    /// Further tables of the save file beside its settings (<see cref="IKeyValueStore.Table"/>): plain lower-case
    /// names, created in a file that does not have them yet.
    /// </summary>
    public IReadOnlyList<string> Tables { get; init; } = [];

    /// <summary>
    /// The layout of a further table this build reads, for the tables that keep one: a number the table holds under
    /// the key <see cref="VersionKey"/>, written when the table is made. A table holding a higher one was written by
    /// a newer build, and one holding something else cannot be read as it is: either is kept in the file under
    /// another name and started afresh, with one line on the log, as a damaged table is; the rest of the file stays.
    /// </summary>
    public IReadOnlyDictionary<string, long> TableVersions { get; init; } = new Dictionary<string, long>();

    /// <summary>The key under which a versioned table holds its layout.</summary>
    public const string VersionKey = "version";

    /// <summary>
    /// The application's other files in the data folder (like its settings file), by name: each, and what it keeps
    /// beside it under that name and a dot (a copy moved aside), is kept to its owner as the save is, and a folder
    /// that holds nothing but these and the store's own files is taken back to its owner alone.
    /// </summary>
    public IReadOnlyList<string> OwnFiles { get; init; } = [];

    internal bool Owns(string name)
    {
        foreach (var own in OwnFiles)
            if (name == own || (name.StartsWith(own, StringComparison.Ordinal) && name.Length > own.Length && name[own.Length] == '.')) return true;
        return false;
    }
}
