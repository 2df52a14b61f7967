using Pairpath.Ads;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Scenes;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Flow;

/// <summary>A stopped clock shows no board, and leaving the window pauses the level.</summary>
public class PauseTests : GameTestBase
{
    private FlowGame Playing()
    {
        var game = new FlowGame(Store);
        game.Press("ClassicButton");
        game.Settle();
        return game;
    }

    private static void Step(FlowGame game, string step)
    {
        if (step == "away") LoseFocus(game);
        else ScreenFlowTests.Play(game, step);
    }

    private static void LoseFocus(FlowGame game)
    {
        game.Host.Focused = false;
        game.Host.Frame();
    }

    /// <summary>
    /// Why the board can be seen, or null when it cannot: the renderer draws pictures by their order and nothing
    /// under an opaque picture over the whole view, and lines over every picture.
    /// </summary>
    private static string? BoardInView(Scene scene)
    {
        var cover = scene.Find("BoardCover.Backdrop")!;
        var backdrop = cover.GetComponent<SpriteRenderer>()!;
        if (!cover.activeInHierarchy) return "the cover is off";
        if (backdrop.color.A < 255 || backdrop.size.X < Camera2D.MinWidth || backdrop.size.Y < 2 * Camera2D.HalfHeight)
            return "the cover does not hide the whole view";
        var over = scene.Objects.Where(o => o.activeInHierarchy && !o.name.StartsWith("BoardCover", StringComparison.Ordinal)
            && o.GetComponent<SpriteRenderer>() is { } s && s.sortingOrder >= backdrop.sortingOrder).Select(o => o.name).ToList();
        if (over.Count > 0) return "drawn over the cover: " + string.Join(", ", over);
        var lines = scene.Objects.Where(o => o.activeInHierarchy && o.GetComponent<LineRenderer>() is not null).Select(o => o.name).ToList();
        return lines.Count > 0 ? "lines on: " + string.Join(", ", lines) : null;
    }

    [Theory]
    [InlineData("PauseButton", "ResumeButton")]
    [InlineData("[Escape]", "[Enter]")]
    [InlineData("away", "ResumeButton")]
    [InlineData("PauseButton ReplayPauseButton", "ReadyButton")]
    [InlineData("clear NextLevelButton", "ReadyButton")]
    public void ThePauseAndTheReadyScreenHideTheBoardUntilPlayGoesOn(string into, string outOf)
    {
        using var game = Playing();
        game.Key(Key.H); // the hint frames are on the board too
        Assert.NotNull(BoardInView(game.Scene));

        foreach (var step in into.Split(' ')) Step(game, step);
        Assert.False(ControlClick.isReady && !ControlClick.isPause); // the clock stands still
        Assert.Null(BoardInView(game.Scene));

        game.Settle(); // a new board dealt under the ready screen glides in unseen
        Assert.Null(BoardInView(game.Scene));

        Step(game, outOf);
        Assert.Equal("the cover is off", BoardInView(game.Scene));
        Assert.All(new[] { "lineRd1", "lineRd2", "lineRd3" }, name => Assert.True(game.Scene.Find(name)!.activeSelf));
    }

    [Fact]
    public void LosingTheFocusPausesARunningLevelAsThePauseButtonDoesAndComingBackResumesNothing()
    {
        using var game = Playing();
        var sounds = game.ButtonSounds;
        LoseFocus(game);
        Assert.Equal(("Play Pause", true, true, sounds + 1), (game.Shown, ControlClick.isPause, ManagerItem.isClick, game.ButtonSounds));

        var clock = ControlClick.currentTime;
        game.Host.Run(60);
        game.Host.Focused = true;
        game.Host.Run(60);
        Assert.Equal(("Play Pause", clock), (game.Shown, ControlClick.currentTime));

        // Resumed by the player, the level runs, and another time away pauses it again.
        game.Press("ResumeButton");
        game.Host.Run(30);
        Assert.True(ControlClick.currentTime < clock);
        LoseFocus(game);
        Assert.Equal("Play Pause", game.Shown);
    }

    [Theory]
    [InlineData("")] // the choice of mode
    [InlineData("ClassicButton PauseButton")]
    [InlineData("ClassicButton PauseButton MenuPauseButton")]
    [InlineData("ClassicButton PauseButton ReplayPauseButton")]
    [InlineData("ClassicButton clear")]
    [InlineData("ClassicButton timeout")]
    [InlineData("ClassicButton nopair")]
    public void LosingTheFocusOutsideARunningLevelChangesNothing(string steps)
    {
        using var game = new FlowGame(Store);
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Step(game, step);
        var before = (game.Shown, ControlClick.isPause, game.ButtonSounds);
        LoseFocus(game);
        game.Host.Run(10);
        Assert.Equal(before, (game.Shown, ControlClick.isPause, game.ButtonSounds));
    }

    [Fact]
    public void AwayWhileAVideoPlaysTheLevelIsPausedWhenItCloses()
    {
        using var game = Playing();
        game.LoadAds();
        SavedProgress.SetHints(PlayState.Current, 0);
        game.Key(Key.H);
        Assert.Equal(AdKind.Rewarded, game.AdOnScreen);
        LoseFocus(game);
        Assert.False(ControlClick.isPause); // the video holds the level already

        game.CloseAd();
        Assert.Equal(("Play Pause", 5), (game.Shown, SavedProgress.Hints(PlayState.Current)));
    }
}
