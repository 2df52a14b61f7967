using Microsoft.Data.Sqlite;
using Pairpath.Engine.Storage;
using Xunit.Abstractions;

namespace Engine.Tests.Storage;

/// <summary>
/// The disk under a running game fills up, turns read-only or loses the data folder. Play goes on from
/// memory, the store says why saving stopped, the last good save is never spoiled, and saving picks up
/// again by itself once it can. On a real small file system where one can be made (root), else through
/// the store's fault seam.
/// </summary>
public sealed class StoreFaultTests(ITestOutputHelper output)
{
    private const int SqliteReadOnly = 8, SqliteFull = 13;

    // A failed commit is tried again a second later in play; the tests need not wait that long for each try.
    private static readonly TimeSpan Retry = TimeSpan.FromMilliseconds(50);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADiskThatFillsUpStopsSavingUntilThereIsRoomAgain(bool realDisk)
    {
        using var disk = Disk(realDisk);
        using var folder = new DataFolder(disk?.Path);
        var faults = new StoreFaults { RetryInterval = Retry };
        var store = SqliteStore.Open(folder.Path, DataFolder.Options, folder.Log, faults);
        var played = 0;
        try
        {
            PlayFrames(store, level: 1, frames: 3);
            store.Flush();

            if (disk is not null) disk.Fill();
            else faults.FailCommitsWith = SqliteFull;
            // New keys make the file grow; a full disk has no block for them.
            for (; played < 200 && store.Problem is null; played++)
            {
                GrowingFrame(store, level: 2, played);
                store.Flush();
            }

            Assert.Equal(SaveProblem.DiskFull, store.Problem);
            Assert.Equal(2, store.GetInt("Level"));
            Assert.Equal(1, SavedLevel(folder));

            if (disk is not null) disk.Free();
            else faults.FailCommitsWith = 0;
            // Nothing more is played: the frames carried since saving stopped go to disk by themselves.
            WaitUntil(() => store.Problem is null, "saving did not resume once there was room");
            Assert.Equal(2, SavedLevel(folder));
        }
        finally
        {
            store.Dispose();
        }
        using var reopened = folder.Open();
        Assert.Equal((2, played - 1), (reopened.GetInt("Level"), reopened.GetInt($"k{played - 1}.399")));
        Assert.Equal(2, folder.LogLines.Length);
        Assert.Contains("could not save progress", folder.LogLines[0]);
        Assert.Contains("works again", folder.LogLines[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADiskThatTurnsReadOnlyKeepsTheLastGoodSaveAndSaysSo(bool realDisk)
    {
        using var disk = Disk(realDisk);
        using var folder = new DataFolder(disk?.Path);
        var faults = new StoreFaults { RetryInterval = Retry };
        using (var store = SqliteStore.Open(folder.Path, DataFolder.Options, folder.Log, faults))
        {
            PlayFrames(store, level: 1, frames: 3);
            store.Flush();

            if (disk is not null) disk.FailIntoReadOnly();
            else faults.FailCommitsWith = SqliteReadOnly;
            PlayFrames(store, level: 2, frames: 30);
            store.Flush();

            Assert.Equal(disk is null ? SaveProblem.ReadOnly : SaveProblem.DiskError, store.Problem);
            Assert.Equal(2, store.GetInt("Level"));
            Assert.Equal(1, SavedLevel(folder));
            if (disk is null)
            {
                faults.FailCommitsWith = 0;
                WaitUntil(() => store.Problem is null, "saving did not resume once the file could be written");
            }
        }
        Assert.Contains("could not save progress", folder.LogLines[0]);
        if (disk is not null)
        {
            // Quitting while the disk stays read-only: said so, and the file holds the last good save.
            Assert.Contains("could not be saved", folder.LogLines[^1]);
            Assert.Equal(1, SavedLevel(folder));
            var e = Assert.Throws<StoreUnavailableException>(folder.Open);
            Assert.Contains("cannot write to data folder", e.Message);
        }
        else
        {
            Assert.Equal(2, SavedLevel(folder));
        }
    }

    // SQLite goes on writing into a deleted file; without a look at the folder everything played from then
    // on would be gone at the next start, without a word.
    [Theory]
    [InlineData("while playing")]
    [InlineData("while idle")]
    public void ADataFolderRemovedUnderTheGameIsMadeAgainWithTheWholeGame(string when)
    {
        using var folder = new DataFolder();
        using (var store = SqliteStore.Open(folder.Path, DataFolder.Options, folder.Log, new StoreFaults { RetryInterval = Retry }))
        {
            PlayFrames(store, level: 1, frames: 3, board: true);
            store.Flush();

            Directory.Delete(folder.Path, recursive: true);
            if (when == "while playing") PlayFrames(store, level: 2, frames: 30);
            // The game ends its frames, with or without writes, as it always does.
            WaitUntil(() =>
            {
                store.EndFrame();
                return File.Exists(folder.SaveFile) && SavedLevel(folder) == (when == "while playing" ? 2 : 1);
            }, "the save was not made again");
            Assert.Equal(143, SavedInt(folder, "143"));
            Assert.Null(store.Problem);
            Assert.Contains(folder.LogLines, l => l.Contains("was removed or replaced"));

            PlayFrames(store, level: 3, frames: 2);
        }
        using var reopened = folder.Open();
        Assert.Equal((3, 143), (reopened.GetInt("Level"), reopened.GetInt("143")));
    }

    /// <summary>A real small file system when asked for and one can be made here; null for the seam.</summary>
    private ScratchDisk? Disk(bool real)
    {
        var disk = real ? ScratchDisk.TryMake() : null;
        if (real && disk is null) output.WriteLine("no scratch file system could be made here (needs root): the seam stands in");
        return disk;
    }

    /// <summary>Frames of play: the level and the clock, and with a board, the 144 cells (cell n holds n).</summary>
    private static void PlayFrames(SqliteStore store, int level, int frames, bool board = false)
    {
        for (var f = 0; f < frames; f++)
        {
            store.SetInt("Level", level);
            store.SetFloat("CurrentTime", 300f - f);
            if (board)
                for (var n = 0; n < 144; n++) store.SetInt(n.ToString(), n);
            store.EndFrame();
        }
    }

    /// <summary>A frame that adds 400 keys of its own, "kF.0" to "kF.399", each holding F: the file has to grow.</summary>
    private static void GrowingFrame(SqliteStore store, int level, int f)
    {
        store.SetInt("Level", level);
        for (var k = 0; k < 400; k++) store.SetInt($"k{f}.{k}", f);
        store.EndFrame();
    }

    private static int? SavedLevel(DataFolder folder) => SavedInt(folder, "Level");

    /// <summary>Reads a copy of the file and its log, as the next start would find them; the originals may sit on a read-only disk.</summary>
    private static int? SavedInt(DataFolder folder, string key)
    {
        var copy = Path.Combine(Path.GetTempPath(), $"pairpath-copy-{Guid.NewGuid():N}.db");
        try
        {
            File.Copy(folder.SaveFile, copy);
            if (File.Exists(folder.SaveFile + "-wal")) File.Copy(folder.SaveFile + "-wal", copy + "-wal");
            using var c = DataFolder.Connect(copy);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM settings WHERE key = $key AND type = 'int'";
            cmd.Parameters.AddWithValue("$key", key);
            return cmd.ExecuteScalar() is long l ? (int)l : null;
        }
        // Caught while the file is being made anew.
        catch (Exception e) when (e is IOException or SqliteException)
        {
            return null;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (var f in new[] { copy, copy + "-wal", copy + "-shm" }) File.Delete(f);
        }
    }

    private static void WaitUntil(Func<bool> done, string failure)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, failure);
            Thread.Sleep(50);
        }
    }
}
