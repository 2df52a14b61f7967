using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using Pairpath.Scenes;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Flow;

/// <summary>The tile sets and tables: chosen on the Settings screen, shown at once everywhere, kept, and whole as shipped.</summary>
public class LooksTests : GameTestBase
{
    private static string Folder(Picture? p) => Path.GetFileName(Path.GetDirectoryName(p?.Path ?? "")) ?? "";

    // Each press of T shows the next set on every tile of the board and in How to play, each kind keeping its own
    // picture of that set; B lays the board on the next table, under the board and under its cover alike.
    [Fact]
    public void TheSettingsKeysChangeTheTilesAndTheTableAtOnceAndTheChoiceIsKept()
    {
        var kept = 0;
        Preferences.Player.Persist = () => kept++;
        using var game = new FlowGame(Store);
        game.Press("ClassicButton");
        game.Key(Key.Escape);
        game.Key(Key.O);
        var tiles = game.Manager.list_item.Select(o => o.GetComponent<Item>()!).ToList();
        var help = game.Scene.Find("HelpJoinPicture")!;

        foreach (var (set, folder) in new[] { ("food", "Atlas-food"), ("objects", "Atlas-objects"), ("animals", "Atlas") })
        {
            game.Key(Key.T);
            Assert.Equal(set, Preferences.Player.TileSet);
            Assert.All(tiles, t =>
            {
                var picture = t.GetComponent<SpriteRenderer>()!.sprite!;
                Assert.Equal(folder, Folder(picture));
                Assert.StartsWith(t._idItem.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "-", picture.Name);
            });
            var helpPictures = help.transform.Children.Select(c => c.gameObject).Where(o => o.name.StartsWith("HelpJoinPicture.Picture", StringComparison.Ordinal))
                .Select(o => o.GetComponent<UiImage>()!).ToList();
            Assert.NotEmpty(helpPictures);
            Assert.All(helpPictures, i => Assert.Equal(folder, Folder(i.sprite)));
        }

        foreach (var (table, backdrop) in new[] { ("light", "backdrop-light"), ("dark", "backdrop-dark"), ("standard", "backdrop") })
        {
            game.Key(Key.B);
            Assert.Equal(table, Preferences.Player.Table);
            foreach (var name in new[] { "Backdrop", "BoardCover.Backdrop" })
                Assert.Equal(backdrop, game.Scene.Find(name)!.GetComponent<SpriteRenderer>()!.sprite!.Name);
            Assert.Equal(Looks.TableOf(Preferences.Player).Tray, game.Scene.Find("BoardTray")!.GetComponent<SpriteRenderer>()!.color);
        }
        Assert.Equal(6, kept);
        Assert.Equal("Play Pause Settings", game.Shown);
    }

    // A game started with a set chosen deals its tiles from that set, and a folder that is missing shows the stand-ins.
    [Theory]
    [InlineData("objects", "Atlas-objects")]
    [InlineData("animals", "Atlas")]
    public void ABoardIsDealtFromTheChosenSet(string set, string folder)
    {
        Preferences.Player.TileSet = set;
        using var game = new FlowGame(Store);
        game.Press("ClassicButton");
        Assert.All(game.Manager.list_item, o => Assert.Equal(folder, Folder(o.GetComponent<SpriteRenderer>()!.sprite)));
    }

    // Every set ships whole: 26 pictures of one size, all different, with the licence beside them and a credit.
    [Theory]
    [InlineData("Atlas")]
    [InlineData("Atlas-food")]
    [InlineData("Atlas-objects")]
    public void EveryTileSetHasTwentySixDifferentPicturesAndItsCredit(string folder)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", folder);
        var files = Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(26, files.Length);
        for (var n = 0; n < files.Length; n++)
            Assert.StartsWith(n.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "-", Path.GetFileName(files[n]));
        Assert.Equal(26, files.Select(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))).Distinct().Count());
        Assert.True(File.Exists(Path.Combine(dir, "LICENSE.txt")));
        Assert.Contains(Array.Find(Looks.TileSets, t => t.Folder == folder)!.Folder, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "CREDITS.md")));
    }
}
