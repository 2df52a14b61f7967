using System.Text;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Engine.Tests.Storage;

/// <summary>
/// Save files damaged at random: cut off anywhere, bytes flipped in the header, the schema or the rows,
/// pages overwritten, a write-ahead log cut or flipped, odd schemas and odd rows. Whatever the file, the
/// store opens, keeps what it can read, takes new writes and hands them back after reopening; a file it
/// moves aside is kept byte for byte. PAIRPATH_STORE_FUZZ=N runs N files instead of the usual number,
/// PAIRPATH_STORE_FUZZ_SEED=S starts at seed S.
/// </summary>
public class DamagedFileFuzzTests
{
    private readonly ITestOutputHelper output;

    public DamagedFileFuzzTests(ITestOutputHelper output) => this.output = output;

    private const string Schema = "CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)";

    [Fact]
    public void EveryDamagedFileOpensAndTheStoreStillSaves()
    {
        var cases = int.TryParse(Environment.GetEnvironmentVariable("PAIRPATH_STORE_FUZZ"), out var n) && n > 0 ? n : 300;
        var first = int.TryParse(Environment.GetEnvironmentVariable("PAIRPATH_STORE_FUZZ_SEED"), out var s) ? s : 1;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var kinds = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        long slowest = 0, moved = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each file in a folder of its own, so a long run spreads over every core.
        Parallel.For(first, first + cases, new ParallelOptions { MaxDegreeOfParallelism = cases > 1000 ? Environment.ProcessorCount : 1 }, seed =>
        {
            var (kind, took, wasMoved, failure) = Try(seed);
            kinds.AddOrUpdate(kind, 1, (_, c) => c + 1);
            InterlockedMax(ref slowest, took);
            if (wasMoved) Interlocked.Increment(ref moved);
            if (failure is not null) failures.Enqueue($"seed {seed}: {failure}");
        });
        var summary = $"{cases} files in {clock.Elapsed.TotalSeconds:F1} s, {moved} moved aside, slowest open {slowest} ms: " +
                      string.Join(", ", kinds.OrderByDescending(k => k.Value).Select(k => $"{k.Value} {k.Key}"));
        output.WriteLine(summary);
        SoakReport.Add("damaged saves", summary, failures.IsEmpty ? "nothing: every file opened, took writes and gave them back" : $"{failures.Count} files failed", clock.Elapsed);
        Assert.True(failures.IsEmpty, $"{failures.Count} of {cases} files:\n" + string.Join("\n", failures.Take(20)));
    }

    // An open that takes longer than this is a hang to the player.
    private const long OpenLimitMs = 2000;

    /// <summary>One damaged folder: opened, written, reopened. What it was, how long the slower open took, whether something was moved aside, and what went wrong.</summary>
    private static (string Kind, long Ms, bool Moved, string? Failure) Try(int seed)
    {
        using var folder = new DataFolder();
        var r = new Random(seed);
        // One file in five thousand is a 1 GB one: few enough that a long run is not all hashing.
        var damage = Build(r, folder, large: seed % 5000 == 777);
        var kind = damage.Split(':')[0];
        var before = Fingerprint(folder.SaveFile);
        long slowest = 0;
        try
        {
            var open = System.Diagnostics.Stopwatch.StartNew();
            using (var store = folder.Open())
            {
                slowest = open.ElapsedMilliseconds;
                // Reading every key the file may hold must not fail either.
                for (var k = 0; k < 160; k++)
                {
                    store.GetInt(k.ToString());
                    store.GetFloat(k.ToString());
                }
                store.SetInt("Level", 3);
                store.SetFloat("CurrentTime", float.NaN);
                store.EndFrame();
            }
            // What was moved aside, each under its one name (a file with its companions, or companions alone).
            var aside = Directory.GetFileSystemEntries(folder.Path, "save.db.*-*")
                .Select(f => f.EndsWith("-wal") || f.EndsWith("-shm") ? f[..^4] : f.EndsWith("-journal") ? f[..^8] : f).Distinct().ToArray();
            var lines = folder.LogLines;
            // Said once, naming where it went; and a file the game can use is used without a word.
            if (aside.Length > 1 || lines.Length != aside.Length || (aside.Length == 1 && !lines[0].Contains(Path.GetFileName(aside[0]))))
                return (kind, slowest, aside.Length > 0, $"{damage}: moved aside [{string.Join(", ", aside.Select(Path.GetFileName))}], said [{string.Join(" | ", lines)}]");
            if (aside.Length == 1 && aside[0].Contains(".corrupt-") && Fingerprint(aside[0]) != before)
                return (kind, slowest, true, $"{damage}: the file moved aside is not the damaged file");
            if (kind is "newer schema" or "zero bytes" or "large" && aside.Length > 0)
                return (kind, slowest, true, $"{damage}: a file the game can use was moved aside ({lines[0]})");
            if (kind == "newer schema" && CountRows(folder, "later") != 1)
                return (kind, slowest, false, $"{damage}: the newer game's table did not survive");

            open.Restart();
            using var reopened = folder.Open();
            slowest = Math.Max(slowest, open.ElapsedMilliseconds);
            if (reopened.GetInt("Level") != 3 || !float.IsNaN(reopened.GetFloat("CurrentTime")))
                return (kind, slowest, aside.Length > 0, $"{damage}: writes after opening did not come back ({string.Join(" | ", folder.LogLines)})");
            if (slowest > OpenLimitMs) return (kind, slowest, aside.Length > 0, $"{damage}: an open took {slowest} ms");
            return (kind, slowest, aside.Length > 0, null);
        }
        catch (Exception e)
        {
            return (kind, slowest, false, $"{damage}: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Length and a hash of the file's bytes (a folder, or nothing, has none); read in pieces, for the 1 GB file.</summary>
    private static string Fingerprint(string path)
    {
        if (!File.Exists(path)) return Directory.Exists(path) ? "folder" : "none";
        using var f = File.OpenRead(path);
        return $"{f.Length}:{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(f))}";
    }

    private static long CountRows(DataFolder folder, string table)
    {
        using var c = folder.Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT count(*) FROM {table}";
        return (long)cmd.ExecuteScalar()!;
    }

    private static void InterlockedMax(ref long target, long value)
    {
        for (var seen = Interlocked.Read(ref target); value > seen; seen = Interlocked.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }

    /// <summary>Writes save.db (and maybe its -wal) into the folder and says how it was damaged.</summary>
    private static string Build(Random r, DataFolder folder, bool large = false)
    {
        switch (large ? 100 : r.Next(16))
        {
            case 10:
            {
                // Two pages of a sound file change places, as a disk that writes a block to the wrong place leaves them.
                var bytes = Valid(r, folder.SaveFile, wal: false);
                var pages = bytes.Length / 4096;
                if (pages < 2) return "pages: one page only, left whole";
                var (p, q) = (r.Next(pages), r.Next(pages));
                var a = bytes.AsSpan(p * 4096, 4096).ToArray();
                bytes.AsSpan(q * 4096, 4096).CopyTo(bytes.AsSpan(p * 4096));
                a.CopyTo(bytes.AsSpan(q * 4096));
                File.WriteAllBytes(folder.SaveFile, bytes);
                return $"pages: {p} and {q} of {pages} swapped";
            }
            case 11:
            {
                // The file is gone (or left empty) and its log remains.
                Valid(r, folder.SaveFile, wal: true);
                if (r.Next(2) == 0) File.Delete(folder.SaveFile);
                else File.WriteAllBytes(folder.SaveFile, []);
                return "wal without its database";
            }
            case 12:
            {
                // A later version of the game: the same settings, and tables and a schema version of its own.
                Valid(r, folder.SaveFile, wal: r.Next(2) == 0);
                using var c = DataFolder.Connect(folder.SaveFile);
                DataFolder.Execute(c, "PRAGMA user_version = 7; CREATE TABLE later(id INTEGER PRIMARY KEY, what TEXT, worth REAL); " +
                                      "INSERT INTO later(what, worth) VALUES ('from a newer game', 1.5); CREATE INDEX later_by_what ON later(what); " +
                                      "CREATE VIEW later_view AS SELECT what FROM later");
                return "newer schema";
            }
            case 13:
                File.WriteAllBytes(folder.SaveFile, []);
                return "zero bytes";
            case 14:
            {
                Directory.CreateDirectory(folder.SaveFile);
                if (r.Next(2) == 0) File.WriteAllText(Path.Combine(folder.SaveFile, "something.txt"), "kept");
                return "a folder where the file should be";
            }
            case 100:
            {
                // 1 GB: a sound save followed by nothing (its header says how long it is), or zeros throughout,
                // or a save whose header no longer says its length, so that SQLite takes the file's.
                var how = r.Next(3);
                if (how != 1) Valid(r, folder.SaveFile, wal: false);
                using (var f = new FileStream(folder.SaveFile, FileMode.OpenOrCreate)) f.SetLength(1L << 30);
                if (how == 2)
                    using (var f = new FileStream(folder.SaveFile, FileMode.Open))
                    {
                        f.Position = 92; // the version-valid-for number: no longer the change counter
                        f.Write([0xFF, 0xFF, 0xFF, 0xFF]);
                    }
                return how switch { 0 => "large: 1 GB, a save and nothing after it", 1 => "1 GB of zeros", _ => "1 GB with its length unsaid" };
            }
            case 15:
                return RowsOfEveryKind(r, folder.SaveFile);
            case 0:
            {
                var bytes = new byte[r.Next(0, 3) == 0 ? r.Next(0, 100) : r.Next(100, 20_000)];
                r.NextBytes(bytes);
                if (r.Next(2) == 0 && bytes.Length >= 16) "SQLite format 3\0"u8.CopyTo(bytes);
                File.WriteAllBytes(folder.SaveFile, bytes);
                return $"garbage: {bytes.Length} bytes";
            }
            case 1:
            {
                var whole = Valid(r, folder.SaveFile, wal: false);
                var cut = r.Next(whole.Length);
                File.WriteAllBytes(folder.SaveFile, whole[..cut]);
                return $"cut: at {cut} of {whole.Length}";
            }
            case 2:
            case 3:
            case 4:
            {
                var bytes = Valid(r, folder.SaveFile, wal: false);
                var flips = r.Next(1, 24);
                var header = r.Next(3) == 0; // the 100-byte header and the schema page are where it hurts most
                for (var f = 0; f < flips; f++)
                {
                    var at = header ? r.Next(Math.Min(bytes.Length, 4096)) : r.Next(bytes.Length);
                    bytes[at] ^= (byte)(1 << r.Next(8));
                }
                File.WriteAllBytes(folder.SaveFile, bytes);
                return $"flipped: {flips} bits{(header ? " in the first page" : "")}";
            }
            case 5:
            {
                var bytes = Valid(r, folder.SaveFile, wal: false);
                var pages = bytes.Length / 4096;
                var page = r.Next(pages);
                var junk = new byte[4096];
                if (r.Next(2) == 0) r.NextBytes(junk);
                junk.CopyTo(bytes, page * 4096);
                File.WriteAllBytes(folder.SaveFile, bytes);
                return $"page: {page} of {pages} overwritten";
            }
            case 6:
            {
                Valid(r, folder.SaveFile, wal: true);
                var wal = File.ReadAllBytes(folder.SaveFile + "-wal");
                string what;
                if (r.Next(2) == 0)
                {
                    var cut = r.Next(wal.Length);
                    wal = wal[..cut];
                    what = $"cut at {cut}";
                }
                else
                {
                    for (var f = r.Next(1, 8); f > 0; f--) wal[r.Next(wal.Length)] ^= (byte)(1 << r.Next(8));
                    what = "flipped";
                }
                File.WriteAllBytes(folder.SaveFile + "-wal", wal);
                return $"wal: {what} of {wal.Length}";
            }
            case 7:
                return "schema: " + OddSchema(r, folder.SaveFile);
            default:
                Valid(r, folder.SaveFile, wal: false);
                return "rows: odd rows only";
        }
    }

    /// <summary>A sound file whose rows hold values of every wrong type and every range, under the game's own keys.</summary>
    private static string RowsOfEveryKind(Random r, string file)
    {
        object[] values =
        [
            long.MinValue, long.MaxValue, (long)int.MaxValue + 1, (long)int.MinValue - 1, 0L, -1L,
            double.MaxValue, double.Epsilon, -0.0, 1e39, -1e39, 0.5, "NaN", "Infinity", "-Infinity", "nan", "",
            new string('9', 5000), "12", new byte[] { 0x3F, 0x80, 0, 0 }, Array.Empty<byte>(),
        ];
        string[] types = ["int", "float", "INT", "Float", "", "bool", "text", "int ", "\u0000int"];
        string[] keys = [.. Enumerable.Range(0, 144).Select(k => k.ToString()), "Level", "MaxLevel", "Score", "LevelScore", "CurrentTime", "Shuffle", "isEnd", "HighScore", "HighScoreExtend", "SaveHint"];
        using var c = DataFolder.Connect(file);
        DataFolder.Execute(c, "PRAGMA journal_mode = DELETE");
        DataFolder.Execute(c, Schema);
        InsertRows(c, keys.Select(key => values[r.Next(values.Length)] is var value
            ? (key, types[r.Next(types.Length)], value, value switch { long => SqliteType.Integer, double => SqliteType.Real, string => SqliteType.Text, _ => SqliteType.Blob })
            : default).ToList());
        return "values of every type and range";
    }

    /// <summary>Rows into the settings table in one transaction, each value stored in the storage class given.</summary>
    private static void InsertRows(SqliteConnection c, IEnumerable<(string Key, string Type, object Value, SqliteType Storage)> rows)
    {
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT OR REPLACE INTO settings(key, type, value) VALUES ($k, $t, $v)";
        var k = cmd.Parameters.Add("$k", SqliteType.Text);
        var t = cmd.Parameters.Add("$t", SqliteType.Text);
        var v = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        foreach (var row in rows)
        {
            (k.Value, t.Value, v.Value, v.SqliteType) = row;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>A sound save file with rows of every kind, some odd; its bytes (without the -wal when it has one).</summary>
    private static byte[] Valid(Random r, string file, bool wal)
    {
        using (var c = DataFolder.Connect(file))
        {
            DataFolder.Execute(c, wal ? "PRAGMA journal_mode = WAL" : "PRAGMA journal_mode = DELETE");
            DataFolder.Execute(c, "PRAGMA synchronous = OFF");
            DataFolder.Execute(c, Schema);
            if (wal) DataFolder.Execute(c, "PRAGMA wal_autocheckpoint = 0");
            var rows = new List<(string, string, object, SqliteType)>();
            for (var n = r.Next(1, 400); n > 0; n--)
            {
                var key = r.Next(8) == 0 ? Encoding.UTF8.GetString(RandomBytes(r, 12)) : r.Next(200).ToString();
                var type = r.Next(10) switch { 0 => "bool", 1 => "", 2 or 3 or 4 => "float", _ => "int" };
                (object value, SqliteType storage) = r.Next(8) switch
                {
                    0 => ((object)(r.NextDouble() * 1e6), SqliteType.Real),
                    1 => ("NaN", SqliteType.Text),
                    2 => (RandomBytes(r, 40), SqliteType.Blob),
                    3 => (r.NextInt64() >> r.Next(64), SqliteType.Integer),
                    4 => (new string('x', r.Next(2000)), SqliteType.Text),
                    _ => ((long)r.Next(-2, 30), SqliteType.Integer),
                };
                rows.Add((key, type, value, storage));
            }
            InsertRows(c, rows);
            if (wal)
            {
                // Copy the file and its log while the connection still holds them, as after a crash.
                File.Copy(file, file + ".copy");
                File.Copy(file + "-wal", file + ".copy-wal");
            }
        }
        if (wal)
        {
            File.Delete(file);
            File.Delete(file + "-wal");
            File.Move(file + ".copy", file);
            File.Move(file + ".copy-wal", file + "-wal");
        }
        return File.ReadAllBytes(file);
    }

    private static string OddSchema(Random r, string file)
    {
        using var c = DataFolder.Connect(file);
        var (name, sql) = r.Next(7) switch
        {
            0 => ("value typed REAL", "CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value REAL NOT NULL)"),
            1 => ("no NOT NULL", "CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT, value)"),
            2 => ("a view", "CREATE TABLE t(key TEXT, type TEXT, value); CREATE VIEW settings AS SELECT * FROM t"),
            3 => ("without rowid", "CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL) WITHOUT ROWID"),
            4 => ("an index and another table", Schema + "; CREATE INDEX by_type ON settings(type); CREATE TABLE other(x)"),
            5 => ("a trigger that refuses writes", Schema + "; CREATE TRIGGER no BEFORE INSERT ON settings BEGIN SELECT RAISE(ABORT, 'no'); END"),
            _ => ("integer keys", "CREATE TABLE settings(key INTEGER PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)"),
        };
        DataFolder.Execute(c, sql);
        try
        {
            DataFolder.Execute(c, "INSERT INTO " + (name == "a view" ? "t" : "settings") + " VALUES ('Level', 'int', 5), (NULL, 'int', 1), ('7', NULL, 2)");
        }
        catch (SqliteException)
        {
            // the schema refused some row; what it holds is enough
        }
        return name;
    }

    private static byte[] RandomBytes(Random r, int max)
    {
        var b = new byte[r.Next(max)];
        r.NextBytes(b);
        return b;
    }
}
