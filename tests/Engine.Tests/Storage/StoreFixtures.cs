using Microsoft.Data.Sqlite;
using Pairpath.Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>A data folder of its own for one test, removed afterwards, with the store's stderr captured.</summary>
internal sealed class DataFolder : IDisposable
{
    /// <summary>The application the tests open their stores for: its name is in the lock file and the messages.</summary>
    public static readonly StoreOptions Options = new() { AppName = "Storetest" };

    private readonly StringWriter logText = new();

    /// <summary>A new folder under <paramref name="parent"/>, by default under the temporary folder.</summary>
    public DataFolder(string? parent = null)
    {
        Path = System.IO.Path.Combine(parent ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pairpath-store-tests"), Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Log = TextWriter.Synchronized(logText);
    }

    public string Path { get; }
    public string SaveFile => System.IO.Path.Combine(Path, "save.db");
    public TextWriter Log { get; }

    public string[] LogLines
    {
        get
        {
            lock (Log) return logText.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    public SqliteStore Open() => SqliteStore.Open(Path, Options, Log);

    /// <summary>A plain connection to save.db, the way another tool would see the file.</summary>
    public SqliteConnection Connect() => Connect(SaveFile);

    public static SqliteConnection Connect(string file)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Another program reading the save file over and over while a test writes to it: every distinct answer one query
/// gave, from the moment it is made until it is stopped.
/// </summary>
internal sealed class FileWatcher
{
    private readonly CancellationTokenSource stop = new();
    private readonly HashSet<string> seen = new();
    private readonly Thread thread;
    private volatile int count;

    public FileWatcher(DataFolder folder, string sql)
    {
        thread = new Thread(() =>
        {
            using var c = folder.Connect();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            while (!stop.IsCancellationRequested)
                if (seen.Add((string)cmd.ExecuteScalar()!)) count = seen.Count;
        });
        thread.Start();
    }

    /// <summary>How many distinct answers it has had so far.</summary>
    public int Count => count;

    /// <summary>
    /// Runs <paramref name="frame"/> for frames 1, 2, ... until at least <paramref name="frames"/> have run and the
    /// watcher has seen <paramref name="states"/> states of the file; the number of the last frame. However slowly a
    /// loaded machine lets the writer and the watcher run, the file is watched over enough commits for the test to mean
    /// something. A pause every 50 frames lets the watcher see commits go by.
    /// </summary>
    public int WatchWhile(Action<int> frame, int frames, int states)
    {
        var f = 0;
        while (f < frames || (count < states && f < 100 * frames))
        {
            frame(++f);
            if (f % 50 == 0) Thread.Sleep(2);
        }
        return f;
    }

    /// <summary>Stops the reads and returns what they saw.</summary>
    public IReadOnlySet<string> Stop()
    {
        stop.Cancel();
        thread.Join();
        stop.Dispose();
        return seen;
    }
}
