using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Pairpath.Engine.Storage;

/// <summary>
/// The saved store in save.db. Every value lives in memory; a write costs a dictionary lookup and
/// an array write or two. At the end of a frame its keys join the batch bound for the writer
/// thread, which commits each hand-over in one transaction, so the file always holds the state at
/// the end of some frame. While the writer is busy (or frames come faster than one per 4 ms), ended
/// frames keep folding into the batch the game thread holds (the last value of a key wins), so a
/// slow disk costs neither the game thread nor memory, and a frame is never split or lost. The further
/// tables the store is opened with (<see cref="StoreOptions.Tables"/>) live in the same slots and batches,
/// so their rows are committed in the same transaction as the settings their frame wrote.
/// </summary>
/// <remarks>
/// Reads, writes, <see cref="EndFrame"/>, <see cref="Flush"/> and <see cref="Dispose"/> belong to the
/// game thread. Open throws <see cref="StoreUnavailableException"/> when the data folder cannot be
/// used or another copy of the game holds it.
/// </remarks>
public sealed class SqliteStore : IKeyValueStore
{
    /// <summary>The saved game's file in the data folder.</summary>
    public const string FileName = SaveDatabase.FileName;

    // Game thread.
    private readonly Dictionary<string, int> index = new();
    private readonly KeyTable[] tables;  // further tables, numbered from 1 in slotTables
    private readonly string[] tableNames;
    private readonly IReadOnlyDictionary<string, long> tableVersions;
    private SavedValue[] values;
    private long[] writtenInFrame;  // per slot: the frame that last wrote it
    private string[] keys;
    private byte[] slotTables;      // per slot: 0 for the settings table, else the further table's number
    private int slotCount;
    private int[] frameWrites;      // slots written in the open frame
    private int frameWriteCount;
    private long frame = 1;         // number of the open frame; only frames with writes count
    private FrameBatch current;     // ended frames not handed over yet
    private bool disposed;

    private readonly Handoff gate;  // shared with the writer, and its lock
    private readonly string folder;
    private readonly TextWriter log;
    private readonly string appName;
    private readonly StoreFaults? faults;
    private readonly Thread writer;

    // Writer thread only (the game thread again once the writer has stopped).
    private SaveDatabase? database;     // null while the file is gone and cannot be made anew
    private DataFolderLock? folderLock;

    /// <summary>
    /// What the game thread and the writer share, kept in an object of its own so the writer's
    /// writes do not keep knocking the game thread's fields out of its cache.
    /// </summary>
    private sealed class Handoff
    {
        public volatile FrameBatch? Inbox;   // handed over, not yet taken; read without the lock by EndFrame
        public volatile bool ResyncWanted;   // the writer has a new file: every value must go to it
        public volatile int Problem = -1;    // why saving fails (a SaveProblem), while it does; -1 while it works
        public readonly Stack<FrameBatch> Spares = new();
        public int Slots;                    // how many slots a batch must hold: a batch coming back is made as large
        public long HandedThrough;
        public long ProcessedThrough;
        public long FlushAsked, FlushAnswered;
        public bool WriterWaiting, Stopping, WriterGone;
    }

    // Frames that come faster than this are merged rather than each committed: an uncapped frame
    // rate should not turn into thousands of transactions a second. A 240 Hz display still gets a
    // commit per frame.
    private static readonly long MinCommitInterval = Stopwatch.Frequency * 4 / 1000;

    // While saving fails, the frames keep folding into the carried batch and are tried again this
    // often, also when nothing new is played; and this often the writer looks whether save.db is
    // still the file it writes.
    private static readonly long RetryInterval = Stopwatch.Frequency;
    private static readonly long CheckInterval = Stopwatch.Frequency / 2;
    private static readonly TimeSpan IdleTick = TimeSpan.FromSeconds(1);

    private SqliteStore(string folder, DataFolderLock folderLock, SaveDatabase database, TextWriter log, string appName, StoreFaults? faults,
        string[] tableNames, IReadOnlyDictionary<string, long> tableVersions, List<StoredRow> rows)
    {
        this.tableNames = tableNames;
        this.tableVersions = tableVersions;
        tables = new KeyTable[tableNames.Length];
        for (var t = 0; t < tables.Length; t++) tables[t] = new KeyTable(this, tableNames[t], (byte)(t + 1));
        this.appName = appName;
        this.folder = folder;
        this.folderLock = folderLock;
        this.database = database;
        this.log = log;
        this.faults = faults;
        FilePath = database.FilePath;
        var capacity = Math.Max(256, rows.Count * 2);
        values = new SavedValue[capacity];
        writtenInFrame = new long[capacity];
        keys = new string[capacity];
        slotTables = new byte[capacity];
        frameWrites = new int[capacity];
        current = new FrameBatch(capacity);
        gate = new Handoff { Slots = capacity };
        // One batch with the writer, one waiting for it, one filling: all three exist from the start, so a writer that
        // falls behind for the first time does not make some later frame allocate the third.
        gate.Spares.Push(new FrameBatch(capacity));
        gate.Spares.Push(new FrameBatch(capacity));
        foreach (var row in rows)
        {
            var slot = AddKey(row.Table == 0 ? index : tables[row.Table - 1].Index, row.Table, row.Key);
            values[slot] = row.Value;
        }
        writer = new Thread(WriterLoop) { IsBackground = true, Name = $"{AppNaming.Id(appName)} save writer" };
        writer.Start();
    }

    /// <summary>Opens (or creates) save.db in the data folder and loads it.</summary>
    /// <exception cref="StoreUnavailableException">The folder cannot be created or written, or another copy of the game uses it.</exception>
    public static SqliteStore Open(string dataDirectory, StoreOptions options) => Open(dataDirectory, options, Console.Error);

    internal static SqliteStore Open(string dataDirectory, StoreOptions options, TextWriter log, StoreFaults? faults = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(options);
        var appName = AppNaming.Checked(options.AppName);
        var tableNames = CheckedTables(options.Tables);
        var folder = Path.GetFullPath(dataDirectory);
        try
        {
            SaveFiles.CreateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StoreUnavailableException(folder, $"cannot create data folder {folder}: {e.Message}", e);
        }

        var folderLock = DataFolderLock.Acquire(folder, appName);
        try
        {
            // Only once the folder is ours: a second copy that is refused must not touch anything.
            bool Ours(string name) => SaveDatabase.IsStoreFile(name, appName) || options.Owns(name);
            SaveFiles.TightenFolder(folder, Ours);
            // Copies moved aside and the application's own files too; never through a link.
            foreach (var entry in Directory.EnumerateFiles(folder))
                if (Ours(Path.GetFileName(entry)) && RegularFile.Problem(entry, followLinks: false) is null) SaveFiles.Tighten(entry);
            var rows = new List<StoredRow>();
            var versions = options.TableVersions ?? new Dictionary<string, long>();
            var database = SaveDatabase.Open(folder, appName, log, tableNames, rows, faults, versions);
            return new SqliteStore(folder, folderLock, database, log, appName, faults, tableNames, versions, rows);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    private static string[] CheckedTables(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (names.Count >= byte.MaxValue) throw new ArgumentException("too many tables", nameof(names));
        foreach (var name in names) StoreTables.CheckName(name);
        if (names.Distinct(StringComparer.OrdinalIgnoreCase).Count() != names.Count)
            throw new ArgumentException("a table is named twice", nameof(names));
        return names.ToArray();
    }

    public string FilePath { get; }

    /// <summary>Why saving fails (<see cref="SaveProblem.DiskFull"/>...); null while it works.</summary>
    public SaveProblem? Problem => gate.Problem is var p and >= 0 ? (SaveProblem)p : null;

    /// <summary>Every value held, as "table key kind value" lines in a fixed order: to tell whether anything changed.</summary>
    internal IReadOnlyList<string> Describe()
    {
        var lines = new List<string>();
        for (var slot = 0; slot < slotCount; slot++)
        {
            var v = values[slot];
            if (v.Kind is ValueKind.None or ValueKind.Removed) continue;
            var table = slotTables[slot] == 0 ? StoreTables.Settings : tableNames[slotTables[slot] - 1];
            lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{table} {keys[slot]} {v.Kind} {v.Bits} {v.Text}"));
        }
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    /// <summary>Ended frames not yet committed (or given up on); the writer's backlog.</summary>
    internal long PendingFrames => frame - 1 - Interlocked.Read(ref gate.ProcessedThrough);

    public int GetInt(string key) =>
        index.TryGetValue(key, out var slot) && values[slot].Kind == ValueKind.Int ? values[slot].AsInt : 0;

    public float GetFloat(string key) =>
        index.TryGetValue(key, out var slot) && values[slot].Kind == ValueKind.Float ? values[slot].AsFloat : 0f;

    public void SetInt(string key, int value) => Set(index, 0, key, SavedValue.Int(value));
    public void SetFloat(string key, float value) => Set(index, 0, key, SavedValue.Float(value));

    public IStoreTable Table(string name)
    {
        foreach (var t in tables)
            if (t.Name == name) return t;
        throw new ArgumentException($"the store was not opened with a table named '{name}'", nameof(name));
    }

    private void Set(Dictionary<string, int> keyIndex, byte table, string key, SavedValue value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ref var found = ref CollectionsMarshal.GetValueRefOrNullRef(keyIndex, key);
        var slot = Unsafe.IsNullRef(ref found) ? AddKey(keyIndex, table, key) : found;
        values[slot] = value;
        if (writtenInFrame[slot] != frame)
        {
            writtenInFrame[slot] = frame;
            frameWrites[frameWriteCount++] = slot;
        }
    }

    private int AddKey(Dictionary<string, int> keyIndex, byte table, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (slotCount == values.Length) Grow(values.Length * 2);
        keys[slotCount] = key;
        slotTables[slotCount] = table;
        keyIndex.Add(key, slotCount);
        return slotCount++;
    }

    private void Reserve(Dictionary<string, int> keyIndex, int more)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (more <= 0) return;
        keyIndex.EnsureCapacity(keyIndex.Count + more);
        var size = values.Length;
        while (size < slotCount + more) size *= 2;
        if (size > values.Length) Grow(size);
    }

    private void Grow(int size)
    {
        Array.Resize(ref values, size);
        Array.Resize(ref writtenInFrame, size);
        Array.Resize(ref frameWrites, size);
        // New arrays rather than a resize in place: batches already handed over keep reading the old ones.
        var grown = new string[size];
        Array.Copy(keys, grown, slotCount);
        keys = grown;
        var grownTables = new byte[size];
        Array.Copy(slotTables, grownTables, slotCount);
        slotTables = grownTables;
        current.EnsureCapacity(size);
        // The spare batches too, and those still with the writer as they come back (Recycle): a batch grown only as it is
        // handed out would allocate in whatever later frame happens to take it.
        lock (gate)
        {
            gate.Slots = size;
            foreach (var spare in gate.Spares) spare.EnsureCapacity(size);
        }
    }

    /// <summary>
    /// A further table: its keys take slots of their own beside the settings keys, so its writes travel in the same
    /// batches and commits, and reading or writing a number costs what a settings key does.
    /// </summary>
    private sealed class KeyTable(SqliteStore store, string name, byte number) : IStoreTable
    {
        public readonly Dictionary<string, int> Index = new();

        public string Name => name;

        private SavedValue Get(string key) => Index.TryGetValue(key, out var slot) ? store.values[slot] : default;

        public long GetLong(string key) => Get(key) is { Kind: ValueKind.Long } v ? v.Bits : 0;
        public double GetDouble(string key) => Get(key) is { Kind: ValueKind.Double } v ? v.AsDouble : 0;
        public string? GetText(string key) => Get(key) is { Kind: ValueKind.Text } v ? v.Text : null;
        public bool Contains(string key) => Get(key).Kind is not (ValueKind.None or ValueKind.Removed);

        public void SetLong(string key, long value) => store.Set(Index, number, key, SavedValue.Long(value));
        public void SetDouble(string key, double value) => store.Set(Index, number, key, SavedValue.Double(value));

        public void SetText(string key, string value)
        {
            StoreTables.CheckText(value);
            store.Set(Index, number, key, SavedValue.OfText(value));
        }

        public void Remove(string key)
        {
            // A key the table never held has no row to delete.
            if (Index.ContainsKey(key)) store.Set(Index, number, key, SavedValue.Removed);
        }

        public void Reserve(int keys) => store.Reserve(Index, keys);

        public IReadOnlyList<string> Keys
        {
            get
            {
                var list = new List<string>(Index.Count);
                foreach (var (key, slot) in Index)
                    if (store.values[slot].Kind is not (ValueKind.None or ValueKind.Removed)) list.Add(key);
                return list;
            }
        }
    }


    public void EndFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (frameWriteCount > 0 | (gate.ResyncWanted && TakeResync()))
        {
            current.AddFrame(frameWrites.AsSpan(0, frameWriteCount), values, frame++);
            frameWriteCount = 0;
        }
        // While the writer still has a batch waiting, this one just keeps growing. It goes as soon as the writer is free,
        // also at the end of a frame that wrote nothing: the last writes before a still screen would otherwise wait for
        // the next write, which may not come for minutes, and a crash meanwhile would lose them.
        if (current.Count > 0 && gate.Inbox is null) HandOver();
    }

    // The writer made save.db anew: everything the game holds goes into the next batch, so the new
    // file holds the whole game at the end of a frame, as the old one did.
    private bool TakeResync()
    {
        lock (gate)
        {
            if (!gate.ResyncWanted) return false;
            gate.ResyncWanted = false;
        }
        for (var slot = 0; slot < slotCount; slot++) current.Put(slot, values[slot]);
        return true;
    }

    private void HandOver()
    {
        lock (gate)
        {
            current.Keys = keys;
            current.Tables = slotTables;
            gate.HandedThrough = current.LastFrame;
            gate.Inbox = current;
            current = gate.Spares.Count > 0 ? gate.Spares.Pop() : new FrameBatch(values.Length);
            if (gate.WriterWaiting) Monitor.PulseAll(gate);
        }
        current.EnsureCapacity(values.Length);
    }

    /// <summary>
    /// Waits until every ended frame has been committed, or has been tried and failed (see <see cref="Problem"/>),
    /// and the writer has looked whether save.db is still there.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        lock (gate)
        {
            var ticket = ++gate.FlushAsked;
            Monitor.PulseAll(gate);
            while (!gate.WriterGone)
            {
                if (gate.ResyncWanted && TakeResync()) current.LastFrame = frame++;
                if (current.Count > 0 && gate.Inbox is null)
                {
                    HandOver();
                    ticket = ++gate.FlushAsked;
                    Monitor.PulseAll(gate);
                }
                if (current.Count == 0 && gate.Inbox is null && gate.ProcessedThrough >= gate.HandedThrough && gate.FlushAnswered >= ticket) break;
                Monitor.Wait(gate);
            }
        }
    }

    /// <summary>Ends the open frame (writes made just before quitting are kept), flushes and closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        EndFrame();
        Flush();
        disposed = true;
        lock (gate)
        {
            gate.Stopping = true;
            Monitor.PulseAll(gate);
        }
        writer.Join();
        database?.Dispose();
        folderLock?.Dispose();
    }

    private void WriterLoop()
    {
        FrameBatch? carry = null;  // frames whose commit failed; retried together with the next ones
        long nextCommit = 0, nextRetry = 0, nextCheck = 0, answered = 0;
        try
        {
            while (true)
            {
                FrameBatch? next;
                long ticket;
                bool stopping;
                lock (gate)
                {
                    while (!gate.Stopping && gate.FlushAsked == answered)
                    {
                        if (gate.Inbox is not null)
                        {
                            var early = nextCommit - Stopwatch.GetTimestamp();
                            if (early <= 0) break;
                            // EndFrame does not wake us here: what it ends meanwhile joins the next batch.
                            Monitor.Wait(gate, Stopwatch.GetElapsedTime(0, early));
                            continue;
                        }
                        gate.WriterWaiting = true;
                        var woken = Monitor.Wait(gate, faults?.RetryInterval is { } retry && retry < IdleTick ? retry : IdleTick);
                        gate.WriterWaiting = false;
                        if (!woken) break;  // a while with nothing to do: look at the file, retry what failed
                    }
                    next = gate.Inbox;
                    gate.Inbox = null;
                    ticket = gate.FlushAsked;
                    stopping = gate.Stopping;
                }
                var now = Stopwatch.GetTimestamp();
                var urgent = stopping || ticket != answered;
                if (urgent || now >= nextCheck)
                {
                    nextCheck = now + Math.Min(CheckInterval, faults?.RetryTicks ?? CheckInterval);
                    CheckFile();
                }

                var work = next;
                if (carry is not null && next is not null)
                {
                    carry.Absorb(next);
                    work = carry;
                }
                work ??= carry;
                var ok = work is null;
                if (work is not null)
                {
                    // While failing, new frames only join the carried batch until the next try is due.
                    if (carry is null || urgent || now >= nextRetry)
                    {
                        nextCommit = now + MinCommitInterval;
                        ok = TryCommit(work);
                        if (!ok) nextRetry = now + (faults?.RetryTicks ?? RetryInterval);
                    }
                }
                lock (gate)
                {
                    if (work is not null) Interlocked.Exchange(ref gate.ProcessedThrough, work.LastFrame);
                    if (next is not null && work != next) Recycle(next);
                    if (ok && work is not null) Recycle(work);
                    carry = ok ? null : work;
                    answered = ticket;
                    gate.FlushAnswered = ticket;
                    Monitor.PulseAll(gate);
                    if (stopping && gate.Inbox is null) break;
                }
            }
            if (carry is not null)
                log.WriteLine(AppNaming.Message(appName, $"the play since saving stopped could not be saved ({Problem?.Describe()}); {FilePath} holds the game as it was then"));
        }
        finally
        {
            lock (gate)
            {
                gate.WriterGone = true;
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Recycle(FrameBatch batch)
    {
        batch.Clear();
        batch.EnsureCapacity(gate.Slots);
        gate.Spares.Push(batch);
    }

    // A failed commit must not take the game down: the values stay in memory and in the carried
    // batch, one line on stderr and the store's Problem tell the player until saving works again.
    private bool TryCommit(FrameBatch batch)
    {
        try
        {
            if (database is null) return false;  // the folder is gone and could not be made anew; CheckFile tries again
            database.Commit(batch);
            if (gate.Problem >= 0)
            {
                gate.Problem = -1;
                log.WriteLine(AppNaming.Message(appName, $"saving to {FilePath} works again"));
            }
            return true;
        }
        catch (Exception e)
        {
            Fail(Reason(e), $"could not save progress to {FilePath}: {e.Message} (will keep trying)");
            return false;
        }
    }

    private void Fail(SaveProblem reason, string line)
    {
        if (gate.Problem < 0) log.WriteLine(AppNaming.Message(appName, line));
        gate.Problem = (int)reason;
    }

    private static SaveProblem Reason(Exception e) => e is SqliteException s
        ? (s.SqliteErrorCode & 0xFF) switch
        {
            SqliteFull => SaveProblem.DiskFull,
            SqliteReadOnly => SaveProblem.ReadOnly,
            SqliteIoError => SaveProblem.DiskError,
            _ => SaveProblem.CannotWrite,
        }
        : SaveProblem.CannotWrite;

    private const int SqliteReadOnly = 8, SqliteIoError = 10, SqliteFull = 13;

    /// <summary>
    /// SQLite goes on writing a file that was deleted (the whole data folder with it) or moved away, and
    /// everything played from then on would be lost at the next start. So when save.db is no longer the
    /// file being written, the folder and the file are made anew and the game thread sends every value.
    /// </summary>
    private void CheckFile()
    {
        if (database is not null && !database.HasMoved()) return;
        if (database is not null)
        {
            log.WriteLine(AppNaming.Message(appName, $"{FilePath} was removed or replaced while it was in use; saving everything into a new one"));
            database.Dispose();
            database = null;
            folderLock?.Dispose();
            folderLock = null;
        }
        try
        {
            SaveFiles.CreateFolder(folder);
            // A copy started meanwhile, which found no lock, has the folder now.
            folderLock ??= DataFolderLock.Acquire(folder, appName);
            database = SaveDatabase.Open(folder, appName, log, tableNames, new List<StoredRow>(), faults, tableVersions);
            gate.ResyncWanted = true;
        }
        catch (Exception e) when (e is StoreUnavailableException or IOException or UnauthorizedAccessException or SqliteException)
        {
            Fail(SaveProblem.FolderGone, $"cannot make {FilePath} anew: {e.Message} (will keep trying)");
        }
    }
}
