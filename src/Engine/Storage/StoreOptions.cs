namespace Pairpath.Engine.Storage;

/// <summary>What the saved store takes from the application that opens it.</summary>
public sealed record StoreOptions
{
    /// <summary>Names the data folder's lock file and the writer thread, heads the store's messages (<see cref="AppNaming"/>).</summary>
    public required string AppName { get; init; }
}
