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
        var failures = new List<string>();
        var kinds = new Dictionary<string, int>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var seed = first; seed < first + cases; seed++)
        {
            using var folder = new DataFolder();
            var r = new Random(seed);
            var damage = Build(r, folder);
            kinds[damage.Split(':')[0]] = kinds.GetValueOrDefault(damage.Split(':')[0]) + 1;
            var before = File.Exists(folder.SaveFile) ? File.ReadAllBytes(folder.SaveFile) : [];
            try
            {
                using (var store = folder.Open())
                {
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
                foreach (var moved in Directory.GetFiles(folder.Path, "save.db.corrupt-*"))
                    if (!moved.EndsWith("-wal") && !moved.EndsWith("-shm") && !moved.EndsWith("-journal") && !File.ReadAllBytes(moved).AsSpan().SequenceEqual(before))
                        failures.Add($"seed {seed} ({damage}): the file moved aside is not the damaged file");
                using var reopened = folder.Open();
                if (reopened.GetInt("Level") != 3 || !float.IsNaN(reopened.GetFloat("CurrentTime")))
                    failures.Add($"seed {seed} ({damage}): writes after opening did not come back ({string.Join(" | ", folder.LogLines)})");
            }
            catch (Exception e)
            {
                failures.Add($"seed {seed} ({damage}): {e.GetType().Name}: {e.Message}");
            }
        }
        output.WriteLine($"{cases} files in {clock.Elapsed.TotalSeconds:F1} s: " + string.Join(", ", kinds.Select(k => $"{k.Value} {k.Key}")));
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} files:\n" + string.Join("\n", failures.Take(20)));
    }

    /// <summary>Writes save.db (and maybe its -wal) into the folder and says how it was damaged.</summary>
    private static string Build(Random r, DataFolder folder)
    {
        switch (r.Next(10))
        {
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

    /// <summary>A sound save file with rows of every kind, some odd; its bytes (without the -wal when it has one).</summary>
    private static byte[] Valid(Random r, string file, bool wal)
    {
        using (var c = DataFolder.Connect(file))
        {
            DataFolder.Execute(c, wal ? "PRAGMA journal_mode = WAL" : "PRAGMA journal_mode = DELETE");
            DataFolder.Execute(c, "PRAGMA synchronous = OFF");
            DataFolder.Execute(c, Schema);
            if (wal) DataFolder.Execute(c, "PRAGMA wal_autocheckpoint = 0");
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT OR REPLACE INTO settings(key, type, value) VALUES ($k, $t, $v)";
            var k = cmd.Parameters.Add("$k", SqliteType.Text);
            var t = cmd.Parameters.Add("$t", SqliteType.Text);
            var v = cmd.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
            var rows = r.Next(1, 400);
            for (var n = 0; n < rows; n++)
            {
                k.Value = r.Next(8) == 0 ? Encoding.UTF8.GetString(RandomBytes(r, 12)) : r.Next(200).ToString();
                t.Value = r.Next(10) switch { 0 => "bool", 1 => "", 2 or 3 or 4 => "float", _ => "int" };
                (object value, SqliteType type) cell = r.Next(8) switch
                {
                    0 => (r.NextDouble() * 1e6, SqliteType.Real),
                    1 => ("NaN", SqliteType.Text),
                    2 => (RandomBytes(r, 40), SqliteType.Blob),
                    3 => (r.NextInt64() >> r.Next(64), SqliteType.Integer),
                    4 => (new string('x', r.Next(2000)), SqliteType.Text),
                    _ => ((long)r.Next(-2, 30), SqliteType.Integer),
                };
                (v.Value, v.SqliteType) = cell;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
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
