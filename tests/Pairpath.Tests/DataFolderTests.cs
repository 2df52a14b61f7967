using Pairpath.Platform;

namespace Pairpath.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData("/games/save", "/xdg", "/home/ann", "/games/save")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/pairpath")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/pairpath")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/pairpath")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/pairpath")]
    public void TheFolderComesFromTheOptionThenXdgThenHome(string? option, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Resolve(option, k => env.GetValueOrDefault(k)));
    }

    // Run as root nothing else would stop the game taking such a folder for its own (0700) and filling it with its files.
    [Theory]
    [InlineData("/", null)]
    [InlineData("//", null)]
    [InlineData("/etc", null)]
    [InlineData("/etc/", null)]
    [InlineData("/usr/share/pairpath", null)]
    [InlineData("/etc/../usr", null)]
    [InlineData("/home", null)]
    [InlineData("/var", null)]
    [InlineData(null, "/etc")]
    [InlineData("link to /usr/lib", null)]
    public void TheRootOrAFolderOfTheSystemIsRefused(string? option, string? xdg)
    {
        var link = Path.Combine(Path.GetTempPath(), $"pairpath-test-{Guid.NewGuid():N}");
        if (option == "link to /usr/lib")
        {
            Directory.CreateSymbolicLink(link, "/usr/lib");
            option = Path.Combine(link, "pairpath");
        }
        try
        {
            var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/ann" };
            var e = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(option, k => env.GetValueOrDefault(k)));
            Assert.StartsWith("pairpath: ", e.Message);
            Assert.Contains("a folder of the system, not a place for a saved game; choose a folder of your own with --data-dir", e.Message);
        }
        finally { if (Directory.Exists(link)) Directory.Delete(link); }
    }

    [Theory]
    [InlineData("/tmp/pairpath")]
    [InlineData("/var/tmp/pairpath")]
    [InlineData("/home/ann/games")]
    [InlineData("/usrlocal/pairpath")]
    [InlineData("/root/.local/share/pairpath")]
    public void AFolderBesideTheSystemsIsTaken(string option) =>
        Assert.Equal(option, DataFolder.Resolve(option, _ => null));

    // Someone else's umask or chmod left the player's settings and the folder open to all: the game takes both back.
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void TheSettingsFileAndTheFolderAreTakenBackToThePlayerAlone()
    {
        var dir = Directory.CreateTempSubdirectory("pairpath-test-").FullName;
        try
        {
            var settings = Path.Combine(dir, PlayerSettingsFile.FileName);
            File.WriteAllText(settings, "{}");
            File.SetUnixFileMode(settings, (UnixFileMode)0b110_110_110);
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111);
            using (Program.OpenStore(dir)) { }
            Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(settings));
            Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(dir));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AFolderIsCreatedWithItsParents()
    {
        var root = Path.Combine(Path.GetTempPath(), $"pairpath-test-{Guid.NewGuid():N}");
        try
        {
            var dir = Path.Combine(root, "a", "b");
            DataFolder.Prepare(dir);
            Assert.True(Directory.Exists(dir));
            Assert.Empty(Directory.GetFileSystemEntries(dir)); // the write probe cleans up after itself
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsReportedByName()
    {
        // A file where a folder should go fails for root too, unlike a permission bit.
        var file = Path.GetTempFileName();
        try
        {
            var dir = Path.Combine(file, "save");
            var e = Assert.Throws<DataFolderException>(() => DataFolder.Prepare(dir));
            Assert.Contains($"the data folder {dir} cannot be created or written", e.Message);
        }
        finally { File.Delete(file); }
    }
}
