namespace Pairpath.Engine.Storage;

/// <summary>
/// Saved integers and single-precision numbers under text keys. Reads come from memory; a key never
/// written, or written with the other type, reads 0. Writes of one frame are committed together.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key);
    float GetFloat(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);

    /// <summary>Hands this frame's writes over to be committed together; called once at the end of every frame.</summary>
    void EndFrame();

    /// <summary>Waits until everything handed over so far is on disk.</summary>
    void Flush();

    /// <summary>Why saving fails, in a few words for the player (like "the disk is full"); null while it works.</summary>
    string? Problem => null;
}

/// <summary>A store that lives in memory only; tests and the first moments before a file opens.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();

    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;
    public float GetFloat(string key) => floats.TryGetValue(key, out var v) ? v : 0f;

    public void SetInt(string key, int value)
    {
        floats.Remove(key);
        ints[key] = value;
        Writes++;
    }

    public void SetFloat(string key, float value)
    {
        ints.Remove(key);
        floats[key] = value;
        Writes++;
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);
    public long Writes { get; private set; }
    public int FramesEnded { get; private set; }
    public void EndFrame() => FramesEnded++;
    public void Flush() { }
    public void Dispose() { }

    /// <summary>Set by a test to stand for a store whose saving fails.</summary>
    public string? Problem { get; set; }
}
