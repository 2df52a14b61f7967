using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using Pairpath.Scenes;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

/// <summary>What the screens tell the player beside the numbers: the time left, its last seconds, the bonus, a record.</summary>
public class LevelSignsTests : GameTestBase
{
    private const string TwoPairs = """
        A . . A
        B B
        """;

    private static UiText TimeLeft(PlayGame game) => game.Find("HudTimeLeft").GetComponent<UiText>()!;

    private static string Shown(PlayGame game, string label) => game.Find(label).GetComponent<UiText>()!.text;

    private static int Ticks(PlayGame game) => game.Plays("soundTick");

    // The limit stays as it was; beside the bar the time left, rounded up to the second and written as the limit is,
    // turns the warning colour (and the bar and the limit with it) for the last half minute.
    [Theory]
    [InlineData(200f, "03 : 20", false)]
    [InlineData(30.5f, "00 : 31", false)]
    [InlineData(29.99f, "00 : 30", true)]
    [InlineData(0.01f, "00 : 01", true)]
    public void TheTimeLeftShowsBesideTheLimitAndWarnsInTheLastHalfMinute(float timeLeft, string shown, bool warning)
    {
        using var game = PlayGame.Continue(level: 3, maxLevel: 7, TwoPairs);
        ControlClick.currentTime = timeLeft + HeadlessHost.FrameTime;
        game.Host.Frame();

        Assert.Equal("05 : 50", game.Text("HudTime"));
        Assert.Equal(shown, TimeLeft(game).text);
        Assert.Equal(warning ? Theme.Warning : Theme.Text, TimeLeft(game).color);
        Assert.Equal(warning ? Theme.Warning : Theme.TimeBar, game.Find("HudTimeBar").GetComponent<UiImage>()!.color);
        Assert.Equal(warning ? Theme.Warning : Theme.Text, game.Find("HudTime").GetComponent<UiText>()!.color);
    }

    // Each of the last ten seconds ticks once, up to the time-out; never with the sound off, and never while paused.
    // The flash behind the number goes with the ticks unless the player asked for reduced motion.
    [Theory]
    [InlineData(false, false, 10, true)]
    [InlineData(true, false, 0, true)]
    [InlineData(false, true, 10, false)]
    public void TheLastTenSecondsTick(bool soundOff, bool reducedMotion, int ticks, bool flashes)
    {
        Preferences.Player.ReducedMotion = reducedMotion;
        using var game = PlayGame.Continue(level: 1, maxLevel: 7, TwoPairs, currentTime: 12.5f);
        if (soundOff) game.Key(Key.M);
        var flash = game.Find("HudTimeLeftFlash").GetComponent<UiImage>()!;
        var flashed = false;

        game.Host.Run(60); // 11.5 s left
        game.Key(Key.Escape);
        game.Host.Run(120);
        Assert.Equal(0, Ticks(game));
        game.Key(Key.Escape);
        for (var n = 0; n < 13 * 60 && !ControlClick.isEnd; n++)
        {
            game.Host.Frame();
            flashed |= flash.color.A > 0;
        }

        Assert.True(ControlClick.isEnd);
        Assert.Equal(ticks, Ticks(game));
        Assert.Equal(flashes, flashed);
    }

    // The time left of a cleared board counts into points: the board says how many, and the count ticks nothing.
    // The victory panel keeps the total, and says "New record!" only when the record was beaten.
    [Theory]
    [InlineData(600f, true)]
    [InlineData(700f, false)] // equal is no record
    public void TheBonusIsNamedWhileItCountsAndARecordWhenItIsBeaten(float record, bool beaten)
    {
        Store.SetFloat(SavedSettings.HighScore, record);
        using var game = PlayGame.Continue(level: 2, maxLevel: 7, "A . . A", score: 500, currentTime: 8f);
        game.Tap(0, 0);
        game.Tap(0, 3);
        var pill = game.Find("TimeBonusPill");

        game.Host.Frame();
        Assert.True(pill.activeInHierarchy);
        var texts = new List<string>();
        while (!game.Shows(Screen.Victory))
        {
            game.Host.Frame();
            if (pill.activeInHierarchy) texts.Add(Shown(game, "TimeBonusText"));
        }
        game.Host.Frame(); // the panel's labels fill in as it shows

        var bonus = ControlClick.score - 600f; // after the 500 and the last match

        Assert.True(bonus > 0);
        Assert.Equal(TimeBonusLabel.Text(bonus), texts[^1]);
        Assert.Equal(texts.Distinct().Count(), texts.Count); // it counts up, frame by frame
        Assert.False(pill.activeInHierarchy);
        Assert.Equal(0, Ticks(game));
        Assert.Equal(TimeBonusLabel.Text(bonus), Shown(game, "VictoryTimeBonus"));
        Assert.Equal(beaten ? NewRecordBadge.Text : "", Shown(game, "VictoryNewRecord"));
    }

    [Theory]
    [InlineData(1000f, true)]
    [InlineData(99_000f, false)]
    public void TheTimeOutPanelSaysWhenTheRecordWasBeaten(float record, bool beaten)
    {
        Store.SetFloat(SavedSettings.HighScore, record);
        using var game = PlayGame.Continue(level: 2, maxLevel: 7, TwoPairs, score: 2000, currentTime: HeadlessHost.FrameTime);
        game.Host.Run(2);

        Assert.True(game.Shows(Screen.TimeOut));
        Assert.Equal(beaten ? NewRecordBadge.Text : "", Shown(game, "TimeOutNewRecord"));
    }

    // The last level of the mode cleared: the tiles rain behind the card for a few seconds, each time the panel comes
    // up; with reduced motion nothing moves.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WinningTheGameIsCelebrated(bool reducedMotion)
    {
        Preferences.Player.ReducedMotion = reducedMotion;
        using var game = PlayGame.Continue(level: 7, maxLevel: 7, "A . . A", currentTime: 3f);
        game.Tap(0, 0);
        game.Tap(0, 3);
        for (var n = 0; n < 600 && !game.Shows(Screen.WinGame); n++) game.Host.Frame();
        var celebration = game.Find("Celebration").GetComponent<Celebration>()!;
        game.Host.Run(2);

        Assert.Equal(!reducedMotion, celebration.Playing);
        Assert.NotEqual("", Shown(game, "WinGameTimeBonus"));
        Assert.Equal(NewRecordBadge.Text, Shown(game, "WinGameNewRecord"));
        game.Host.Run((int)(Celebration.Seconds * 60));
        Assert.False(celebration.Playing);
    }

    // Each stage's slide is named as the tiles move on it: the table the slides run by, read as a player reads it.
    [Theory]
    [InlineData(7, "Still Down Up Right Left OutToBothSides InFromAboveAndBelow")]
    [InlineData(12, "Still Down Up Right Left OutToBothSides TopRightBottomLeft TopLeftBottomRight InFromBothSides InFromBothSides InFromAboveAndBelow InFromAboveAndBelow")]
    public void EveryStageNamesItsSlide(int levels, string shapes)
    {
        var names = Enumerable.Range(1, levels).Select(l => ManagerItem.SlideShapeOf(levels == 7, l).ToString());
        Assert.Equal(shapes, string.Join(" ", names));
    }

    // The HUD names the slide of the stage in play with its picture, and follows a continued game's stage.
    [Theory]
    [InlineData(2, 7, "Slides down", "Down")]
    [InlineData(6, 12, "Out to both sides", "OutToBothSides")]
    [InlineData(1, 7, "Still", "Still")]
    public void TheHudNamesTheSlideOfTheStage(int level, int maxLevel, string name, string picture)
    {
        using var game = PlayGame.Continue(level, maxLevel, TwoPairs);
        Assert.Equal(name, Shown(game, "HudSlide.Text"));
        var shown = Enum.GetNames<SlideShape>().Where(s => game.Scene.Find("HudSlide." + s) is { activeSelf: true });
        Assert.Equal([picture], shown);
    }

    // The ready card's demonstration shows every slide at work: its pair is placed so that tiles move, and every tile
    // that moves stays in the part of the board the card shows.
    [Theory]
    [MemberData(nameof(SlideKinds))]
    public void TheReadyCardsDemonstrationShowsEachSlideMovingTilesInView(Pairpath.Model.SlideKind kind)
    {
        var board = SlideDemo.BoardFor(kind);
        var (a, b) = SlideDemo.PairFor(kind);
        Assert.Equal(board[a], board[b]);
        var moves = new Pairpath.Model.MoveList();
        Pairpath.Model.Rules.Slide(ref board, kind, a, b, moves);
        static bool InView(Pairpath.Model.Cell c) =>
            c.I >= SlideDemo.FirstRow && c.I < SlideDemo.FirstRow + SlideDemo.Rows && c.J >= SlideDemo.FirstCol && c.J < SlideDemo.FirstCol + SlideDemo.Cols;
        if (kind is Pairpath.Model.SlideKind.None or Pairpath.Model.SlideKind.Still) Assert.Equal(0, moves.Count);
        else Assert.True(moves.Count > 0, $"nothing moves in the demonstration of {kind}");
        foreach (var m in moves) Assert.True(InView(m.From) && InView(m.To), $"{kind}: {m.From} to {m.To} leaves the card");
    }

    public static TheoryData<Pairpath.Model.SlideKind> SlideKinds => new(Enum.GetValues<Pairpath.Model.SlideKind>());

    // On the ready card the demonstration follows the stage: the coming level's slide, with the card's own tiles.
    [Fact]
    public void TheReadyCardShowsTheComingStagesSlide()
    {
        using var game = PlayGame.Continue(level: 6, maxLevel: 12, TwoPairs);
        game.Key(Key.Escape);
        game.Key(Key.R); // replay the level: the ready card
        game.Host.Run(5);
        var demo = game.Find("ReadySlideDemo").GetComponent<SlideDemo>()!;
        Assert.Equal((Pairpath.Model.SlideKind.OutToBothSides, "Out to both sides"), (demo.Kind, Shown(game, "ReadySlide.Text")));
    }
}
