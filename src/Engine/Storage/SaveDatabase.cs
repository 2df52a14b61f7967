using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Pairpath.Engine.Storage;

/// <summary>A row read from the file: its table (0 for settings, else a further table's number), key and value.</summary>
internal readonly record struct StoredRow(byte Table, string Key, SavedValue Value);

/// <summary>
/// The save file on disk: opening it (moving a damaged one aside), reading every row once, and
/// committing batches. Only the writer thread calls <see cref="Commit"/> once the store runs.
/// Besides settings the file holds the further tables the store was opened with, each of the same
/// shape (key, type, value) and created when missing.
/// </summary>
internal sealed class SaveDatabase : IDisposable
{
    public const string FileName = "save.db";

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // Files SQLite keeps beside the database; they belong to it and move with it.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private readonly SqliteConnection connection;
    private readonly sqlite3 db;
    // Prepared once on the connection's own handle and bound directly: a Microsoft.Data.Sqlite
    // command allocates a reader, binders and UTF-8 copies on every execution, which for a 150-key
    // frame came to some 70 KB of garbage per commit.
    private readonly sqlite3_stmt begin, commit, rollback, upsert;
    private readonly sqlite3_stmt[] tableUpserts, tableDeletes;  // by further table, numbered from 0 here
    private readonly SaveFiles.FileId? identity;
    private readonly StoreFaults? faults;

    private SaveDatabase(SqliteConnection connection, string path, IReadOnlyList<string> tables, StoreFaults? faults)
    {
        this.connection = connection;
        this.faults = faults;
        db = connection.Handle!;
        FilePath = path;
        identity = SaveFiles.Identity(path);
        Check(raw.sqlite3_busy_timeout(db, 5000));  // only something outside the game could hold the lock
        begin = Prepare("BEGIN IMMEDIATE");
        commit = Prepare("COMMIT");
        rollback = Prepare("ROLLBACK");
        upsert = Prepare(
            "INSERT INTO settings(key, type, value) VALUES (?1, ?2, ?3) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value");
        tableUpserts = tables.Select(t => Prepare(UpsertSql(t))).ToArray();
        tableDeletes = tables.Select(t => Prepare($"DELETE FROM \"{t}\" WHERE key = ?1")).ToArray();
    }

    // Table names are plain identifiers (StoreTables.CheckName); every value is a parameter.
    private static string UpsertSql(string table) =>
        $"INSERT INTO \"{table}\"(key, type, value) VALUES (?1, ?2, ?3) " +
        "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";

    public string FilePath { get; }

    /// <summary>
    /// The file this connection writes is no longer the one named save.db: it was deleted (the data
    /// folder with it) or moved away, or another file was put in its place. SQLite would go on writing
    /// into a file nobody will ever read again.
    /// </summary>
    public bool HasMoved()
    {
        var now = SaveFiles.Identity(FilePath);
        return now is null || (identity is { } then && now != then);
    }

    /// <summary>The application's files in the data folder: the save, its companions, what was moved aside and the lock.</summary>
    public static bool IsStoreFile(string name, string appName) =>
        name.StartsWith(FileName, StringComparison.Ordinal) || name == DataFolderLock.FileName(appName);

    /// <summary>
    /// Opens or creates the save file and returns it with every readable row. A file that is not a
    /// database, or whose settings table cannot be used, is renamed to save.db.corrupt-TIME (with its
    /// companions) and a fresh one is started; nothing readable is written over.
    /// </summary>
    public static SaveDatabase Open(string dataDirectory, string appName, TextWriter log, IReadOnlyList<string> tables, List<StoredRow> rows,
        StoreFaults? faults = null, IReadOnlyDictionary<string, long>? versions = null)
    {
        var path = Path.Combine(dataDirectory, FileName);
        foreach (var suffix in Companions.Prepend(""))
        {
            SaveFiles.RefuseLink(dataDirectory, path + suffix);
            SaveFiles.Tighten(path + suffix);
        }
        if (Companions.Prepend("").Select(s => (Suffix: s, Kind: RegularFile.Problem(path + s, followLinks: false))).FirstOrDefault(p => p.Kind is not null)
            is { Kind: { } kind, Suffix: var odd })
        {
            // Nothing can open a folder as a database, and a named pipe would keep SQLite (and the game) waiting for ever
            // for a writer. What is there may be something of the player's, so it is kept aside, with the rest of the save.
            var movedTo = MoveAside(dataDirectory, path, "corrupt", withFile: true);
            log.WriteLine(AppNaming.Message(appName, $"{path}{odd} is {kind}, not a save file; moved it to {Path.GetFileName(movedTo)}{odd} and starting with fresh progress"));
        }
        else if (Orphan(path) is { } suffix)
        {
            // SQLite would play a log left from a lost file into the new one, half a save over nothing.
            var movedTo = MoveAside(dataDirectory, path, "orphan", withFile: false);
            log.WriteLine(AppNaming.Message(appName, $"{path}{suffix} is left from a save file that is no longer there; moved it to {Path.GetFileName(movedTo)}{suffix} and starting with fresh progress"));
        }
        var connection = Connect(dataDirectory, path);
        string? damage;
        bool empty;
        try
        {
            // Until the file is known to be ours, closing it must not checkpoint: SQLite would fold
            // the -wal into the file, or drop a -wal it cannot make sense of.
            SetCheckpointOnClose(connection, false);
            damage = Validate(connection, path, tables, out empty);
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
            var movedTo = MoveAside(dataDirectory, path, "corrupt", withFile: true);
            // One line, whatever SQLite's report of the damage runs to.
            damage = string.Join("; ", damage.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            log.WriteLine(AppNaming.Message(appName, $"save file {path} is damaged ({damage}); moved it to {Path.GetFileName(movedTo)} and starting with fresh progress"));
            connection = Connect(dataDirectory, path);
            empty = true;
        }

        try
        {
            try
            {
                return Ready(connection, dataDirectory, path, appName, log, tables, rows, faults, empty, versions);
            }
            // A damage the checks before could not see (the integrity check passes a file whose schema SQLite then
            // cannot rewrite) shows only once the file is used: it is damage all the same, not a reason to refuse to start.
            catch (Exception e) when (e is DamagedTableException || e is SqliteException { SqliteErrorCode: var rc } && (rc & 0xFF) is SqliteCorrupt or SqliteNotADatabase)
            {
                // Once, with a fresh file: one that is new has nothing to be damaged.
                connection.Dispose();
                rows.Clear();
                var movedTo = MoveAside(dataDirectory, path, "corrupt", withFile: true);
                log.WriteLine(AppNaming.Message(appName, $"save file {path} is damaged ({e.Message.TrimEnd('.')}); moved it to {Path.GetFileName(movedTo)} and starting with fresh progress"));
                connection = Connect(dataDirectory, path);
                return Ready(connection, dataDirectory, path, appName, log, tables, rows, faults, empty: true, versions);
            }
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

    private static SaveDatabase Ready(SqliteConnection connection, string dataDirectory, string path, string appName, TextWriter log,
        IReadOnlyList<string> tables, List<StoredRow> rows, StoreFaults? faults, bool empty, IReadOnlyDictionary<string, long>? versions)
    {
        // SQLite quietly falls back to read-only; better to say so now than fail every commit.
        if (raw.sqlite3_db_readonly(connection.Handle!, "main") == 1)
            throw new StoreUnavailableException(dataDirectory, $"cannot write to save file {path}");
        Execute(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = NORMAL");
        // The log is reused from its start after every checkpoint; this keeps one that a burst made large from staying so.
        Execute(connection, $"PRAGMA journal_size_limit = {MaxLogBytes}");
        if (empty) CreateTable(connection, StoreTables.Settings);
        ReadRows(connection, StoreTables.Settings, 0, rows);
        for (var t = 0; t < tables.Count; t++)
        {
            PrepareTable(connection, path, tables[t], versions is not null && versions.TryGetValue(tables[t], out var v) ? v : null, appName, log);
            ReadRows(connection, tables[t], (byte)(t + 1), rows);
        }
        Compact(connection);
        return new SaveDatabase(connection, path, tables, faults);
    }

    /// <summary>The most the write-ahead log is left at once a checkpoint has emptied it.</summary>
    internal const long MaxLogBytes = 1 << 20;

    /// <summary>Free pages past which a file is compacted at the start, when they are also most of it.</summary>
    internal const long CompactFreeBytes = 1 << 20;

    // Rows removed from the file (by another tool, or old rows of the game's) leave free pages that SQLite reuses but
    // never gives back: a file of 13 MB holding 100 KB stays 13 MB. VACUUM writes the rows into a new image in one
    // transaction, so a failure (a full disk) leaves the file as it was; it is not worth a start's time for less.
    private static void Compact(SqliteConnection connection)
    {
        var pageSize = Scalar(connection, "PRAGMA page_size");
        var pages = Scalar(connection, "PRAGMA page_count");
        var free = Scalar(connection, "PRAGMA freelist_count");
        if (free * pageSize < CompactFreeBytes || free * 2 <= pages) return;
        try
        {
            Execute(connection, "VACUUM");
            Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException) { } // the file is whole as it was; it is only larger than it need be
    }

    private static long Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>A further table is damaged in a way that cannot be set aside within the file.</summary>
    private sealed class DamagedTableException(string message) : Exception(message);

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
            if (faults?.FailCommitsWith is int rc and not 0) throw new SqliteException($"SQLite Error {rc}: '{raw.sqlite3_errstr(rc).utf8_to_string()}'.", rc);
            Step(begin);
            for (var i = 0; i < batch.Count; i++)
            {
                var slot = batch.SlotAt(i);
                var value = batch.ValueAt(slot);
                var table = batch.Tables[slot];
                if (value.Kind == ValueKind.Removed)
                {
                    var delete = tableDeletes[table - 1];
                    Check(raw.sqlite3_bind_text16(delete, 1, batch.Keys[slot]));
                    Step(delete);
                    continue;
                }
                var stmt = table == 0 ? upsert : tableUpserts[table - 1];
                Check(raw.sqlite3_bind_text16(stmt, 1, batch.Keys[slot]));
                switch (value.Kind)
                {
                    case ValueKind.Int or ValueKind.Long:
                        Check(raw.sqlite3_bind_text(stmt, 2, "int"u8));
                        Check(raw.sqlite3_bind_int64(stmt, 3, value.Bits));
                        break;
                    case ValueKind.Float:
                        Check(raw.sqlite3_bind_text(stmt, 2, "float"u8));
                        BindReal(stmt, value.AsFloat);
                        break;
                    case ValueKind.Double:
                        Check(raw.sqlite3_bind_text(stmt, 2, "real"u8));
                        BindReal(stmt, value.AsDouble);
                        break;
                    default:
                        Check(raw.sqlite3_bind_text(stmt, 2, "text"u8));
                        Check(raw.sqlite3_bind_text16(stmt, 3, value.Text ?? ""));
                        break;
                }
                Step(stmt);
            }
            Step(commit);
        }
        catch
        {
            if (raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_step(rollback);
            raw.sqlite3_reset(rollback);
            throw;
        }
    }

    // SQLite stores a NaN REAL as NULL, which the NOT NULL column refuses, so the three non-finite
    // numbers are stored as the text 'NaN', 'Infinity' and '-Infinity' and parsed back on load.
    // Every finite float is exact as a double, so REAL keeps it bit for bit.
    private void BindReal(sqlite3_stmt stmt, double d) => Check(
        double.IsFinite(d) ? raw.sqlite3_bind_double(stmt, 3, d)
        : raw.sqlite3_bind_text(stmt, 3, double.IsNaN(d) ? "NaN"u8 : d > 0 ? "Infinity"u8 : "-Infinity"u8));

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

    private static double? DoubleFromColumn(object value) => value switch
    {
        double d => d,
        long l => l,
        "NaN" => double.NaN,
        "Infinity" => double.PositiveInfinity,
        "-Infinity" => double.NegativeInfinity,
        _ => null,
    };

    private static void ReadRows(SqliteConnection connection, string table, byte number, List<StoredRow> rows)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT key, type, value FROM \"{table}\"";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            // Rows this game did not write are skipped, never deleted: the file stays as it was.
            if (reader.GetValue(0) is not string key) continue;
            var value = reader.GetValue(2);
            var type = reader.GetValue(1);
            if (number == 0)
            {
                switch (type)
                {
                    case "int" when value is long l && l is >= int.MinValue and <= int.MaxValue:
                        rows.Add(new(0, key, SavedValue.Int((int)l)));
                        break;
                    case "float" when FloatFromColumn(value) is float f:
                        rows.Add(new(0, key, SavedValue.Float(f)));
                        break;
                }
                continue;
            }
            switch (type)
            {
                case "int" when value is long l:
                    rows.Add(new(number, key, SavedValue.Long(l)));
                    break;
                case "real" when DoubleFromColumn(value) is double d:
                    rows.Add(new(number, key, SavedValue.Double(d)));
                    break;
                // A text that is not well-formed (a hand edit) would not survive a commit as it is.
                case "text" when value is string text && IsWellFormed(text):
                    rows.Add(new(number, key, SavedValue.OfText(text)));
                    break;
            }
        }
    }

    private static bool IsWellFormed(string text)
    {
        try
        {
            StoreTables.CheckText(text);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Makes a further table ready: created when the file has none yet (a file from before it existed). One whose
    /// shape the store cannot use, or that refuses writes, is kept in the file under another name and started
    /// afresh, with one line on the log: the settings beside it are not lost for it.
    /// </summary>
    private static void PrepareTable(SqliteConnection connection, string path, string table, long? version, string appName, TextWriter log)
    {
        // What holds the table's name: a table, or a view or an index put there by hand, which would stand in its way
        // (CREATE TABLE IF NOT EXISTS takes a view of the name for the table and goes on reading from it).
        string? kind = null, name = null;
        using (var cmd = connection.CreateCommand())
        {
            // A name stored as a blob (a hand edit) still names the table for SQLite, which reads it from the statement.
            cmd.CommandText = "SELECT type, name FROM sqlite_schema WHERE type <> 'trigger' AND CAST(name AS TEXT) = $name COLLATE NOCASE";
            cmd.Parameters.AddWithValue("$name", table);
            using var reader = cmd.ExecuteReader();
            if (reader.Read()) (kind, name) = (reader.GetValue(0) as string ?? "", NameOf(reader.GetValue(1)) ?? table);
        }
        if (kind == "table")
        {
            string? problem;
            var kindAside = "damaged";
            try { problem = SchemaProblem(connection, name!) ?? WriteProblem(connection, name!); }
            // A virtual table of a module this SQLite does not have cannot even be asked for its columns.
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteError) { problem = $"{table} table cannot be used: {e.Message.TrimEnd('.')}"; }
            if (problem is null && version is long known && VersionProblem(connection, name!, table, known) is { } newer) (problem, kindAside) = (newer, "newer");
            if (problem is not null)
            {
                var aside = AsideName(connection, table, kindAside);
                try { Execute(connection, $"ALTER TABLE \"{name}\" RENAME TO \"{aside}\""); }
                catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteError)
                {
                    // Nothing but SQLite's own schema could move it: the file is damaged as a whole, and goes aside whole.
                    throw new DamagedTableException($"{problem}, and it cannot be set aside ({e.Message.TrimEnd('.')})");
                }
                log.WriteLine(AppNaming.Message(appName, $"save file {path}: {problem}; kept it as {aside} and started {table} afresh"));
            }
        }
        else if (kind is not null)
        {
            // A view or an index holds no rows of its own: its definition is all there is to keep, in a table of its name.
            var aside = AsideName(connection, table);
            Execute(connection, "BEGIN IMMEDIATE");
            try
            {
                Execute(connection, $"CREATE TABLE \"{aside}\"(type TEXT, name TEXT, tbl_name TEXT, sql TEXT)");
                using (var keep = connection.CreateCommand())
                {
                    // With the triggers of a view, which go when it goes.
                    keep.CommandText = $"INSERT INTO \"{aside}\" SELECT type, name, tbl_name, sql FROM sqlite_schema " +
                        "WHERE (type = $type AND CAST(name AS TEXT) = $name) OR (type = 'trigger' AND CAST(tbl_name AS TEXT) = $name AND $type = 'view')";
                    keep.Parameters.AddWithValue("$type", kind);
                    keep.Parameters.AddWithValue("$name", name);
                    keep.ExecuteNonQuery();
                }
                Execute(connection, kind == "index" ? $"DROP INDEX \"{Quoted(name!)}\"" : $"DROP VIEW \"{Quoted(name!)}\"");
                Execute(connection, "COMMIT");
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteError)
            {
                if (raw.sqlite3_get_autocommit(connection.Handle!) == 0) Execute(connection, "ROLLBACK");
                throw new DamagedTableException($"{table} is a {kind}, not a table, and cannot be set aside ({e.Message.TrimEnd('.')})");
            }
            log.WriteLine(AppNaming.Message(appName, $"save file {path}: {table} is a {kind}, not a table; kept its definition in {aside} and started {table} afresh"));
        }
        CreateTable(connection, table);
        if (version is long layout)
        {
            using var mark = connection.CreateCommand();
            mark.CommandText = $"INSERT OR IGNORE INTO \"{table}\"(key, type, value) VALUES ($key, 'int', $value)";
            mark.Parameters.AddWithValue("$key", StoreOptions.VersionKey);
            mark.Parameters.AddWithValue("$value", layout);
            mark.ExecuteNonQuery();
        }
    }

    /// <summary>Null when the table holds no layout (it is then given this one) or one this build reads; else what is wrong.</summary>
    private static string? VersionProblem(SqliteConnection connection, string name, string table, long known)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT type, value FROM \"{Quoted(name)}\" WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", StoreOptions.VersionKey);
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return null;
        var (type, value) = (reader.GetValue(0), reader.GetValue(1));
        if (type is "int" && value is long v && v >= 1)
            return v <= known ? null : $"{table} table is from a newer version of the game (layout {v}; this one reads up to {known})";
        return $"{table} table holds a layout this version cannot read ({Convert.ToString(value, CultureInfo.InvariantCulture)})";
    }

    private static string? NameOf(object value) => value switch
    {
        string s => s,
        byte[] b => System.Text.Encoding.UTF8.GetString(b),
        _ => null,
    };

    // SQLite folds the case of ASCII letters alone in names.
    private static bool SameName(string a, string b) =>
        a.Length == b.Length && a.Zip(b).All(p => p.First == p.Second || (p.First < 128 && p.Second < 128 && char.ToLowerInvariant(p.First) == char.ToLowerInvariant(p.Second)));

    private static string Quoted(string name) => name.Replace("\"", "\"\"", StringComparison.Ordinal);

    /// <summary>A name for a damaged table's copy that nothing in the file has yet.</summary>
    private static string AsideName(SqliteConnection connection, string table, string kind = "damaged")
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = $"{table}_{kind}_{stamp}";
        using var taken = connection.CreateCommand();
        taken.CommandText = "SELECT count(*) FROM sqlite_schema WHERE CAST(name AS TEXT) = $name COLLATE NOCASE";
        var n = 1;
        for (taken.Parameters.AddWithValue("$name", aside); (long)taken.ExecuteScalar()! > 0; n++)
            taken.Parameters["$name"].Value = aside = $"{table}_{kind}_{stamp}_{n}";
        return aside;
    }

    private static SqliteConnection Connect(string dataDirectory, string path)
    {
        // Made here rather than by SQLite so that it is the owner's alone from the start; the -wal and
        // -shm SQLite makes beside it take its permissions.
        SaveFiles.CreateFile(path);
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
            // The file may have been edited by anyone: what its own schema holds (a trigger, a view, a check) may not
            // call functions with effects outside it. The game's own schema has none of these.
            Execute(connection, "PRAGMA trusted_schema = OFF");
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreUnavailableException(dataDirectory, $"cannot open save file {path}: {e.Message}", e);
        }
    }

    /// <summary>Null if the file can be used (empty: it has no tables yet), else what is wrong with it.</summary>
    private static string? Validate(SqliteConnection connection, string path, IReadOnlyList<string> tables, out bool empty)
    {
        empty = false;
        var header = HeaderProblem(path);
        if (header is not null) return header;
        try
        {
            using (var check = connection.CreateCommand())
            {
                // The full check, not quick_check: only it compares the key index with the rows, and a
                // file whose index is damaged reads well but breaks the first commit that touches it.
                check.CommandText = "PRAGMA integrity_check(1)";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") return $"integrity check failed: {result}";
            }

            var entries = 0;
            var kinds = new List<string>();
            using (var cmd = connection.CreateCommand())
            {
                // Every entry, not only tables and views: an entry of a type SQLite does not know is damage,
                // and must not make the file look empty. SQLite takes names without regard to case, and so does this.
                cmd.CommandText = "SELECT name, type FROM sqlite_schema WHERE name IS NULL OR name NOT LIKE 'sqlite!_%' ESCAPE '!'";
                using var reader = cmd.ExecuteReader();
                while (reader.Read())
                {
                    entries++;
                    var type = reader.GetValue(1) as string ?? "";
                    // A trigger's name is of its own kind, and never stands in the way of a table.
                    if (type != "trigger" && NameOf(reader.GetValue(0)) is { } name && SameName(name, StoreTables.Settings)) kinds.Add(type);
                }
            }
            if (entries == 0)
            {
                empty = true;
                return null;
            }
            // A database of something else is not ours to add a table to. The further tables are not looked at
            // here: one that is damaged is set aside on its own, and the progress kept (PrepareTable).
            if (kinds.Count == 0) return "no settings table";
            if (kinds is not ["table"]) return "settings is not a table";
            return SchemaProblem(connection, StoreTables.Settings) ?? WriteProblem(connection, StoreTables.Settings);
        }
        // The statements here are the game's own, so a plain SQL error comes from the file: a schema
        // that no longer parses, or a schema format this SQLite does not know.
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase or SqliteError)
        {
            return e.Message.TrimEnd('.');
        }
    }

    // Bytes 18 and 19 of the header are the format versions needed to write and to read the file: 1 with
    // a rollback journal, 2 with a write-ahead log. SQLite opens a file that claims a later one read-only,
    // and the game could then neither save nor be started on it.
    private static string? HeaderProblem(string path)
    {
        if (!File.Exists(path)) return null;
        Span<byte> header = stackalloc byte[20];
        using (var file = RegularFile.OpenRead(path))
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return null;
        if (!header[..16].SequenceEqual("SQLite format 3\0"u8)) return null; // not a database at all: SQLite says so
        return header[18] is 1 or 2 && header[19] is 1 or 2 ? null : $"file format version {header[18]}/{header[19]}";
    }

    // The upsert needs key as the sole primary key, and a value column without type affinity so
    // that integers, REALs and the non-finite texts keep their storage class.
    private static string? SchemaProblem(SqliteConnection connection, string table)
    {
        var columns = new Dictionary<string, (string Type, long Pk)>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type, pk FROM pragma_table_info($table)";
            cmd.Parameters.AddWithValue("$table", table);
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns[reader.GetString(0)] = (reader.GetString(1), reader.GetInt64(2));
        }
        var ok = columns.Count == 3
            && columns.TryGetValue("key", out var key) && key.Type.Equals("TEXT", StringComparison.OrdinalIgnoreCase) && key.Pk == 1
            && columns.TryGetValue("type", out var type) && type.Pk == 0
            && columns.TryGetValue("value", out var value) && value.Pk == 0
               && (value.Type.Length == 0 || value.Type.Equals("BLOB", StringComparison.OrdinalIgnoreCase));
        return ok ? null : $"{table} table has the wrong columns";
    }

    // A file edited with a trigger or a constraint of its own can refuse every commit; the game would run
    // on, and nothing it did would ever be saved. Both forms of the upsert are tried, then rolled back.
    private static string? WriteProblem(SqliteConnection connection, string table)
    {
        const int SqliteConstraint = 19;
        using var cmd = connection.CreateCommand();
        cmd.CommandText =
            $"INSERT INTO \"{table}\"(key, type, value) VALUES ('write check', $type, $value) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        var type = cmd.Parameters.Add("$type", SqliteType.Text);
        var value = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        Execute(connection, "BEGIN");
        try
        {
            foreach (var (t, v, storage) in new (string, object, SqliteType)[] { ("int", 0L, SqliteType.Integer), ("float", 0.5, SqliteType.Real), ("float", "NaN", SqliteType.Text), ("text", "x", SqliteType.Text) })
            {
                type.Value = t;
                value.Value = v;
                value.SqliteType = storage;
                cmd.ExecuteNonQuery();
            }
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteConstraint)
        {
            return $"{table} table refuses writes: {e.Message.TrimEnd('.')}";
        }
        finally
        {
            // A trigger's RAISE(ROLLBACK) has already ended the transaction.
            if (raw.sqlite3_get_autocommit(connection.Handle!) == 0) Execute(connection, "ROLLBACK");
        }
        return null;
    }

    private static void CreateTable(SqliteConnection connection, string table) =>
        Execute(connection, $"CREATE TABLE IF NOT EXISTS \"{table}\"(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)");

    /// <summary>The suffix of a -wal or -journal whose save file is missing or empty (it cannot be from that file), or null.</summary>
    private static string? Orphan(string path)
    {
        if (File.Exists(path) && new FileInfo(path).Length > 0) return null;
        if (File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0) return "-wal";
        return File.Exists(path + "-journal") ? "-journal" : null;
    }

    /// <summary>
    /// Renames save.db (a file, or a folder in its place; unless <paramref name="withFile"/> is false) and its
    /// companions to save.db.KIND-TIME under a name nothing has yet, and returns that name. Nothing is deleted.
    /// </summary>
    private static string MoveAside(string dataDirectory, string path, string kind, bool withFile)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.{kind}-{stamp}";
        for (var n = 1; Companions.Prepend("").Any(s => Path.Exists(target + s)); n++)
            target = $"{path}.{kind}-{stamp}-{n}";
        try
        {
            // Never over another file: File.Move and Directory.Move refuse to replace one.
            if (withFile) Move(path, target);
            foreach (var suffix in Companions) Move(path + suffix, target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException(dataDirectory,
                $"save file {path} is damaged and cannot be moved aside: {e.Message}", e);
        }
        return target;
    }

    private static void Move(string from, string to)
    {
        if (Directory.Exists(from) && new FileInfo(from).LinkTarget is null) Directory.Move(from, to);
        else if (Path.Exists(from))
        {
            File.Move(from, to);
            SaveFiles.Tighten(to);
        }
    }

    private sqlite3_stmt Prepare(string sql)
    {
        Check(raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var stmt));
        return stmt;
    }

    private void Step(sqlite3_stmt stmt)
    {
        var rc = raw.sqlite3_step(stmt);
        if (rc == raw.SQLITE_DONE)
        {
            raw.sqlite3_reset(stmt);
            return;
        }
        var message = raw.sqlite3_errmsg(db).utf8_to_string();
        raw.sqlite3_reset(stmt);
        throw new SqliteException($"SQLite Error {rc}: '{message}'.", rc);
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        upsert.Dispose();  // finalized before the connection closes
        foreach (var stmt in tableUpserts.Concat(tableDeletes)) stmt.Dispose();
        begin.Dispose();
        commit.Dispose();
        rollback.Dispose();
        connection.Dispose();
    }
}

/// <summary>
/// Makes commits fail with an SQLite result code, as a full or read-only disk would, for tests on a machine
/// where no such disk can be made. Zero lets commits through.
/// </summary>
internal sealed class StoreFaults
{
    private volatile int failCommitsWith;

    /// <summary>
    /// How long a failed commit waits before it is tried again, and the longest between two looks whether save.db is
    /// still there, when not the store's own second and half second: a test need not wait that long.
    /// </summary>
    public TimeSpan? RetryInterval { get; init; }

    internal long? RetryTicks => RetryInterval is { } t ? (long)(t.TotalSeconds * System.Diagnostics.Stopwatch.Frequency) : null;

    public int FailCommitsWith
    {
        get => failCommitsWith;
        set => failCommitsWith = value;
    }
}
