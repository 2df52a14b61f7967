using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Pairpath.Engine.Storage;

/// <summary>
/// The save file on disk: opening it (moving a damaged one aside), reading every row once, and
/// committing batches. Only the writer thread calls <see cref="Commit"/> once the store runs.
/// </summary>
internal sealed class SaveDatabase : IDisposable
{
    public const string FileName = "save.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // Files SQLite keeps beside the database; they belong to it and move with it.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private readonly SqliteConnection connection;
    private readonly SqliteCommand begin, commit, rollback, upsert;
    private readonly SqliteParameter keyParam, typeParam, valueParam;

    private SaveDatabase(SqliteConnection connection, string path)
    {
        this.connection = connection;
        FilePath = path;
        begin = Prepare("BEGIN IMMEDIATE");
        commit = Prepare("COMMIT");
        rollback = Prepare("ROLLBACK");
        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO settings(key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        keyParam = upsert.Parameters.Add("$key", SqliteType.Text);
        typeParam = upsert.Parameters.Add("$type", SqliteType.Text);
        // No declared type: each value binds as what it is (integer, REAL or text).
        valueParam = upsert.Parameters.AddWithValue("$value", "");
        keyParam.Value = typeParam.Value = "";
        upsert.Prepare();
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens or creates the save file and returns it with every readable row. A file that is not a
    /// database, or whose settings table cannot be used, is renamed to save.db.corrupt-TIME (with its
    /// companions) and a fresh one is started; nothing readable is written over.
    /// </summary>
    public static SaveDatabase Open(string dataDirectory, TextWriter log, List<KeyValuePair<string, SavedValue>> rows)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var connection = Connect(dataDirectory, path);
        string? damage;
        bool empty;
        try
        {
            // Until the file is known to be ours, closing it must not checkpoint: SQLite would fold
            // the -wal into the file, or drop a -wal it cannot make sense of.
            SetCheckpointOnClose(connection, false);
            damage = Validate(connection, out empty);
            if (damage is null) SetCheckpointOnClose(connection, true);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreUnavailableException(dataDirectory, $"cannot use save file {path}: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        if (damage is not null)
        {
            connection.Dispose();
            var movedTo = MoveAside(dataDirectory, path);
            log.WriteLine($"pairpath: save file {path} is damaged ({damage}); moved it to {Path.GetFileName(movedTo)} and starting with fresh progress");
            connection = Connect(dataDirectory, path);
            empty = true;
        }

        try
        {
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            if (empty) CreateTable(connection);
            ReadRows(connection, rows);
            return new SaveDatabase(connection, path);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreUnavailableException(dataDirectory, $"cannot use save file {path}: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool on)
    {
        const int SqliteDbConfigNoCheckpointOnClose = 1006;
        var rc = raw.sqlite3_db_config(connection.Handle!, SqliteDbConfigNoCheckpointOnClose, on ? 0 : 1, out _);
        if (rc != raw.SQLITE_OK)
            throw new SqliteException($"cannot set checkpoint on close: {raw.sqlite3_errstr(rc).utf8_to_string()}", rc);
    }

    /// <summary>Writes the batch in one transaction: on disk it is all there or none of it is.</summary>
    public void Commit(FrameBatch batch)
    {
        try
        {
            begin.ExecuteNonQuery();
            for (var i = 0; i < batch.Count; i++)
            {
                var slot = batch.SlotAt(i);
                var value = batch.ValueAt(slot);
                keyParam.Value = batch.Keys[slot];
                if (value.Kind == ValueKind.Int)
                {
                    typeParam.Value = "int";
                    valueParam.Value = (long)value.Bits;
                }
                else
                {
                    typeParam.Value = "float";
                    valueParam.Value = FloatToColumn(value.AsFloat);
                }
                upsert.ExecuteNonQuery();
            }
            commit.ExecuteNonQuery();
        }
        catch
        {
            try { rollback.ExecuteNonQuery(); }
            catch (SqliteException) { } // no transaction left to roll back
            throw;
        }
    }

    // SQLite stores a NaN REAL as NULL, which the NOT NULL column refuses, so the three non-finite
    // floats are stored as the text 'NaN', 'Infinity' and '-Infinity' and parsed back on load.
    // Every finite float is exact as a double, so REAL keeps it bit for bit.
    private static object FloatToColumn(float f) =>
        float.IsFinite(f) ? (double)f
        : float.IsNaN(f) ? "NaN"
        : f > 0 ? "Infinity" : "-Infinity";

    /// <summary>The float a stored value means, or null when it is not one (the row is then ignored).</summary>
    internal static float? FloatFromColumn(object value) => value switch
    {
        double d when (float)d is var f && float.IsFinite(f) => f,
        long l => l,
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    private static void ReadRows(SqliteConnection connection, List<KeyValuePair<string, SavedValue>> rows)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM settings";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            // Rows this game did not write are skipped, never deleted: the file stays as it was.
            if (reader.GetValue(0) is not string key) continue;
            var value = reader.GetValue(2);
            switch (reader.GetValue(1))
            {
                case "int" when value is long l && l is >= int.MinValue and <= int.MaxValue:
                    rows.Add(new(key, SavedValue.Int((int)l)));
                    break;
                case "float" when FloatFromColumn(value) is float f:
                    rows.Add(new(key, SavedValue.Float(f)));
                    break;
            }
        }
    }

    private static SqliteConnection Connect(string dataDirectory, string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,     // a pooled handle would keep the file open after Dispose
            DefaultTimeout = 5,  // only something outside the game could hold the database lock
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreUnavailableException(dataDirectory, $"cannot open save file {path}: {e.Message}", e);
        }
    }

    /// <summary>Null if the file can be used (empty: it has no tables yet), else what is wrong with it.</summary>
    private static string? Validate(SqliteConnection connection, out bool empty)
    {
        empty = false;
        try
        {
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") return $"integrity check failed: {result}";
            }

            var objects = new Dictionary<string, string>();
            using (var cmd = connection.CreateCommand())
            {
                cmd.CommandText = "SELECT name, type FROM sqlite_schema WHERE type IN ('table', 'view') AND name NOT LIKE 'sqlite!_%' ESCAPE '!'";
                using var reader = cmd.ExecuteReader();
                while (reader.Read()) objects[reader.GetString(0)] = reader.GetString(1);
            }
            if (objects.Count == 0)
            {
                empty = true;
                return null;
            }
            // A database of something else is not ours to add a table to.
            if (!objects.TryGetValue("settings", out var kind)) return "no settings table";
            if (kind != "table") return "settings is not a table";
            return SchemaProblem(connection);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase)
        {
            return e.Message.TrimEnd('.');
        }
    }

    // The upsert needs key as the sole primary key, and a value column without type affinity so
    // that integers, REALs and the non-finite texts keep their storage class.
    private static string? SchemaProblem(SqliteConnection connection)
    {
        var columns = new Dictionary<string, (string Type, long Pk)>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type, pk FROM pragma_table_info('settings')";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns[reader.GetString(0)] = (reader.GetString(1), reader.GetInt64(2));
        }
        var ok = columns.Count == 3
            && columns.TryGetValue("key", out var key) && key.Type.Equals("TEXT", StringComparison.OrdinalIgnoreCase) && key.Pk == 1
            && columns.TryGetValue("type", out var type) && type.Pk == 0
            && columns.TryGetValue("value", out var value) && value.Pk == 0
               && (value.Type.Length == 0 || value.Type.Equals("BLOB", StringComparison.OrdinalIgnoreCase));
        return ok ? null : "settings table has the wrong columns";
    }

    private static void CreateTable(SqliteConnection connection) =>
        Execute(connection, "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)");

    private static string MoveAside(string dataDirectory, string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 1; Companions.Prepend("").Any(s => Path.Exists(target + s)); n++)
            target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            foreach (var suffix in Companions)
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException(dataDirectory,
                $"save file {path} is damaged and cannot be moved aside: {e.Message}", e);
        }
        return target;
    }

    private SqliteCommand Prepare(string sql)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Prepare();
        return cmd;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        upsert.Dispose();
        begin.Dispose();
        commit.Dispose();
        rollback.Dispose();
        connection.Dispose();
    }
}
