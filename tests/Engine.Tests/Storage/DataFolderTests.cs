using System.Diagnostics;
using Pairpath.Engine.Storage;

namespace Engine.Tests.Storage;

public class DataFolderTests
{
    [Theory]
    [InlineData("below a regular file")]
    [InlineData("a system folder")]
    public void AFolderThatCannotBeWrittenMakesTheStoreUnavailable(string kind)
    {
        using var folder = new DataFolder();
        string path;
        if (kind == "below a regular file")
        {
            var file = Path.Combine(folder.Path, "not-a-folder");
            File.WriteAllText(file, "");
            path = Path.Combine(file, "pairpath");
        }
        else
        {
            path = "/proc/self";  // exists, and not even root may create files there
        }

        var e = Assert.Throws<StoreUnavailableException>(() => SqliteStore.Open(path, DataFolder.Options, folder.Log));
        Assert.Contains(path, e.Message);
        Assert.Equal(path, e.DataDirectory);
    }

    [Fact]
    public void ASecondOpenOfTheSameFolderIsRefusedUntilTheFirstIsDisposed()
    {
        using var folder = new DataFolder();
        var first = folder.Open();
        first.SetInt("Level", 3);
        first.EndFrame();

        var e = Assert.Throws<StoreUnavailableException>(folder.Open);
        Assert.Equal($"another copy of Storetest is already running with data folder {folder.Path}", e.Message);

        first.SetInt("Score", 40);
        first.Dispose();
        using var second = folder.Open();
        Assert.Equal((3, 40), (second.GetInt("Level"), second.GetInt("Score")));
    }

    // The name becomes a file in the data folder: nothing may lead it out of the folder or hide it.
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("../game")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData(" game")]
    public void AnApplicationNameThatIsNoFileNameIsRefused(string name)
    {
        using var folder = new DataFolder();
        Assert.Throws<ArgumentException>(() => SqliteStore.Open(folder.Path, new StoreOptions { AppName = name }, folder.Log));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    // flock(1) takes the same kind of lock as the store, so it stands in for a second copy of the game.
    [Fact]
    public void TheLockShutsOutOtherProcessesAndDiesWithTheProcessHoldingIt()
    {
        using var folder = new DataFolder();
        var lockFile = Path.Combine(folder.Path, "storetest.lock");

        using (folder.Open())
            Assert.Equal(1, Run("flock", "--nonblock", lockFile, "true"));
        Assert.Equal(0, Run("flock", "--nonblock", lockFile, "true"));

        using var holder = Process.Start(new ProcessStartInfo("flock", ["--no-fork", lockFile, "sleep", "60"]))!;
        var deadline = Stopwatch.StartNew();
        while (Run("flock", "--nonblock", lockFile, "true") == 0)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "the child never took the lock");
            Thread.Sleep(20);
        }
        Assert.Throws<StoreUnavailableException>(folder.Open);

        holder.Kill();  // SIGKILL: no chance to clean up
        holder.WaitForExit();
        using var store = folder.Open();
    }

    private static int Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args))!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
