using System.Globalization;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Storage;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Saves;

/// <summary>
/// Continuing from a save with one damaged or edited value, against a sound Extend game at level 3
/// (limit 350 s, 200 s left, 5 shuffles, score 1200). Rows are written "key=type:value", as in the file.
/// </summary>
public sealed class DamagedSaveTests : GameTestBase
{
    private const string Playable = "A A B B C C";
    private const float Limit = 350f;

    /// <summary>The sound save with the given rows put in place of its own (a row of type "absent" removes the key).</summary>
    private static MemoryStore Save(string board, params string[] rows)
    {
        var save = new Dictionary<string, SavedRow>
        {
            ["isEnd"] = SavedRow.Int("isEnd", 1),
            ["Level"] = SavedRow.Int("Level", 3),
            ["MaxLevel"] = SavedRow.Int("MaxLevel", 12),
            ["Shuffle"] = SavedRow.Int("Shuffle", 5),
            ["Score"] = SavedRow.Float("Score", 1200f),
            ["LevelScore"] = SavedRow.Float("LevelScore", 800f),
            ["CurrentTime"] = SavedRow.Float("CurrentTime", 200f),
            ["HighScore"] = SavedRow.Float("HighScore", 5000f),
            ["HighScoreExtend"] = SavedRow.Float("HighScoreExtend", 7000f),
        };
        var grid = Boards.Parse(board);
        for (var n = 0; n < 144; n++) save[n.ToString(CultureInfo.InvariantCulture)] = SavedRow.Int(n.ToString(CultureInfo.InvariantCulture), grid[n / 16, n % 16]);
        foreach (var text in rows)
        {
            var row = Row(text);
            if (row.Type == "absent") save.Remove(row.Key);
            else save[row.Key] = row;
        }
        return SavedRows.Load(save.Values);
    }

    private static SavedRow Row(string text)
    {
        var (key, rest) = (text[..text.IndexOf('=')], text[(text.IndexOf('=') + 1)..]);
        var (type, value) = (rest[..rest.IndexOf(':')], rest[(rest.IndexOf(':') + 1)..]);
        return type switch
        {
            "int" => SavedRow.Int(key, long.Parse(value, CultureInfo.InvariantCulture)),
            "float" => SavedRow.Float(key, float.Parse(value, CultureInfo.InvariantCulture)),
            _ => new SavedRow(key, type, value),
        };
    }

    /// <summary>The first screen, Continue by Enter, and one more frame for the labels of the game screen.</summary>
    private static SavedGame Continue(MemoryStore store)
    {
        var game = new SavedGame(store);
        game.Host.Frame();
        Assert.True(SavedGame.Shown(game.Screens.Panel(Screen.Begin)));
        game.Host.PressKey(Key.Enter);
        game.Host.Frame();
        Assert.True(SavedGame.Shown(game.Screens.Panel(Screen.Play)));
        return game;
    }

    [Theory]
    [InlineData("Level=int:0", 1, 12, 5, 1200f)]
    [InlineData("Level=int:-5", 1, 12, 5, 1200f)]
    [InlineData("Level=int:1000000000", 12, 12, 5, 1200f)]
    [InlineData("Level=float:3", 1, 12, 5, 1200f)] // the other type reads 0
    [InlineData("MaxLevel=int:0", 3, 7, 5, 1200f)]
    [InlineData("MaxLevel=int:8", 3, 12, 5, 1200f)]
    [InlineData("MaxLevel=int:-2147483648", 3, 7, 5, 1200f)]
    [InlineData("Shuffle=int:1000000000", 3, 12, 12, 1200f)]
    [InlineData("Shuffle=int:-7", 3, 12, -1, 1200f)]
    [InlineData("Score=float:NaN", 3, 12, 5, 0f)]
    [InlineData("Score=float:-Infinity", 3, 12, 5, 0f)]
    [InlineData("Score=float:-100", 3, 12, 5, 0f)]
    [InlineData("Score=float:1E+30", 3, 12, 5, 0f)]
    [InlineData("Score=float:12.5", 3, 12, 5, 0f)]
    [InlineData("Score=float:1210", 3, 12, 5, 1200f)] // matches and bonus frames make only multiples of 20
    [InlineData("Score=float:16777217", 3, 12, 5, 0f)] // reads back as 2^24, which no sum of them makes
    [InlineData("Score=float:16777200", 3, 12, 5, 16777200f)]
    [InlineData("Score=int:500", 3, 12, 5, 0f)]
    public void A_value_out_of_range_is_held_to_what_the_game_writes_on_screen_and_in_the_store(string row, int level, int maxLevel, int shuffles, float score)
    {
        var store = Save(Playable, row);
        var game = Continue(store);

        Assert.Equal((level, maxLevel, shuffles, score), (ControlClick.level, ManagerItem.maxLevel, ControlClick.numChange, ControlClick.score));
        Assert.Equal(maxLevel == 7, game.Manager.isClassic);
        Assert.Equal($"Stage {level}/{maxLevel}", game.Label("HudStage"));
        Assert.Equal(TextScript.LevelTimeText(365 - 5 * level, out _, out _), game.Label("HudTime"));
        Assert.Equal(shuffles.ToString(CultureInfo.InvariantCulture), game.Label("HudShuffles"));
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), game.Label("HudScore"));
        // A retry reads "Level" back, a replay "Score".
        Assert.Equal((level, maxLevel, shuffles, score), (store.GetInt("Level"), store.GetInt("MaxLevel"), store.GetInt("Shuffle"), store.GetFloat("Score")));
    }

    [Theory]
    [InlineData("CurrentTime=float:NaN", Limit)]
    [InlineData("CurrentTime=float:Infinity", Limit)]
    [InlineData("CurrentTime=float:-Infinity", Limit)]
    [InlineData("CurrentTime=float:1E+30", Limit)]
    [InlineData("CurrentTime=float:361", Limit)]
    [InlineData("CurrentTime=float:-1", Limit)]
    [InlineData("CurrentTime=float:0", Limit)]
    [InlineData("CurrentTime=absent:", Limit)]
    [InlineData("CurrentTime=int:200", Limit)]
    [InlineData("CurrentTime=float:0.5", 0.5f)]
    [InlineData("CurrentTime=float:360", 360f)] // a retry restarts any level at 360 s
    public void The_clock_starts_from_a_time_it_can_run_down_from_and_times_out_when_nobody_plays(string row, float timeLeft)
    {
        var game = Continue(Save(Playable, row));

        // The frame of the key press and the one after it have run.
        Assert.Equal(timeLeft, ControlClick.currentTime + 2 * HeadlessHost.FrameTime, 3);
        game.Idle((int)((timeLeft + SaveRun.TimeOutMargin) / HeadlessHost.FrameTime));
        Assert.True(ControlClick.isEnd);
        Assert.True(SavedGame.Shown(game.Screens.Panel(Screen.TimeOut)));
    }

    // Shown on the mode choice from the first frame, and compared with every score that may beat them.
    [Theory]
    [InlineData("HighScore=float:NaN", "HighScore", "ClassicBest")]
    [InlineData("HighScore=float:Infinity", "HighScore", "ClassicBest")]
    [InlineData("HighScore=float:-5", "HighScore", "ClassicBest")]
    [InlineData("HighScoreExtend=float:-Infinity", "HighScoreExtend", "ExtendBest")]
    [InlineData("HighScoreExtend=float:1E+30", "HighScoreExtend", "ExtendBest")]
    [InlineData("HighScoreExtend=float:16777217", "HighScoreExtend", "ExtendBest")]
    [InlineData("LevelScore=float:NaN", "LevelScore", null)] // a retry at level 2 or later reads it
    public void A_damaged_record_reads_as_zero_and_can_be_beaten(string row, string key, string? label)
    {
        var store = Save(Playable, row, "isEnd=int:0");
        var game = new SavedGame(store);
        game.Host.Frame();

        Assert.Equal(0f, store.GetFloat(key));
        if (label is null) return;
        Assert.Equal("0", game.Label(label));
        ManagerItem.maxLevel = key == "HighScore" ? 7 : 12;
        ControlClick.score = 100f;
        game.Control.recordHighScore();
        Assert.Equal(100f, store.GetFloat(key));
    }

    // Tiles leave only in pairs, so a kind left an odd number of times means the file was damaged; the
    // board could never be cleared. Such a board, a kind past the pictures and a cleared board are all
    // replaced by a new full one, and the level starts again with its full time.
    [Theory]
    [InlineData("A A B")]
    [InlineData("A A B B\n. . . . Z")]
    [InlineData("A A 26 26")]
    [InlineData("")]
    public void A_board_that_cannot_be_played_is_dealt_anew_with_the_full_time(string board)
    {
        var store = Save(board);
        var game = Continue(store);

        Assert.Equal(144, game.Manager.list_item.Count);
        var counts = game.Tiles.GroupBy(t => t._idItem).ToDictionary(g => g.Key, g => g.Count());
        Assert.All(counts, c => Assert.True(c.Key is >= 0 and < 26 && c.Value % 2 == 0, $"kind {c.Key} {c.Value} times"));
        Assert.All(game.Tiles, t => Assert.Equal(t._idItem, store.GetInt(SavedSettings.cellKey(t._i, t._j))));
        Assert.Equal(Limit, ControlClick.currentTime + 2 * HeadlessHost.FrameTime, 3);
    }

    [Fact]
    public void A_sound_board_and_its_clock_come_back_as_saved()
    {
        var game = Continue(Save(Playable));

        Assert.Equal(Boards.Format(Boards.Parse(Playable)), Boards.Format(game.Matrix.mt));
        Assert.Equal(200f, ControlClick.currentTime + 2 * HeadlessHost.FrameTime, 3);
    }

    // No pair of "A B / B A" can be joined. Nothing but a match looks for a move, so without the shuffle
    // on continuing the player could only wait for the time-out.
    [Theory]
    [InlineData(5, false)]
    [InlineData(0, true)]  // the needed shuffle is still made, and ends the game
    [InlineData(-1, true)] // a used-up stock ends it at once
    public void A_stuck_board_is_shuffled_as_after_a_match(int shuffles, bool gameOver)
    {
        var store = Save(".\n.\n.\n.\n. . . . . . . A B\n. . . . . . . B A", $"Shuffle=int:{shuffles}");
        var game = Continue(store);

        Assert.Equal(shuffles >= 0, game.Audio.PlayCount("shuffle") > 0);
        Assert.Equal(gameOver, ControlClick.isEnd);
        Assert.Equal(gameOver, SavedGame.Shown(game.Screens.Panel(Screen.Shuffle)));
        if (gameOver) Assert.Equal(0, store.GetInt("isEnd"));
        else Assert.True(game.Control.searchHint());
        Assert.Equal(4, game.Manager.list_item.Count);
    }
}
