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
