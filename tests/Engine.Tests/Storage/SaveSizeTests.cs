using Pairpath.Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>How large the save file gets: never larger for playing longer, and given back what nothing uses any more.</summary>
public class SaveSizeTests
{
    private static readonly StoreOptions WithTables = DataFolder.Options with { Tables = ["stats"] };

    private static long Size(DataFolder folder) =>
        new FileInfo(folder.SaveFile).Length + (File.Exists(folder.SaveFile + "-wal") ? new FileInfo(folder.SaveFile + "-wal").Length : 0);

    // Rows the game cannot read are another tool's, and stay; the room that rows removed from the file leave is given back
    // at the start once it is most of the file, and every row that was there is there after it.
    [Theory]
    [InlineData(0.99, true)]
    [InlineData(0.3, false)]
    public void AFileMostlyOfFreePagesIsCompactedAtTheStartAndKeepsEveryRow(double removed, bool compacted)
    {
        using var folder = new DataFolder();
        const int Junk = 10_000;
        using (var c = DataFolder.Connect(folder.SaveFile))
        {
            DataFolder.Execute(c, "CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)");
            DataFolder.Execute(c, "CREATE TABLE stats(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)");
            DataFolder.Execute(c, "INSERT INTO settings VALUES ('Level', 'int', 5), ('Score', 'float', 1200.0)");
            DataFolder.Execute(c, "INSERT INTO stats VALUES ('games', 'int', 3)");
            DataFolder.Execute(c, $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {Junk}) " +
                "INSERT INTO stats SELECT 'junk ' || i, 'blob', randomblob(1200) FROM n");
            DataFolder.Execute(c, $"DELETE FROM stats WHERE key LIKE 'junk %' AND CAST(substr(key, 6) AS INTEGER) <= {(int)(Junk * removed)}");
        }
        var before = new FileInfo(folder.SaveFile).Length;
        Assert.True(before > 12_000_000, $"the file is {before} bytes");

        using (var store = SqliteStore.Open(folder.Path, WithTables, folder.Log))
        {
            Assert.Equal((5, 1200f, 3L), (store.GetInt("Level"), store.GetFloat("Score"), store.Table("stats").GetLong("games")));
            store.SetInt("Level", 6);
            store.EndFrame();
            store.Flush();
            var kept = Junk - (int)(Junk * removed);
            Assert.True(compacted ? Size(folder) < before / 4 : Size(folder) >= before, $"{before} bytes became {Size(folder)}");
            using var c = DataFolder.Connect(folder.SaveFile);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*), sum(length(value)) FROM stats WHERE key LIKE 'junk %'";
            using var r = cmd.ExecuteReader();
            r.Read();
            Assert.Equal((kept, kept * 1200L), (r.GetInt32(0), r.GetInt64(1)));
        }
        Assert.Empty(folder.LogLines);
        using var reopened = SqliteStore.Open(folder.Path, WithTables, folder.Log);
        Assert.Equal(6, reopened.GetInt("Level"));
    }

    // A long life of play: the same keys written over and over, texts of changing length, rows removed and written
    // again (a high-score board), bursts of many keys in one frame. The file and its log stop growing early on.
    [Fact]
    public void PlayingOnNeverMakesTheFileLarger()
    {
        using var folder = new DataFolder();
        using var store = SqliteStore.Open(folder.Path, WithTables, folder.Log);
        var table = store.Table("stats");
        var random = new Random(7);
        var files = new List<long>();
        var logs = new List<long>();
        for (var frame = 1; frame <= 30_000; frame++)
        {
            store.SetInt(random.Next(144).ToString(System.Globalization.CultureInfo.InvariantCulture), random.Next(-1, 26));
            store.SetFloat("Score", frame * 100);
            table.SetDouble("Classic.PlaySeconds", frame / 60.0);
            var rank = random.Next(1, 11);
            if (random.Next(4) == 0) table.Remove($"Classic.{rank}.Name");
            else table.SetText($"Classic.{rank}.Name", new string('x', random.Next(1, 200)));
            if (frame % 500 == 0)
                for (var cell = 0; cell < 144; cell++) store.SetInt(cell.ToString(System.Globalization.CultureInfo.InvariantCulture), random.Next(26));
            store.EndFrame();
            if (frame % 5 == 0) store.Flush(); // a commit every few frames, as at play's pace
            if (frame % 3_000 == 0)
            {
                files.Add(new FileInfo(folder.SaveFile).Length);
                logs.Add(new FileInfo(folder.SaveFile + "-wal").Length);
            }
        }
        var said = $"file {string.Join(", ", files)}; log {string.Join(", ", logs)}";
        // The file holds the same keys all along; the log is emptied at every checkpoint (1,000 pages) and cut back to its limit.
        Assert.True(files[^1] <= files[2], said);
        Assert.True(logs.Max() <= 1_000 * (4096 + 24) + 64 * 1024, said);
    }
}
