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
    // The application's own files (its settings, a copy of them moved aside) count as the game's: the folder is still
    // taken back, and they are kept to their owner as the save is, even when left writable by all.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnExistingFolderAndItsFilesAreTakenBackFromOthers(bool holdsOtherThings)
    {
        using var folder = new DataFolder();
        var options = DataFolder.Options with { OwnFiles = ["prefs.json"] };
        using (var store = SqliteStore.Open(folder.Path, options, folder.Log)) store.SetInt("Level", 1);
        File.WriteAllBytes(folder.SaveFile + ".corrupt-20250101000000", [1, 2, 3]);
        File.WriteAllText(Path.Combine(folder.Path, "prefs.json"), "{}");
        File.WriteAllText(Path.Combine(folder.Path, "prefs.json.damaged"), "{");
        if (holdsOtherThings) File.WriteAllText(Path.Combine(folder.Path, "prefs.jsonx"), "");
        File.SetUnixFileMode(folder.Path, (UnixFileMode)0b111_111_111);
        foreach (var f in Directory.GetFiles(folder.Path)) File.SetUnixFileMode(f, (UnixFileMode)0b110_110_110);

        using (var store = SqliteStore.Open(folder.Path, options, folder.Log))
        {
            store.SetInt("Level", 2);
            store.Flush();
        }

        Assert.Equal(holdsOtherThings ? (UnixFileMode)0b111_111_111 : OwnerOnlyFolder, File.GetUnixFileMode(folder.Path));
        foreach (var own in new[] { "save.db", "storetest.lock", "prefs.json", "prefs.json.damaged", "save.db.corrupt-20250101000000" })
            Assert.Equal((own, OwnerOnly), (own, File.GetUnixFileMode(Path.Combine(folder.Path, own))));
        if (holdsOtherThings) Assert.Equal((UnixFileMode)0b110_110_110, File.GetUnixFileMode(Path.Combine(folder.Path, "prefs.jsonx")));
    }

    // A named pipe would keep SQLite, and the game with it, waiting for a writer for ever; a folder cannot be opened at all.
    // Whatever it is, it may be the player's: it goes aside with the rest of the save, and the game starts afresh.
    [Theory]
    [InlineData("save.db", "pipe")]
    [InlineData("save.db-wal", "pipe")]
    [InlineData("save.db-shm", "pipe")]
    [InlineData("save.db-journal", "pipe")]
    [InlineData("save.db-wal", "folder")]
    public void ANamedPipeOrFolderWhereASaveFileShouldBeGoesAsideAndTheGameStartsAfresh(string name, string kind)
    {
        using var folder = new DataFolder();
        var odd = Path.Combine(folder.Path, name);
        if (kind == "pipe") NamedPipe.Make(odd);
        else Directory.CreateDirectory(odd);

        using (var store = NamedPipe.Within(folder.Open))
        {
            store.SetInt("Level", 4);
            store.Flush();
        }

        var line = Assert.Single(folder.LogLines);
        Assert.Contains($"{odd} is a {(kind == "pipe" ? "named pipe" : "folder")}, not a save file; moved it to save.db.corrupt-", line);
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder.Path, "save.db.corrupt-*"));
        Assert.EndsWith(name[7..], aside);
        using var reopened = folder.Open();
        Assert.Equal(4, reopened.GetInt("Level"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    public void ALockThatIsNoFileIsRefusedWithItsName(string kind)
    {
        using var folder = new DataFolder();
        var lockPath = Path.Combine(folder.Path, "storetest.lock");
        if (kind == "pipe") NamedPipe.Make(lockPath);
        else Directory.CreateDirectory(lockPath);

        var e = NamedPipe.Within(() => Assert.Throws<StoreUnavailableException>(folder.Open));

        Assert.Contains($"{lockPath} is a {(kind == "pipe" ? "named pipe" : "folder")}, not a lock file", e.Message);
        Assert.False(File.Exists(folder.SaveFile));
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
