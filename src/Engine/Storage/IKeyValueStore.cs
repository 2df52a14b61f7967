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

    /// <summary>
    /// A further table of the same store, kept apart from the keys above. Its writes are committed in the
    /// same transaction as the other writes of their frame.
    /// </summary>
    /// <exception cref="ArgumentException">The store was not opened with a table of this name.</exception>
    IStoreTable Table(string name);

    /// <summary>Hands this frame's writes over to be committed together; called once at the end of every frame.</summary>
    void EndFrame();

    /// <summary>Waits until everything handed over so far is on disk.</summary>
    void Flush();

    /// <summary>Why saving fails (<see cref="SaveProblem.DiskFull"/>...), for the game to say; null while it works.</summary>
    SaveProblem? Problem => null;
}

/// <summary>
/// A table of 64-bit integers, double-precision numbers and texts under text keys, beside the store's own keys.
/// Reads come from memory: a key never written, removed, or holding another type reads 0 (or null for a text).
/// Only the thread that runs the frames uses it.
/// </summary>
public interface IStoreTable
{
    string Name { get; }

    long GetLong(string key);
    double GetDouble(string key);
    string? GetText(string key);
    bool Contains(string key);

    void SetLong(string key, long value);
    void SetDouble(string key, double value);

    /// <exception cref="ArgumentException">The text is not well-formed UTF-16 (a lone surrogate), which the file could not hold as it is.</exception>
    void SetText(string key, string value);

    /// <summary>Deletes the key's row.</summary>
    void Remove(string key);

    /// <summary>The keys that hold a value, in no particular order.</summary>
    IReadOnlyList<string> Keys { get; }

    /// <summary>
    /// Makes room for <paramref name="keys"/> more keys than the table holds, so that writing them the first time
    /// allocates nothing: a frame that must stay free of garbage can then add rows that an earlier frame made room for.
    /// </summary>
    void Reserve(int keys) { }
}

/// <summary>A store that lives in memory only; tests and the first moments before a file opens.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, MemoryTable> tables = new();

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

    /// <summary>Any name gives a table, made empty the first time it is asked for.</summary>
    public IStoreTable Table(string name)
    {
        if (tables.TryGetValue(name, out var table)) return table;
        StoreTables.CheckName(name);
        return tables[name] = new MemoryTable(name, this);
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);
    public long Writes { get; private set; }
    public int FramesEnded { get; private set; }
    public void EndFrame() => FramesEnded++;
    public void Flush() { }
    public void Dispose() { }

    /// <summary>Set by a test to stand for a store whose saving fails.</summary>
    public SaveProblem? Problem { get; set; }

    /// <summary>Values kept as in the file's store, a number by its bits, so a write costs no boxing.</summary>
    private sealed class MemoryTable(string name, MemoryStore store) : IStoreTable
    {
        private readonly Dictionary<string, SavedValue> rows = new();

        public string Name => name;
        public long GetLong(string key) => rows.TryGetValue(key, out var v) && v.Kind == ValueKind.Long ? v.Bits : 0;
        public double GetDouble(string key) => rows.TryGetValue(key, out var v) && v.Kind == ValueKind.Double ? v.AsDouble : 0;
        public string? GetText(string key) => rows.TryGetValue(key, out var v) && v.Kind == ValueKind.Text ? v.Text : null;
        public bool Contains(string key) => rows.ContainsKey(key);
        public void SetLong(string key, long value) => Put(key, SavedValue.Long(value));
        public void SetDouble(string key, double value) => Put(key, SavedValue.Double(value));

        public void SetText(string key, string value)
        {
            StoreTables.CheckText(value);
            Put(key, SavedValue.OfText(value));
        }

        public void Remove(string key)
        {
            rows.Remove(key);
            store.Writes++;
        }

        public IReadOnlyList<string> Keys => rows.Keys.ToArray();

        public void Reserve(int keys) => rows.EnsureCapacity(rows.Count + Math.Max(0, keys));

        private void Put(string key, SavedValue value)
        {
            ArgumentNullException.ThrowIfNull(key);
            rows[key] = value;
            store.Writes++;
        }
    }
}

/// <summary>What every store asks of a further table's name and its texts.</summary>
internal static class StoreTables
{
    /// <summary>The name of the store's own table, which no further table may take.</summary>
    public const string Settings = "settings";

    /// <summary>
    /// A table's name goes into SQL as an identifier, which no parameter can stand for: so it must be a plain one,
    /// lower-case letters, digits and underscores, starting with a letter.
    /// </summary>
    public static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var plain = name.Length <= 40 && name[0] is >= 'a' and <= 'z'
            && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_');
        if (!plain || name == Settings || name.StartsWith("sqlite", StringComparison.Ordinal))
            throw new ArgumentException($"'{name}' cannot name a table of the store: lower-case letters, digits and underscores, not {Settings}", nameof(name));
    }

    public static void CheckText(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        for (var i = 0; i < value.Length; i++)
        {
            if (!char.IsSurrogate(value[i])) continue;
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) i++;
            else throw new ArgumentException("the text holds a lone surrogate", nameof(value));
        }
    }
}
