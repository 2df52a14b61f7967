using System.Globalization;
using Microsoft.Data.Sqlite;

namespace EndToEnd;

/// <summary>The saved game as the file in the data folder holds it: settings(key, type, value), and its further tables.</summary>
internal sealed class SaveFile
{
    public const string FileName = "save.db";

    private readonly Dictionary<string, double> values;

    private SaveFile(Dictionary<string, double> values) => this.values = values;

    public int Count => values.Count;

    public double this[string key] => values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"the save has no key '{key}'");

    public double? Get(string key) => values.TryGetValue(key, out var v) ? v : null;

    /// <summary>The kind saved for board cell (i, j); the game keys cells by their row-major index.</summary>
    public int Cell(int i, int j) => (int)this[(i * Layout.Columns + j).ToString(CultureInfo.InvariantCulture)];

    public static SaveFile Read(string dataDir)
    {
        var file = Path.Combine(dataDir, FileName);
        if (!File.Exists(file))
        {
            var present = Directory.Exists(dataDir) ? string.Join(", ", Directory.GetFiles(dataDir).Select(Path.GetFileName)) : "no folder";
            Assert.Fail($"no {FileName} in {dataDir} (found: {present}): the game did not save to its data folder, "
                + "so nothing survives a restart. Is Program.OpenStore still the memory store?");
        }
        // Read-only and unpooled: the test must neither change the save nor keep the file open after reading it.
        var connection = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 5 };
        using var c = new SqliteConnection(connection.ToString());
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT key, value FROM settings";
        var values = new Dictionary<string, double>();
        using var r = q.ExecuteReader();
        while (r.Read()) values[r.GetString(0)] = r.GetDouble(1);
        return new SaveFile(values);
    }

    /// <summary>The rows of one of the file's own tables beside settings (the statistics, the high scores): key to value.</summary>
    public static Dictionary<string, object> Table(string dataDir, string table)
    {
        var connection = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 5 };
        using var c = new SqliteConnection(connection.ToString());
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = $"SELECT key, value FROM {table}";
        var rows = new Dictionary<string, object>();
        using var r = q.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = r.GetValue(1);
        return rows;
    }

    /// <summary>Reads the save until it shows what is expected: the game commits it a frame or so after the fact.</summary>
    public static SaveFile WaitFor(string dataDir, Func<SaveFile, bool> ok, string what, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            SaveFile? save = null;
            if (File.Exists(Path.Combine(dataDir, FileName)))
            {
                try { save = Read(dataDir); }
                catch (SqliteException) { } // created but its table not yet committed
            }
            if (save is not null && ok(save)) return save;
            if (DateTime.UtcNow > until)
            {
                if (save is null) Read(dataDir); // fails with the reason
                Assert.Fail($"the save never showed {what} within {limit.TotalSeconds} s; it holds {save!.Describe()}");
            }
            Thread.Sleep(100);
        }
    }

    public string Describe() =>
        string.Join(", ", values.Where(kv => !char.IsAsciiDigit(kv.Key[0])).OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"))
        + $" and {values.Keys.Count(k => char.IsAsciiDigit(k[0]))} cells";
}
