using Pairpath.Engine.Storage;

namespace Pairpath.Tests.Model;

/// <summary>A memory store that also keeps every write in the order it was made.</summary>
internal sealed class RecordingStore : IKeyValueStore
{
    private readonly MemoryStore inner = new();

    public List<(string key, float value)> Writes { get; } = new();

    public int GetInt(string key) => inner.GetInt(key);
    public float GetFloat(string key) => inner.GetFloat(key);

    public void SetInt(string key, int value)
    {
        Writes.Add((key, value));
        inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Writes.Add((key, value));
        inner.SetFloat(key, value);
    }

    public IStoreTable Table(string name) => inner.Table(name);
    public void EndFrame() => inner.EndFrame();
    public void Flush() { }
    public void Dispose() { }

    /// <summary>The writes under cell keys (the decimal text of a cell's number), in order.</summary>
    public IEnumerable<(int cell, int value)> CellWrites() =>
        Writes.Where(w => w.key.Length > 0 && char.IsAsciiDigit(w.key[0])).Select(w => (int.Parse(w.key), (int)w.value));
}
