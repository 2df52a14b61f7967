/*
 * Puts a save.db in place by hand, as raw bytes or through a plain SQLite connection, then opens
 * the store on it and checks what it reads, what it leaves in the file and what it logs. Damaged
 * supplies the unusable files, with Database building real ones elsewhere and returning their
 * bytes, some of them then cut short. A store is disposed before the file is reopened or its rows
 * are compared, because these tests never end a frame and rely on disposal to write what was set.
 */
using System.Text.RegularExpressions;

namespace Engine.Tests.Storage;

public class SaveFileTests
{
    /// <summary>
    /// The value column has no declared type, so SQLite converts nothing on insert: '7' stays text
    /// and x'07' stays a blob, which the type cases below depend on.
    /// </summary>
    private const string Schema = "CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)";

    /// <summary>
    /// Each name must have an arm in Damaged, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> DamagedFiles =>
        ["garbage", "text", "cut in the header", "cut in half", "settings with other columns", "another program's database"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsMovedAsideWithItsCompanionsAndTheGameStartsFresh(string kind)
    {
        using var folder = new DataFolder();
        var original = Damaged(kind);
        byte[] wal = [1, 2, 3, 4];
        File.WriteAllBytes(folder.SaveFile, original);
        File.WriteAllBytes(folder.SaveFile + "-wal", wal);

        using (var store = folder.Open())
        {
            Assert.Equal(0, store.GetInt("Level"));
            store.SetInt("Level", 1);
        }

        // The wildcard also matches the moved "-wal" companion, so the pattern ends right after
        // the fourteen digits to pick out the main file alone.
        var moved = Assert.Single(Directory.GetFiles(folder.Path, "save.db.corrupt-*"), f => Regex.IsMatch(f, @"save\.db\.corrupt-\d{14}$"));
        Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.Equal(wal, File.ReadAllBytes(moved + "-wal"));
        var line = Assert.Single(folder.LogLines);
        Assert.Contains("damaged", line);
        Assert.Contains(Path.GetFileName(moved), line);

        using var reopened = folder.Open();
        Assert.Equal(1, reopened.GetInt("Level"));
        // Still one line: the second open found a sound file and had nothing to report.
        Assert.Single(folder.LogLines);
    }

    [Fact]
    public void AnEmptyFileIsUsedAsANewSave()
    {
        using var folder = new DataFolder();
        // SQLite takes a file of zero length as a database with nothing in it, so this must not
        // count as damage.
        File.WriteAllBytes(folder.SaveFile, []);
        using (var store = folder.Open()) store.SetInt("Level", 2);
        using var reopened = folder.Open();
        Assert.Equal(2, reopened.GetInt("Level"));
        Assert.Empty(Directory.GetFiles(folder.Path, "save.db.corrupt-*"));
        Assert.Empty(folder.LogLines);
    }

    /// <summary>
    /// A row that does not fit reads as zero, like an absent key. An integer 3 is accepted as a
    /// float, but a real 1.0 is not accepted as an int; 2147483648 is one past int.MaxValue, 1e300
    /// is beyond float, and "Int" fails because type names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("int", "7", 7, 0f)]
    [InlineData("float", "2.5", 0, 2.5f)]
    [InlineData("float", "'-Infinity'", 0, float.NegativeInfinity)]
    [InlineData("float", "3", 0, 3f)]
    [InlineData("int", "'7'", 0, 0f)]
    [InlineData("int", "x'07'", 0, 0f)]
    [InlineData("int", "1.0", 0, 0f)]
    [InlineData("int", "2147483648", 0, 0f)]
    [InlineData("int", "-2147483649", 0, 0f)]
    [InlineData("float", "'2.5'", 0, 0f)]
    [InlineData("float", "x'00000000'", 0, 0f)]
    [InlineData("float", "1e300", 0, 0f)]
    [InlineData("bool", "1", 0, 0f)]
    [InlineData("Int", "1", 0, 0f)]
    public void ARowIsReadOnlyAsANumberOfItsOwnTypeAndOtherwiseLeftAlone(string type, string valueSql, int asInt, float asFloat)
    {
        using var folder = new DataFolder();
        using (var c = DataFolder.Connect(folder.SaveFile))
        {
            DataFolder.Execute(c, Schema);
            DataFolder.Execute(c, $"INSERT INTO settings VALUES ('odd', '{type}', {valueSql}), ('Level', 'int', 5)");
        }
        var before = Row(folder, "odd");

        using (var store = folder.Open())
        {
            Assert.Equal(asInt, store.GetInt("odd"));
            Assert.Equal(asFloat, store.GetFloat("odd"));
            Assert.Equal(5, store.GetInt("Level"));
            // Makes the store write to the table, so the comparison below covers a commit and not
            // just a read.
            store.SetInt("Level", 6);
        }

        Assert.Equal(before, Row(folder, "odd"));
        Assert.Empty(folder.LogLines);
        Assert.Empty(Directory.GetFiles(folder.Path, "save.db.corrupt-*"));
    }

    /// <summary>
    /// Uses quote() so that the storage class shows in the result: 7, '7' and x'07' give three
    /// different strings.
    /// </summary>
    private static string Row(DataFolder folder, string key)
    {
        using var c = folder.Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT type || ' ' || quote(value) FROM settings WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// The 60-byte cut falls inside SQLite's 100-byte header. The last two kinds are sound
    /// databases whose tables are not the store's, so they can only be told by their schema.
    /// </summary>
    private static byte[] Damaged(string kind) => kind switch
    {
        "garbage" => Enumerable.Range(0, 8192).Select(i => (byte)(i * 7919 % 251)).ToArray(),
        "text" => "Level=5\nScore=1200\n"u8.ToArray(),
        "cut in the header" => Database(Schema, "INSERT INTO settings VALUES ('Level', 'int', 5)")[..60],
        "cut in half" => CutInHalf(),
        "settings with other columns" => Database("CREATE TABLE settings(name TEXT, amount INTEGER)", "INSERT INTO settings VALUES ('Level', 5)"),
        "another program's database" => Database("CREATE TABLE notes(id INTEGER PRIMARY KEY, body TEXT)", "INSERT INTO notes VALUES (1, 'hello')"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static byte[] CutInHalf()
    {
        // The 3000 long keys spread the table over many pages, so the half that is kept has a
        // whole header but lacks pages the header counts.
        var rows = string.Join(", ", Enumerable.Range(0, 3000).Select(i => $"('cell {i} of a long board', 'int', {i})"));
        var whole = Database(Schema, $"INSERT INTO settings VALUES {rows}", "INSERT INTO settings VALUES ('Level', 'int', 5)");
        return whole[..(whole.Length / 2)];
    }

    /// <summary>The bytes of a database built by the given statements, in a rollback-journal file so it is self-contained.</summary>
    private static byte[] Database(params string[] statements)
    {
        var file = Path.Combine(Path.GetTempPath(), $"pairpath-fixture-{Guid.NewGuid():N}.db");
        try
        {
            // The connection has to be closed before the bytes are read and the file deleted;
            // Connect turns pooling off, so disposing it really lets go of the file.
            using (var c = DataFolder.Connect(file))
                foreach (var sql in statements) DataFolder.Execute(c, sql);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
