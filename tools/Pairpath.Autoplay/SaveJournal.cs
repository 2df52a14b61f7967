using System.Globalization;
using System.Text;
using Pairpath.Engine.Storage;

namespace Pairpath.Autoplay;

/// <summary>A 64-bit fingerprint of every key the game saves, its tables' rows too, as the store would read them back.</summary>
public static class SaveDigest
{
    /// <summary>The save file's tables beside the progress keys.</summary>
    public static readonly string[] Tables = [Statistics.TableName, HighScores.TableName, History.TableName, UndoHistory.TableName, Relaxed.TableName];

    private static readonly string[] IntKeys =
        [SavedSettings.Level, SavedSettings.MaxLevel, SavedSettings.Shuffle, SavedSettings.IsEnd, SavedSettings.SaveHint];
    private static readonly string[] FloatKeys =
        [SavedSettings.Score, SavedSettings.LevelScore, SavedSettings.CurrentTime, SavedSettings.HighScore, SavedSettings.HighScoreExtend];

    public const int Cells = 9 * 16;

    /// <param name="rows">A table's rows as key and <see cref="Value"/>.</param>
    public static ulong Of(Func<string, int> getInt, Func<string, float> getFloat, Func<string, IEnumerable<(string Key, string Value)>> rows)
    {
        var h = 14695981039346656037UL; // FNV-1a
        for (var n = 0; n < Cells; n++) h = Mix(h, (uint)getInt(n.ToString(CultureInfo.InvariantCulture)));
        foreach (var k in IntKeys) h = Mix(h, (uint)getInt(k));
        foreach (var k in FloatKeys) h = Mix(h, BitConverter.SingleToUInt32Bits(getFloat(k)));
        foreach (var table in Tables)
            foreach (var (key, value) in rows(table).OrderBy(r => r.Key, StringComparer.Ordinal))
                foreach (var c in $"{table}\u0001{key}\u0001{value}\u0002") h = Mix(h, c);
        return h;
    }

    public static ulong Of(IKeyValueStore store) => Of(store.GetInt, store.GetFloat, name =>
    {
        var t = store.Table(name);
        return t.Keys.Select(k => (k, t.GetText(k) is { } s ? Value("text", s) : t.GetLong(k) != 0 ? Value("int", t.GetLong(k)) : Value("real", t.GetDouble(k))));
    });

    /// <summary>A table value as the store reads it: a number whatever its type (0 for one it would not read), a text as it is.</summary>
    public static string Value(string type, object value) => (type, value) switch
    {
        ("text", string s) => "t" + s,
        ("int", long l) => Number(l),
        ("real", double d) => Number(d),
        ("real", long l) => Number(l),
        _ => "0",
    };

    private static string Number(double d) => d == 0 ? "0" : d.ToString("R", CultureInfo.InvariantCulture);

    private static ulong Mix(ulong h, uint v)
    {
        for (var b = 0; b < 4; b++)
        {
            h ^= (v >> (8 * b)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }
}

/// <summary>
/// Passes everything on to the real store, and before each frame's writes are handed over it appends
/// "frame digest" to a journal file, written through to the kernel. Whatever the file on disk holds
/// after a crash must then be the digest of some journalled frame: the end of a frame, never part of one.
/// </summary>
public sealed class JournalStore : IKeyValueStore
{
    private readonly IKeyValueStore inner;
    private readonly FileStream journal;
    private readonly byte[] line = new byte[64];
    private bool dirty;
    private long frame;
    private string? lastPhase = "start";

    /// <summary>What the game is in the middle of (see <see cref="Autoplayer.Phase"/>); a change of it is journalled too.</summary>
    public Func<string>? Phase { get; set; }

    public JournalStore(IKeyValueStore inner, string path)
    {
        this.inner = inner;
        journal = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        // The state the file held when this run began is a committed state too.
        Write(0, SaveDigest.Of(inner), lastPhase);
    }

    public int GetInt(string key) => inner.GetInt(key);
    public float GetFloat(string key) => inner.GetFloat(key);

    public void SetInt(string key, int value)
    {
        dirty = true;
        inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        dirty = true;
        inner.SetFloat(key, value);
    }

    public void EndFrame()
    {
        frame++;
        var phase = Phase?.Invoke();
        if (dirty || phase != lastPhase)
        {
            dirty = false;
            lastPhase = phase;
            Write(frame, SaveDigest.Of(inner), phase);
        }
        inner.EndFrame();
    }

    public void Flush() => inner.Flush();
    public SaveProblem? Problem => inner.Problem;

    private readonly Dictionary<string, IStoreTable> tables = new();

    public IStoreTable Table(string name)
    {
        if (!tables.TryGetValue(name, out var t)) tables[name] = t = new JournalTable(this, inner.Table(name));
        return t;
    }

    /// <summary>A table whose writes mark the frame as one to journal.</summary>
    private sealed class JournalTable(JournalStore store, IStoreTable inner) : IStoreTable
    {
        public string Name => inner.Name;
        public long GetLong(string key) => inner.GetLong(key);
        public double GetDouble(string key) => inner.GetDouble(key);
        public string? GetText(string key) => inner.GetText(key);
        public bool Contains(string key) => inner.Contains(key);
        public IReadOnlyList<string> Keys => inner.Keys;
        public void SetLong(string key, long value) { store.dirty = true; inner.SetLong(key, value); }
        public void SetDouble(string key, double value) { store.dirty = true; inner.SetDouble(key, value); }
        public void SetText(string key, string value) { store.dirty = true; inner.SetText(key, value); }
        public void Remove(string key) { store.dirty = true; inner.Remove(key); }
        public void Reserve(int keys) => inner.Reserve(keys);
    }

    public void Dispose()
    {
        inner.Dispose();
        journal.Dispose();
    }

    private void Write(long n, ulong digest, string? phase)
    {
        var text = $"{n} {digest:x16} {phase}\n";
        var count = Encoding.ASCII.GetBytes(text, line);
        journal.Write(line, 0, count);
    }

    /// <summary>The digests a journal holds.</summary>
    public static HashSet<ulong> Read(string path) => ReadEntries(path).Select(e => e.Digest).ToHashSet();

    /// <summary>Every whole line of a journal in order: the saved state's digest and what the game was doing.</summary>
    public static List<(ulong Digest, string Phase)> ReadEntries(string path)
    {
        var entries = new List<(ulong, string)>();
        foreach (var l in File.ReadLines(path))
        {
            var parts = l.Split(' ');
            // The last line may be cut short by the kill; a short digest is simply not one.
            if (parts.Length == 3 && parts[1].Length == 16 && ulong.TryParse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var d))
                entries.Add((d, parts[2]));
        }
        return entries;
    }
}
