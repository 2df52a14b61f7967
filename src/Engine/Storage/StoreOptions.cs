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
