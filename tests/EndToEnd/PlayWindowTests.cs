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
        var box = Box.Around(l.Hud(0, -360), 330 * l.Scale, 30 * l.Scale);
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

    private static bool FreshBoard(SaveFile s) =>
        s.Get("Level") == 1 && s.Get("Score") == 0 && Enumerable.Range(0, Layout.Columns).All(j => s.Get(j.ToString(System.Globalization.CultureInfo.InvariantCulture)) >= 0);

    /// <summary>Two equal tiles in the top row: the ring above joins any two there.</summary>
    private static (int A, int B) TopRowPair(SaveFile save)
    {
        for (var a = 0; a < Layout.Columns; a++)
            for (var b = a + 1; b < Layout.Columns; b++)
                if (save.Cell(0, a) >= 0 && save.Cell(0, a) == save.Cell(0, b)) return (a, b);
        Assert.Fail("the top row of this seed's board has no two equal tiles; pick another --seed");
        return default;
    }

    private static Dictionary<string, double> Board(SaveFile s) =>
        Enumerable.Range(0, Layout.Columns * 9).ToDictionary(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture),
            n => s[n.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

    // A match taken back by key in the real window; then one made, the window closed, and the game continued: U takes
    // it back there too, and a game closed just after that undo comes back with it, once.
    [Fact]
    public void AnUndoTakesTheMatchBackAndOutlivesARestart()
    {
        var album = new Album(nameof(AnUndoTakesTheMatchBackAndOutlivesARestart));
        var data = Path.Combine(temp, "data");
        Dictionary<string, double> before;
        (int A, int B) pair;
        using (var game = new Game(desktop, "--seed", "7", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            var l = w.Layout;
            w.Press("c");
            var fresh = SaveFile.WaitFor(data, FreshBoard, "a new Classic board", Patience);
            before = Board(fresh);
            pair = TopRowPair(fresh);
            Thread.Sleep(2000); // the board glides in; a tile is tapped where it stands
            w.Expect("fresh", p => null);
            w.Click(l.Cell(0, pair.A));
            w.Click(l.Cell(0, pair.B));
            SaveFile.WaitFor(data, s => s.Get("Score") == 100, "the match saved", Patience);
            w.Press("u");
            SaveFile.WaitFor(data, s => s.Get("Score") == 0 && s.Get("SaveHint") == 4 && Board(s).SequenceEqual(before),
                "the board before the match back, the score 0 and a hint spent", Patience);
            w.Click(l.Cell(0, pair.A));
            w.Click(l.Cell(0, pair.B));
            SaveFile.WaitFor(data, s => s.Get("Score") == 100, "the match made again", Patience);
            w.Close();
            Assert.True(game.WaitForExit(Patience) && game.ExitCode == 0, game.Errors);
        }
        using (var game = new Game(desktop, "--seed", "7", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            w.Press("Return"); // continue
            Thread.Sleep(2000); // the tiles glide to their cells; nothing is taken back while they move
            w.Expect("continued", p => null);
            w.Press("u");
            SaveFile.WaitFor(data, s => s.Get("Score") == 0 && Board(s).SequenceEqual(before), "the match taken back after the restart", Patience);
            w.Close();
            Assert.True(game.WaitForExit(Patience) && game.ExitCode == 0, game.Errors);
        }
        using (var game = new Game(desktop, "--seed", "7", "--mute", "--data-dir", data))
        {
            var w = game.WaitForWindow(album, Patience);
            w.Press("Return");
            Thread.Sleep(2000);
            w.Press("u"); // nothing left to take back
            w.Expect("again", p => null);
            w.Close();
            Assert.True(game.WaitForExit(Patience) && game.ExitCode == 0, game.Errors);
        }
        var last = SaveFile.Read(data);
        Assert.True(Board(last).SequenceEqual(before) && last["Score"] == 0 && last["SaveHint"] == 3, last.Describe());
    }

    // A relaxed game in the real window: no clock runs down (the saved time left stays), the time taken is saved as it
    // counts up, and the file says the game is a relaxed one.
    [Fact]
    public void ARelaxedGameRunsWithoutAClock()
    {
        var album = new Album(nameof(ARelaxedGameRunsWithoutAClock));
        var data = Path.Combine(temp, "data");
        using var game = new Game(desktop, "--seed", "7", "--mute", "--data-dir", data);
        var w = game.WaitForWindow(album, Patience);
        w.Press("r");
        w.Expect("relaxed", p => null);
        var start = SaveFile.WaitFor(data, s => s.Get("MaxLevel") == 12 && s.Get("Level") == 1, "a new relaxed game", Patience);
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline && !(SaveFile.Table(data, "relaxed").GetValueOrDefault("Game.Elapsed") is double e && e > 1.5)) Thread.Sleep(200);
        var relaxed = SaveFile.Table(data, "relaxed");
        Assert.Equal(1L, Convert.ToInt64(relaxed["Game.Relaxed"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(Convert.ToDouble(relaxed["Game.Elapsed"], System.Globalization.CultureInfo.InvariantCulture) > 1.5, "the time taken did not count up");
        Assert.Equal(start.Get("CurrentTime"), SaveFile.Read(data).Get("CurrentTime"));
        w.Close();
        Assert.True(game.WaitForExit(Patience) && game.ExitCode == 0, game.Errors);
    }
}
