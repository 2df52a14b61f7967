using Microsoft.Data.Sqlite;

namespace EndToEnd;

/// <summary>What the HUD tells of a stage in the real window, and play that goes back and forth across a restart.</summary>
[Collection(DesktopCollection.Name)]
public sealed class PlayWindowTests(Desktop desktop) : IDisposable
{
    private static readonly TimeSpan Patience = GameWindow.Patience;

    private readonly string temp = Directory.CreateTempSubdirectory("pairpath-e2e-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>How wide the light text of the HUD's slide line runs, in pixels: the name's length as drawn.</summary>
    private static int SlideLineWidth(Layout l, Picture p)
    {
        var box = Box.Around(l.Hud(0, -338), 330 * l.Scale, 30 * l.Scale);
        var (first, last) = (int.MaxValue, int.MinValue);
        foreach (var (x, y) in box.Pixels())
        {
            var (r, g, b) = p.At(x, y);
            if (r + g + b < 3 * 200) continue;
            first = Math.Min(first, x);
            last = Math.Max(last, x);
        }
        return last < first ? 0 : last - first;
    }

    /// <summary>Changes one of the saved game's keys, as another version of the game could have left it.</summary>
    private static void SetSaved(string data, string key, int value)
    {
        var connection = new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, SaveFile.FileName), Pooling = false, DefaultTimeout = 5 };
        using var c = new SqliteConnection(connection.ToString());
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "UPDATE settings SET value = $v WHERE key = $k";
        q.Parameters.AddWithValue("$k", key);
        q.Parameters.AddWithValue("$v", value);
        Assert.Equal(1, q.ExecuteNonQuery());
    }

    [Fact]
    public void TheHudNamesTheSlideOfTheStageInPlay()
    {
        var album = new Album(nameof(TheHudNamesTheSlideOfTheStageInPlay));
        var data = Path.Combine(temp, "data");
        int still;
        using (var game = new Game(desktop, "--seed", "7", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Press("e");
            var shot = w.Expect("stage-1", p => SlideLineWidth(l, p) > 0 ? null : "no slide named under the stage");
            still = SlideLineWidth(l, shot); // "Still", with its dot
            w.Close();
            Assert.True(game.WaitForExit(Patience) && game.ExitCode == 0, game.Errors);
        }
        SetSaved(data, "Level", 6);
        using (var game = new Game(desktop, "--seed", "7", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Press("Return"); // continue, at stage 6
            w.Expect("stage-6", p => SlideLineWidth(l, p) > 2 * still ? null
                : $"the slide line is {SlideLineWidth(l, p)} px wide, not the longer \"Out to both sides\" (\"Still\" was {still} px)");
            w.Close();
            Assert.True(game.WaitForExit(Patience) && game.ExitCode == 0, game.Errors);
        }
    }
}
