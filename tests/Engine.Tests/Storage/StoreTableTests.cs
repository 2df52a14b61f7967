using Pairpath.Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>Further tables of the save file: their own keys, read from memory, committed with the frame that wrote them.</summary>
public class StoreTableTests
{
    private static readonly StoreOptions WithTables = DataFolder.Options with { Tables = ["stats", "board"] };

    private const string Schema = "CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)";

    private static SqliteStore Open(DataFolder folder) => SqliteStore.Open(folder.Path, WithTables, folder.Log);

    [Fact]
    public void EveryTypeComesBackExactAfterReopeningAndARemovedKeyIsGone()
    {
        string[] texts = ["Zoë", "日本語の名前", "\U0001F600 smile", "'); DROP TABLE settings; --", "tab\there", ""];
        double[] doubles = [0.1, -0.0, double.MaxValue, double.Epsilon, double.NaN, double.PositiveInfinity, 1e300];
        long[] longs = [long.MinValue, long.MaxValue, -1, 0];
        using var folder = new DataFolder();
        using (var store = Open(folder))
        {
            var t = store.Table("stats");
            for (var i = 0; i < texts.Length; i++) t.SetText($"t{i}", texts[i]);
            for (var i = 0; i < doubles.Length; i++) t.SetDouble($"d{i}", doubles[i]);
            for (var i = 0; i < longs.Length; i++) t.SetLong($"l{i}", longs[i]);
            t.SetLong("gone", 5);
            store.SetInt("l0", 7); // the same key in settings is another key
            store.Table("board").SetLong("l0", 8);
            store.EndFrame();
            t.Remove("gone");
            t.Remove("never written");
            store.EndFrame();
        }

        using var reopened = Open(folder);
        var r = reopened.Table("stats");
        for (var i = 0; i < texts.Length; i++) Assert.Equal(texts[i], r.GetText($"t{i}"));
        for (var i = 0; i < doubles.Length; i++) Assert.Equal(BitConverter.DoubleToInt64Bits(doubles[i]), BitConverter.DoubleToInt64Bits(r.GetDouble($"d{i}")));
        for (var i = 0; i < longs.Length; i++) Assert.Equal(longs[i], r.GetLong($"l{i}"));
        Assert.Equal((7, 8L), (reopened.GetInt("l0"), reopened.Table("board").GetLong("l0")));
        Assert.False(r.Contains("gone"));
        Assert.Equal(texts.Length + doubles.Length + longs.Length, r.Keys.Count);
        // Another type reads as nothing.
        Assert.Equal((0L, 0.0, (string?)null), (r.GetLong("t0"), r.GetDouble("l0"), r.GetText("d0")));
        Assert.Equal(1, Count(folder, "SELECT count(*) FROM settings"));
        Assert.Empty(folder.LogLines);
    }

    // Another connection watches the file while frames pour in, each writing the same number to a settings key and
    // to a key of each table: whatever it sees at one moment must hold one number, never two frames side by side.
    [Fact]
    public void AFrameWritesItsSettingsAndItsTablesInOneCommit()
    {
        const int frames = 2000;
        using var folder = new DataFolder();
        using var store = Open(folder);
        void Write(int n)
        {
            store.SetInt("n", n);
            store.Table("stats").SetLong("n", n);
            store.Table("board").SetDouble("n", n);
            store.EndFrame();
        }
        Write(0);
        store.Flush();

        var watcher = new FileWatcher(folder, "SELECT (SELECT value FROM settings WHERE key = 'n') || ' ' || (SELECT value FROM stats WHERE key = 'n') || ' ' || "
            + "(SELECT CAST(value AS INTEGER) FROM board WHERE key = 'n')");
        watcher.WatchWhile(Write, frames, states: 5);
        store.Flush();
        var states = watcher.Stop();

        Assert.DoesNotContain(states, seen => seen.Split(' ').Distinct().Count() != 1); // two frames side by side
        Assert.True(states.Count >= 5, $"the watcher only saw {states.Count} states of the file");
    }

    [Fact]
    public void ASaveFileMadeAgainUnderTheGameGetsItsTablesAndEveryRowBack()
    {
        using var folder = new DataFolder();
        using (var store = Open(folder))
        {
            store.SetInt("Level", 4);
            store.Table("stats").SetLong("games", 7);
            store.Table("board").SetText("name", "Zoë");
            store.Table("board").SetText("gone", "x");
            store.EndFrame();
            store.Table("board").Remove("gone");
            store.EndFrame();
            store.Flush();

            Directory.Delete(folder.Path, recursive: true);
            var until = DateTime.UtcNow.AddSeconds(20);
            bool Ready()
            {
                try { return File.Exists(folder.SaveFile) && Count(folder, "SELECT count(*) FROM stats") > 0; }
                catch (Microsoft.Data.Sqlite.SqliteException) { return false; } // made, its tables not yet
            }
            while (!Ready())
            {
                Assert.True(DateTime.UtcNow < until, "the save was not made again with its tables");
                store.EndFrame();
                Thread.Sleep(20);
            }
        }
        using var reopened = Open(folder);
        Assert.Equal((4, 7L, "Zoë", false), (reopened.GetInt("Level"), reopened.Table("stats").GetLong("games"),
            reopened.Table("board").GetText("name"), reopened.Table("board").Contains("gone")));
    }

    [Fact]
    public void AFileFromBeforeTheTablesKeepsItsSettingsAndGetsThem()
    {
        using var folder = new DataFolder();
        using (var c = DataFolder.Connect(folder.SaveFile))
        {
            DataFolder.Execute(c, Schema);
            DataFolder.Execute(c, "INSERT INTO settings VALUES ('Level', 'int', 5)");
        }

        using (var store = Open(folder))
        {
            Assert.Equal(5, store.GetInt("Level"));
            Assert.Empty(store.Table("stats").Keys);
            store.Table("stats").SetLong("games", 1);
        }

        using var reopened = Open(folder);
        Assert.Equal((5, 1L), (reopened.GetInt("Level"), reopened.Table("stats").GetLong("games")));
        Assert.Equal(2, Count(folder, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name IN ('stats', 'board')"));
        Assert.Empty(folder.LogLines);
    }

    [Theory]
    [InlineData("int", "7", "int 7")]
    [InlineData("int", "9223372036854775807", "int 9223372036854775807")]
    [InlineData("real", "2.5", "real 2.5")]
    [InlineData("real", "3", "real 3")]
    [InlineData("real", "'Infinity'", "real Infinity")]
    [InlineData("text", "'Ann'", "text Ann")]
    [InlineData("int", "'7'", "")]
    [InlineData("int", "2.5", "")]
    [InlineData("real", "'2.5'", "")]
    [InlineData("text", "7", "")]
    [InlineData("text", "x'416e6e'", "")]
    [InlineData("float", "2.5", "")]
    [InlineData("Text", "'Ann'", "")]
    public void ARowIsReadOnlyAsAValueOfItsOwnTypeAndOtherwiseLeftAlone(string type, string valueSql, string read)
    {
        using var folder = new DataFolder();
        using (var store = Open(folder)) store.Table("stats").SetLong("games", 3);
        using (var c = folder.Connect())
            DataFolder.Execute(c, $"INSERT INTO stats VALUES ('odd', '{type}', {valueSql})");

        using (var store = Open(folder))
        {
            var t = store.Table("stats");
            Assert.Equal(read, Describe(t, "odd"));
            Assert.Equal(3L, t.GetLong("games"));
            t.SetLong("games", 4);
        }
        // A row the store could not read stays in the file as it was.
        Assert.Equal(1, Count(folder, $"SELECT count(*) FROM stats WHERE key = 'odd' AND type = '{type}' AND value IS {valueSql}"));
        Assert.Empty(folder.LogLines);
    }

    private static string Describe(IStoreTable t, string key) =>
        !t.Contains(key) ? ""
        : t.GetText(key) is { } text ? "text " + text
        : t.GetLong(key) != 0 ? "int " + t.GetLong(key).ToString(System.Globalization.CultureInfo.InvariantCulture)
        : "real " + t.GetDouble(key).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Whatever holds the table's name (a table of another shape, one that refuses writes, a view, an index, in any case)
    // is kept in the file under another name and the table started afresh: the progress beside it is never lost for it.
    [Theory]
    [InlineData("CREATE TABLE stats(name TEXT, amount INTEGER)", "INSERT INTO stats VALUES ('games', 5)", "table .*; kept it as")]
    [InlineData("CREATE TABLE stats(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)",
        "CREATE TRIGGER refuse BEFORE INSERT ON stats BEGIN SELECT RAISE(ABORT, 'read only'); END", "table .*; kept it as")]
    [InlineData("CREATE VIEW stats AS SELECT key, type, value FROM settings", "SELECT 1", "is a view, not a table; kept its definition in")]
    [InlineData("CREATE VIEW Stats AS SELECT 'games' AS key, 'int' AS type, 9 AS value",
        "CREATE TRIGGER fill INSTEAD OF INSERT ON Stats BEGIN SELECT 1; END", "is a view, not a table; kept its definition in")]
    [InlineData("CREATE INDEX STATS ON settings(value)", "SELECT 1", "is a index, not a table; kept its definition in")]
    [InlineData("CREATE VIRTUAL TABLE stats USING fts5(a, b)", "INSERT INTO stats VALUES ('x', 'y')", "table .*; kept it as")]
    public void ATableTheStoreCannotUseIsKeptAsideWithoutLosingTheSettings(string create, string more, string said)
    {
        using var folder = new DataFolder();
        using (var c = DataFolder.Connect(folder.SaveFile))
        {
            DataFolder.Execute(c, Schema);
            DataFolder.Execute(c, "INSERT INTO settings VALUES ('Level', 'int', 5)");
            DataFolder.Execute(c, create);
            DataFolder.Execute(c, more);
        }

        using (var store = Open(folder))
        {
            Assert.Equal(5, store.GetInt("Level"));
            store.Table("stats").SetLong("games", 1);
        }

        using var reopened = Open(folder);
        Assert.Equal(1L, reopened.Table("stats").GetLong("games"));
        var line = Assert.Single(folder.LogLines);
        var aside = System.Text.RegularExpressions.Regex.Match(line, $@"stats {said} (stats_damaged_\d{{14}}) and started stats afresh").Groups[1].Value;
        Assert.NotEmpty(aside);
        Assert.Equal(1, Count(folder, $"SELECT count(*) FROM sqlite_schema WHERE name = '{aside}' AND type = 'table'"));
        Assert.Empty(Directory.GetFiles(folder.Path, "save.db.corrupt-*"));
    }

    // A virtual table of a module this SQLite lacks can be neither read nor renamed nor dropped: only then does the
    // file go aside whole, as any file that cannot be used, and the game starts afresh rather than refusing to start.
    [Fact]
    public void ATableThatCannotEvenBeSetAsideHasTheFileMovedAsideWhole()
    {
        using var folder = new DataFolder();
        using (var c = DataFolder.Connect(folder.SaveFile))
        {
            DataFolder.Execute(c, Schema);
            DataFolder.Execute(c, "INSERT INTO settings VALUES ('Level', 'int', 5)");
            DataFolder.Execute(c, "PRAGMA writable_schema = ON");
            DataFolder.Execute(c, "INSERT INTO sqlite_schema VALUES ('table', 'stats', 'stats', 0, 'CREATE VIRTUAL TABLE stats USING nosuch(a)')");
        }

        using (var store = Open(folder))
        {
            Assert.Equal(0, store.GetInt("Level"));
            store.Table("stats").SetLong("games", 1);
        }

        Assert.Contains("no such module: nosuch", Assert.Single(folder.LogLines));
        Assert.Single(Directory.GetFiles(folder.Path, "save.db.corrupt-*"));
        using var reopened = Open(folder);
        Assert.Equal(1L, reopened.Table("stats").GetLong("games"));
    }

    // A versioned table: one a newer build wrote, or whose layout cannot be read, is kept aside as a damaged one is;
    // one of this layout or of none (made before it had one) is kept and read.
    [Theory]
    [InlineData("'int', 2", "newer")]
    [InlineData("'text', 'two'", "newer")]
    [InlineData("'int', 1", null)]
    [InlineData(null, null)]
    public void AVersionedTableFromANewerBuildIsKeptAsideWithoutLosingTheSettings(string? version, string? aside)
    {
        var options = WithTables with { TableVersions = new Dictionary<string, long> { ["stats"] = 1 } };
        using var folder = new DataFolder();
        using (var c = DataFolder.Connect(folder.SaveFile))
        {
            DataFolder.Execute(c, Schema);
            DataFolder.Execute(c, "INSERT INTO settings VALUES ('Level', 'int', 5)");
            DataFolder.Execute(c, "CREATE TABLE stats(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)");
            DataFolder.Execute(c, "INSERT INTO stats VALUES ('games', 'int', 9)");
            if (version is not null) DataFolder.Execute(c, $"INSERT INTO stats VALUES ('version', {version})");
        }

        using (var store = SqliteStore.Open(folder.Path, options, folder.Log))
        {
            Assert.Equal(5, store.GetInt("Level"));
            Assert.Equal(aside is null ? 9L : 0L, store.Table("stats").GetLong("games"));
            Assert.Equal(1L, store.Table("stats").GetLong(StoreOptions.VersionKey));
        }

        Assert.Equal(1, Count(folder, "SELECT count(*) FROM stats WHERE key = 'version' AND type = 'int' AND value = 1"));
        if (aside is null)
        {
            Assert.Empty(folder.LogLines);
            return;
        }
        var line = Assert.Single(folder.LogLines);
        Assert.Matches(@"stats table .*; kept it as stats_newer_\d{14} and started stats afresh", line);
        Assert.Equal(1, Count(folder, "SELECT count(*) FROM sqlite_schema WHERE name LIKE 'stats_newer_%'"));
    }

    // Room made in an earlier frame: the frame that writes the keys the first time allocates nothing, in the file's
    // store (whose slot arrays would double) and in memory.
    [Fact]
    public void KeysARoomWasMadeForAreWrittenWithoutAllocating()
    {
        using var folder = new DataFolder();
        using var sqlite = Open(folder);
        foreach (var store in new IKeyValueStore[] { sqlite, new MemoryStore() })
        {
            var t = store.Table("stats");
            var keys = Enumerable.Range(0, 3000).Select(n => $"k{n}").ToArray();
            t.SetLong("warm", 1);
            store.EndFrame();
            t.Reserve(keys.Length);
            store.EndFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var key in keys) t.SetLong(key, 1);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            store.EndFrame();
            Assert.Equal(0, allocated);
            Assert.Equal(keys.Length + 1, t.Keys.Count);
        }
    }

    [Theory]
    [InlineData("Stats")]
    [InlineData("settings")]
    [InlineData("sqlite_stat1")]
    [InlineData("two words")]
    [InlineData("x\"; DROP TABLE settings; --")]
    [InlineData("")]
    public void ATableNameThatIsNoPlainIdentifierIsRefused(string name)
    {
        using var folder = new DataFolder();
        Assert.ThrowsAny<ArgumentException>(() => SqliteStore.Open(folder.Path, DataFolder.Options with { Tables = [name] }, folder.Log));
        Assert.ThrowsAny<ArgumentException>(() => new MemoryStore().Table(name));
        Assert.False(File.Exists(folder.SaveFile));
    }

    [Fact]
    public void ATableNotOpenedAndATextWithALoneSurrogateAreRefused()
    {
        using var folder = new DataFolder();
        using var store = Open(folder);
        Assert.Throws<ArgumentException>(() => store.Table("other"));
        Assert.Throws<ArgumentException>(() => store.Table("stats").SetText("name", "a\uD800b"));
        Assert.Throws<ArgumentException>(() => new MemoryStore().Table("stats").SetText("name", "\uDC00"));
        Assert.Null(store.Table("stats").GetText("name"));
    }

    private static long Count(DataFolder folder, string sql)
    {
        using var c = folder.Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (long)cmd.ExecuteScalar()!;
    }
}
