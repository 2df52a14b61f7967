namespace Engine.Tests.Storage;

public class SqliteStoreTests
{
    private static readonly float[] Floats =
    [
        -1f, 0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    private static readonly int[] Ints = [0, -1, 1, int.MinValue, int.MaxValue];

    [Fact]
    public void ValuesComeBackBitForBitAfterReopening()
    {
        using var folder = new DataFolder();
        using (var store = folder.Open())
        {
            for (var i = 0; i < Floats.Length; i++) store.SetFloat($"f{i}", Floats[i]);
            for (var i = 0; i < Ints.Length; i++) store.SetInt($"i{i}", Ints[i]);
            store.EndFrame();
        }

        using var reopened = folder.Open();
        for (var i = 0; i < Floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat($"f{i}")));
        for (var i = 0; i < Ints.Length; i++)
            Assert.Equal(Ints[i], reopened.GetInt($"i{i}"));
        Assert.Empty(folder.LogLines);
    }

    [Fact]
    public void AbsentKeysAndKeysOfTheOtherTypeReadZero()
    {
        using var folder = new DataFolder();
        using (var store = folder.Open())
        {
            store.SetInt("Level", 4);
            store.SetFloat("CurrentTime", 12.5f);
            AssertZeros(store);
        }
        using var reopened = folder.Open();
        AssertZeros(reopened);

        static void AssertZeros(Pairpath.Engine.Storage.SqliteStore s)
        {
            Assert.Equal(0, s.GetInt("never written"));
            Assert.Equal(0f, s.GetFloat("never written"));
            Assert.Equal(0f, s.GetFloat("Level"));
            Assert.Equal(0, s.GetInt("CurrentTime"));
        }
    }

    [Fact]
    public void LastWriteOfAFrameWinsEvenAcrossTypes()
    {
        using var folder = new DataFolder();
        using (var store = folder.Open())
        {
            store.SetInt("Score", 100);
            store.SetInt("Score", 250);
            store.SetInt("Hint", 3);
            store.SetFloat("Hint", 0.5f);
            Assert.Equal(250, store.GetInt("Score"));
            Assert.Equal(0, store.GetInt("Hint"));
            store.EndFrame();
        }

        using var reopened = folder.Open();
        Assert.Equal(250, reopened.GetInt("Score"));
        Assert.Equal(0.5f, reopened.GetFloat("Hint"));
        Assert.Equal(0, reopened.GetInt("Hint"));
    }

    // Another connection watches the file while frames pour in: every snapshot it can see must be
    // one frame's keys together, never a mix of two frames.
    [Fact]
    public void TheFileOnlyEverHoldsWholeFrames()
    {
        const int keyCount = 40, frames = 3000;
        using var folder = new DataFolder();
        using var store = folder.Open();
        store.SetInt("k0", 0);
        store.EndFrame();
        store.Flush();

        var watcher = new FileWatcher(folder, "SELECT group_concat(DISTINCT value) FROM settings WHERE key LIKE 'k%'");

        var last = watcher.WatchWhile(f =>
        {
            for (var k = 0; k < keyCount; k++) store.SetInt($"k{k}", f);
            store.EndFrame();
        }, frames, states: 5);
        store.Flush();
        var states = watcher.Stop();

        Assert.DoesNotContain(states, seen => seen.Contains(',')); // keys of two frames at once
        Assert.True(states.Count >= 5, $"the watcher only saw {states.Count} states of the file");
        using var c = folder.Connect();
        using var all = c.CreateCommand();
        all.CommandText = "SELECT count(*), min(value), max(value) FROM settings";
        using var r = all.ExecuteReader();
        r.Read();
        Assert.Equal((keyCount, last, last), (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)));
    }

    [Fact]
    public void FlushCommitsEndedFramesButNotTheOpenOne()
    {
        using var folder = new DataFolder();
        using var store = folder.Open();
        store.SetInt("Match", 1);
        store.SetInt("Cell7", 0);
        store.EndFrame();
        store.SetInt("Match", 2);  // half a match: the frame has not ended
        store.Flush();

        Assert.Equal([("Cell7", 0L), ("Match", 1L)], ReadInts(folder));
    }

    // A frame that ends while the writer is busy with the one before waits to go out with a later frame. A still screen
    // (a dialog, an advertisement) writes nothing, so the last writes before it, a time-out or a record, must not wait
    // for the next write: a crash on that screen would lose them however long it stayed up.
    [Fact]
    public void TheLastFramesBeforeFramesWithoutWritesReachTheFile()
    {
        using var folder = new DataFolder();
        using var store = folder.Open();
        for (var f = 1; f <= 300; f++)
        {
            store.SetInt("Match", f);
            store.EndFrame();
        }
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (store.PendingFrames > 0 && DateTime.UtcNow < until)
        {
            store.EndFrame(); // a frame that wrote nothing
            Thread.Sleep(1);
        }

        Assert.Equal(0, store.PendingFrames);
        Assert.Equal([("Match", 300L)], ReadInts(folder));
    }

    [Fact]
    public void FramesHandedOverBeforeDisposeStillLand()
    {
        using var folder = new DataFolder();
        using (var store = folder.Open())
        {
            for (var f = 1; f <= 500; f++)
            {
                for (var cell = 0; cell < 144; cell++) store.SetInt(cell.ToString(), f + cell);
                store.SetFloat("CurrentTime", f / 60f);
                store.EndFrame();
            }
            store.SetInt("Level", 9);  // written just before quitting, frame not ended
        }

        using var reopened = folder.Open();
        Assert.Equal(500 + 143, reopened.GetInt("143"));
        Assert.Equal(500 / 60f, reopened.GetFloat("CurrentTime"));
        Assert.Equal(9, reopened.GetInt("Level"));
    }

    [Fact]
    public void AFailingWriteIsReportedOnceAndItsFramesLandWhenWritingWorksAgain()
    {
        using var folder = new DataFolder();
        using var store = folder.Open();
        store.SetInt("a", 1);
        store.EndFrame();
        store.Flush();

        using var other = folder.Connect();
        DataFolder.Execute(other, "DROP TABLE settings");
        store.SetInt("a", 2);
        store.EndFrame();
        store.Flush();
        store.SetInt("b", 3);
        store.EndFrame();
        store.Flush();

        Assert.Equal((2, 3), (store.GetInt("a"), store.GetInt("b")));
        var line = Assert.Single(folder.LogLines);
        Assert.Contains("could not save progress", line);
        Assert.Contains("no such table", line);
        Assert.Equal("the save file cannot be written", store.Problem);

        DataFolder.Execute(other, "CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)");
        store.SetInt("c", 4);
        store.EndFrame();
        store.Flush();

        Assert.Equal([("a", 2L), ("b", 3L), ("c", 4L)], ReadInts(folder));
        Assert.Null(store.Problem);
        Assert.Equal(2, folder.LogLines.Length);
        Assert.Contains("works again", folder.LogLines[1]);
    }

    private static List<(string, long)> ReadInts(DataFolder folder)
    {
        using var c = folder.Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM settings WHERE type = 'int' ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, long)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1)));
        return rows;
    }
}
