namespace Pairpath.Engine.Storage;

/// <summary>
/// The save store cannot be used at all: the data folder cannot be created or written, or another
/// copy of the game holds it. The message is meant for the player; the game exits rather than play
/// without saving.
/// </summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string dataDirectory, string message, Exception? inner = null)
        : base(message, inner)
    {
        DataDirectory = dataDirectory;
    }

    public string DataDirectory { get; }
}
