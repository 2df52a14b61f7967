using System.Globalization;
using Microsoft.Data.Sqlite;
using Pairpath.Engine.Storage;

namespace Pairpath.Tests.Saves;

/// <summary>One row of the settings table as a file may hold it: any type text, and a value of any storage class.</summary>
/// <param name="Value">long (INTEGER), double (REAL), string (TEXT) or byte[] (BLOB).</param>
public sealed record SavedRow(string Key, string Type, object Value)
{
    public static SavedRow Int(string key, long value) => new(key, "int", value);

    /// <summary>A float as the store writes it: REAL when finite, else the text it uses for NaN and the infinities.</summary>
    public static SavedRow Float(string key, float value) => new(key, "float",
        float.IsNaN(value) ? "NaN" : float.IsPositiveInfinity(value) ? "Infinity" : float.IsNegativeInfinity(value) ? "-Infinity" : (double)value);

    public override string ToString() => $"{Key}={Type}:{Show(Value)}";

    private static string Show(object v) => v switch
    {
        double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
        long l => l.ToString(CultureInfo.InvariantCulture),
        string s => "'" + s + "'",
        byte[] b => "x'" + Convert.ToHexString(b) + "'",
        _ => v.ToString() ?? "",
    };
}

public static class SavedRows
{
    public const string Schema = "CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)";

    /// <summary>
    /// The store as the game sees these rows: what the save file's load keeps (an "int" row holding an integer of
    /// 32 bits, a "float" row holding a number that fits a float or the text of NaN or an infinity) and nothing else.
    /// The file fuzz holds this against the real load.
    /// </summary>
    public static MemoryStore Load(IEnumerable<SavedRow> rows)
    {
        var store = new MemoryStore();
        foreach (var row in rows)
        {
            if (row.Type == "int" && row.Value is long l && l is >= int.MinValue and <= int.MaxValue) store.SetInt(row.Key, (int)l);
            else if (row.Type == "float" && AsFloat(row.Value) is float f) store.SetFloat(row.Key, f);
        }
        return store;
    }

    private static float? AsFloat(object value) => value switch
    {
        double d when float.IsFinite((float)d) => (float)d,
        long l => l,
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    /// <summary>A save file holding exactly these rows.</summary>
    public static void Write(string file, IEnumerable<SavedRow> rows)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using (var create = c.CreateCommand())
        {
            create.CommandText = Schema;
            create.ExecuteNonQuery();
        }
        using var tx = c.BeginTransaction();
        using var insert = c.CreateCommand();
        insert.CommandText = "INSERT INTO settings(key, type, value) VALUES ($k, $t, $v)";
        var k = insert.Parameters.Add("$k", SqliteType.Text);
        var t = insert.Parameters.Add("$t", SqliteType.Text);
        var v = insert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        foreach (var row in rows)
        {
            k.Value = row.Key;
            t.Value = row.Type;
            v.Value = row.Value;
            v.SqliteType = row.Value switch
            {
                long => SqliteType.Integer,
                double => SqliteType.Real,
                byte[] => SqliteType.Blob,
                _ => SqliteType.Text,
            };
            insert.ExecuteNonQuery();
        }
        tx.Commit();
    }
}
