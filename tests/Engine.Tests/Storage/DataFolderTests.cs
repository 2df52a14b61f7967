using System.Diagnostics;
using Pairpath.Engine.Storage;

namespace Engine.Tests.Storage;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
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

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;
    private static readonly string[] GameFiles = ["save.db", "save.db-wal", "save.db-shm", "storetest.lock"];

    [Fact]
    public void ANewFolderAndItsFilesAreForTheirOwnerAlone()
    {
        using var root = new DataFolder();
        var path = Path.Combine(root.Path, "share", "pairpath");
        using (var store = SqliteStore.Open(path, DataFolder.Options, root.Log))
        {
            store.SetInt("Level", 1);
            store.Flush();
            Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(path));
            foreach (var f in GameFiles) Assert.Equal((f, OwnerOnly), (f, File.GetUnixFileMode(Path.Combine(path, f))));
        }
    }

    // A folder made before the game kept its files to their owner, or by hand; a folder that holds other
    // things (a --data-dir pointed at a shared place) keeps its own permissions, but the game's files do not.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnExistingFolderAndItsFilesAreTakenBackFromOthers(bool holdsOtherThings)
    {
        using var folder = new DataFolder();
        using (var store = folder.Open()) store.SetInt("Level", 1);
        File.WriteAllBytes(folder.SaveFile + ".corrupt-20250101000000", [1, 2, 3]);
        if (holdsOtherThings) File.WriteAllText(Path.Combine(folder.Path, "notes.txt"), "");
        File.SetUnixFileMode(folder.Path, (UnixFileMode)0b111_101_101);
        foreach (var f in Directory.GetFiles(folder.Path)) File.SetUnixFileMode(f, (UnixFileMode)0b110_100_100);

        using (var store = folder.Open())
        {
            store.SetInt("Level", 2);
            store.Flush();
        }

        Assert.Equal(holdsOtherThings ? (UnixFileMode)0b111_101_101 : OwnerOnlyFolder, File.GetUnixFileMode(folder.Path));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(folder.SaveFile));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(folder.Path, "storetest.lock")));
    }

    // The game reads and writes only files of the folder's own: a link would let it read, and overwrite,
    // a file anywhere. Nothing is moved or deleted; the player is told which link to mend.
    [Theory]
    [InlineData("save.db")]
    [InlineData("save.db-wal")]
    [InlineData("storetest.lock")]
    public void AGameFileThatIsASymbolicLinkIsRefusedAndNothingOutsideIsTouched(string name)
    {
        using var folder = new DataFolder();
        using var elsewhere = new DataFolder();
        var target = Path.Combine(elsewhere.Path, "precious.txt");
        File.WriteAllText(target, "not a save");
        var link = Path.Combine(folder.Path, name);
        File.CreateSymbolicLink(link, target);

        var e = Assert.Throws<StoreUnavailableException>(folder.Open);

        Assert.Contains($"{link} is a symbolic link to {target}", e.Message);
        Assert.Equal("not a save", File.ReadAllText(target));
        Assert.Equal(OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(target));
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Empty(Directory.GetFiles(folder.Path, "save.db.corrupt-*"));
    }

    private static int Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args))!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
