using System.Runtime.InteropServices;

namespace Pairpath.Engine.Storage;

/// <summary>
/// The saved store in save.db. Every value lives in memory; a write costs a dictionary lookup and
/// an array write or two. At the end of a frame its keys join the batch bound for the writer
/// thread, which commits each hand-over in one transaction, so the file always holds the state at
/// the end of some frame. While the writer is busy, ended frames keep folding into the batch the
/// game thread holds (the last value of a key wins), so a slow disk costs neither the game thread
/// nor memory, and a frame is never split or lost.
/// </summary>
/// <remarks>
/// Reads, writes, <see cref="EndFrame"/>, <see cref="Flush"/> and <see cref="Dispose"/> belong to the
/// game thread. Open throws <see cref="StoreUnavailableException"/> when the data folder cannot be
/// used or another copy of the game holds it.
/// </remarks>
public sealed class SqliteStore : IKeyValueStore
{
    private struct Slot
    {
        public SavedValue Value;
        public long DirtyFrame;  // the open frame wrote this slot
    }

    // Game thread.
    private readonly Dictionary<string, int> index = new();
    private Slot[] slots;
    private string[] keys;
    private int slotCount;
    private int[] frameWrites;   // slots written in the open frame
    private int frameWriteCount;
    private long frame = 1;      // number of the open frame; only frames with writes count
    private FrameBatch current;  // ended frames not handed over yet
    private bool disposed;

    // Shared with the writer, under gate.
    private readonly object gate = new();
    private volatile FrameBatch? inbox;
    private readonly Stack<FrameBatch> spares = new();
    private long handedThrough;
    private long processedThrough;
    private bool writerWaiting;
    private bool stopping;
    private bool writerGone;

    private readonly SaveDatabase database;
    private readonly DataFolderLock folderLock;
    private readonly TextWriter log;
    private readonly Thread writer;
    private bool failing;  // writer thread only

    private SqliteStore(DataFolderLock folderLock, SaveDatabase database, TextWriter log, List<KeyValuePair<string, SavedValue>> rows)
    {
        this.folderLock = folderLock;
        this.database = database;
        this.log = log;
        var capacity = Math.Max(256, rows.Count * 2);
        slots = new Slot[capacity];
        keys = new string[capacity];
        frameWrites = new int[capacity];
        current = new FrameBatch(capacity);
        foreach (var (key, value) in rows)
        {
            var slot = AddSlot(key);
            index[key] = slot;
            slots[slot].Value = value;
        }
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "pairpath save writer" };
        writer.Start();
    }

    /// <summary>Opens (or creates) save.db in the data folder and loads it.</summary>
    /// <exception cref="StoreUnavailableException">The folder cannot be created or written, or another copy of the game uses it.</exception>
    public static SqliteStore Open(string dataDirectory) => Open(dataDirectory, Console.Error);

    internal static SqliteStore Open(string dataDirectory, TextWriter log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        var folder = Path.GetFullPath(dataDirectory);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StoreUnavailableException(folder, $"cannot create data folder {folder}: {e.Message}", e);
        }

        var folderLock = DataFolderLock.Acquire(folder);
        try
        {
            var rows = new List<KeyValuePair<string, SavedValue>>();
            var database = SaveDatabase.Open(folder, log, rows);
            return new SqliteStore(folderLock, database, log, rows);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    public string FilePath => database.FilePath;

    /// <summary>Ended frames not yet committed (or given up on); the writer's backlog.</summary>
    internal long PendingFrames => frame - 1 - Interlocked.Read(ref processedThrough);

    public int GetInt(string key) =>
        index.TryGetValue(key, out var slot) && slots[slot].Value.Kind == ValueKind.Int ? slots[slot].Value.Bits : 0;

    public float GetFloat(string key) =>
        index.TryGetValue(key, out var slot) && slots[slot].Value.Kind == ValueKind.Float ? slots[slot].Value.AsFloat : 0f;

    public void SetInt(string key, int value) => Set(key, SavedValue.Int(value));
    public void SetFloat(string key, float value) => Set(key, SavedValue.Float(value));

    private void Set(string key, SavedValue value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(index, key, out var exists);
        if (!exists) slot = AddSlot(key);
        ref var s = ref slots[slot];
        s.Value = value;
        if (s.DirtyFrame != frame)
        {
            s.DirtyFrame = frame;
            frameWrites[frameWriteCount++] = slot;
        }
    }

    private int AddSlot(string key)
    {
        if (slotCount == slots.Length)
        {
            var size = slots.Length * 2;
            Array.Resize(ref slots, size);
            Array.Resize(ref frameWrites, size);
            // A new array rather than a resize in place: batches already handed over keep reading the old one.
            var grown = new string[size];
            Array.Copy(keys, grown, slotCount);
            keys = grown;
            current.EnsureCapacity(size);
        }
        keys[slotCount] = key;
        return slotCount++;
    }

    public void EndFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (frameWriteCount == 0) return;
        var batch = current;
        for (var i = 0; i < frameWriteCount; i++)
        {
            var slot = frameWrites[i];
            batch.Put(slot, slots[slot].Value);
        }
        frameWriteCount = 0;
        batch.LastFrame = frame++;
        // While the writer still has a batch waiting, this one just keeps growing.
        if (inbox is null) HandOver();
    }

    private void HandOver()
    {
        lock (gate)
        {
            current.Keys = keys;
            handedThrough = current.LastFrame;
            inbox = current;
            current = spares.Count > 0 ? spares.Pop() : new FrameBatch(slots.Length);
            if (writerWaiting) Monitor.PulseAll(gate);
        }
        current.EnsureCapacity(slots.Length);
    }

    /// <summary>Waits until every ended frame has been committed, or has failed and been reported.</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        lock (gate)
        {
            while (!writerGone)
            {
                if (current.Count > 0 && inbox is null) HandOver();
                if (current.Count == 0 && inbox is null && processedThrough >= handedThrough) return;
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
            stopping = true;
            Monitor.PulseAll(gate);
        }
        writer.Join();
        database.Dispose();
        folderLock.Dispose();
    }

    private void WriterLoop()
    {
        FrameBatch? carry = null;  // frames whose commit failed; retried together with the next ones
        try
        {
            while (true)
            {
                FrameBatch? next;
                lock (gate)
                {
                    while (inbox is null && !stopping)
                    {
                        writerWaiting = true;
                        Monitor.Wait(gate);
                        writerWaiting = false;
                    }
                    next = inbox;
                    inbox = null;
                }
                if (next is null) return;  // stopping, and everything handed over was tried

                var work = next;
                if (carry is not null)
                {
                    carry.Absorb(next);
                    work = carry;
                }
                var ok = TryCommit(work);
                lock (gate)
                {
                    Interlocked.Exchange(ref processedThrough, work.LastFrame);
                    if (work != next) Recycle(next);
                    if (ok) Recycle(work);
                    carry = ok ? null : work;
                    Monitor.PulseAll(gate);
                }
            }
        }
        finally
        {
            lock (gate)
            {
                writerGone = true;
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Recycle(FrameBatch batch)
    {
        batch.Clear();
        spares.Push(batch);
    }

    // A failed commit must not take the game down: the values stay in memory and in the carried
    // batch, and one line tells the player until saving works again.
    private bool TryCommit(FrameBatch batch)
    {
        try
        {
            database.Commit(batch);
            failing = false;
            return true;
        }
        catch (Exception e)
        {
            if (!failing)
                log.WriteLine($"pairpath: could not save progress to {database.FilePath}: {e.Message} (will keep trying)");
            failing = true;
            return false;
        }
    }
}
