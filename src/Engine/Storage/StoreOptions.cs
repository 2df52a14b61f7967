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
}
