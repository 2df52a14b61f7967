using System.Numerics;
using Pairpath.Ads;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Scenes;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

/// <summary>The hint on request: what it frames, what it costs, when it goes, and the video that refills it.</summary>
public class HintTests : GameTestBase
{
    private static readonly Vector3 Parked = new(0f, -10f, 0f);

    // The first joinable pair in reading order is the two B.
    private const string Board = """
        . B . B
        . . . .
        A . . A
        """;

    private FlowGame Playing(string board = Board, int level = 1)
    {
        var game = new FlowGame(Store);
        game.Press("ClassicButton");
        ControlClick.level = level;
        game.LayBoard(board);
        return game;
    }

    private static (Vector3, Vector3) Frames(FlowGame game) =>
        (game.Buttons.hintBorder1!.transform.position, game.Buttons.hintBorder2!.transform.position);

    /// <summary>Where the hint frames stand on the tiles of two cells.</summary>
    private static (Vector3, Vector3) On(FlowGame game, (int I, int J) a, (int I, int J) b) => (At(game, a), At(game, b));

    private static Vector3 At(FlowGame game, (int I, int J) cell) =>
        game.Manager.list_item.Select(o => o.GetComponent<Item>()!).Single(t => (t._i, t._j) == cell).transform.position;

    private static string Left(FlowGame game) => game.Scene.Find("HintButton.Left")!.GetComponent<UiText>()!.text;

    private static int Stored => SavedSettings.GetInt(SavedSettings.SaveHint);

    [Fact]
    public void AHintFramesTheFirstJoinablePairAndSpendsOneInItsOwnFrame()
    {
        using var game = Playing();
        Assert.Equal((5, "5 left"), (Stored, Left(game)));
        var framesEnded = Store.FramesEnded;

        game.Key(Key.H);

        // One frame: the frames are up and the stock it cost is in that frame's writes, so a save never holds one
        // without the other (a kill after the hint neither gives it back nor takes a second).
        Assert.Equal(framesEnded + 1, Store.FramesEnded);
        Assert.Equal(On(game, (0, 1), (0, 3)), Frames(game));
        Assert.Equal(4, Stored);
        var tile = game.Manager.list_item.Select(o => o.GetComponent<Item>()!).Single(t => (t._i, t._j) == (0, 1));
        Assert.Equal(tile._o - 1, game.Buttons.hintBorder1!.GetComponent<SpriteRenderer>()!.sortingOrder);
        game.Host.Frame();
        Assert.Equal("4 left", Left(game));

        // The HUD button asks for the same through the pointer, and the gamepad's Y, each once the hint before has gone.
        game.Host.Run(130);
        Assert.Equal((Parked, Parked), Frames(game));
        game.Press("HintButton");
        Assert.Equal((On(game, (0, 1), (0, 3)), 3), (Frames(game), Stored));
        game.Host.Run(130);
        game.Host.PressButton(GamepadButtons.Y);
        Assert.Equal((On(game, (0, 1), (0, 3)), 2), (Frames(game), Stored));
    }

    /// <summary>Brings the game to a moment when a hint must do nothing.</summary>
    private static void Reach(FlowGame game, string moment)
    {
        switch (moment)
        {
            case "hint showing": game.Key(Key.H); break;
            case "slide": game.Manager.showEffect(0); game.Host.Frame(); break; // the board glides in anew
            case "paused": game.Press("PauseButton"); break;
            case "ready screen": game.Press("PauseButton"); game.Press("ReplayPauseButton"); game.Settle(); break;
            case "won": game.ClearBoard(); break;
            case "time out": game.RunOutOfTime(); break;
            case "menu": game.Press("PauseButton"); game.Press("MenuPauseButton"); break;
            case "advertisement": game.LoadAds(); game.Buttons.showInterstitial(); game.Host.Frame(); break;
            case "stock 0, no video": SavedProgress.SetHints(PlayState.Current, 0); game.Host.Frame(); break;
        }
    }

    [Theory]
    [InlineData("hint showing")]
    [InlineData("slide")]
    [InlineData("paused")]
    [InlineData("ready screen")]
    [InlineData("won")]
    [InlineData("time out")]
    [InlineData("menu")]
    [InlineData("advertisement")]
    [InlineData("stock 0, no video")]
    public void AHintDoesNothingAndSpendsNothing(string moment)
    {
        using var game = Playing();
        Reach(game, moment);
        var before = (Frames(game), Stored, game.ButtonSounds, game.AdOnScreen, game.Shown);

        // The key (on the menu it is the high scores' key), and the handler itself, as a press that got past a dialog
        // would call it.
        if (moment != "menu") game.Key(Key.H);
        game.Button("HintButton").onClick!();
        game.Host.Frame();

        Assert.Equal(before, (Frames(game), Stored, game.ButtonSounds, game.AdOnScreen, game.Shown));
    }

    [Fact]
    public void TheHintStaysTwoSecondsOfPlayAndAPauseDoesNotCount()
    {
        using var game = Playing();
        game.Key(Key.H);
        game.Host.Run(100); // 1.7 s
        game.Press("PauseButton");
        game.Host.Run(300);
        game.Press("ResumeButton");
        game.Host.Run(10);
        Assert.Equal(On(game, (0, 1), (0, 3)), Frames(game));
        game.Host.Run(10);
        Assert.Equal((Parked, Parked), Frames(game));
    }

    [Theory]
    [InlineData(1, "hinted pair matched", false)]
    [InlineData(1, "another pair matched", true)] // nothing slides on level 1: the hinted pair is still a move
    [InlineData(2, "another pair matched", false)] // the tiles slide down, the hinted ones too
    [InlineData(1, "time out", false)]
    [InlineData(1, "replay from the pause", false)]
    public void TheHintGoesWhenItNoLongerHolds(int level, string change, bool stays)
    {
        using var game = Playing("""
            . . . .
            B . . B
            A A . .
            """, level);
        game.Key(Key.H);
        var hint = On(game, (1, 0), (1, 3));
        Assert.Equal(hint, Frames(game));

        switch (change)
        {
            case "hinted pair matched": game.Tap(1, 0); game.Tap(1, 3); break;
            case "another pair matched": game.Tap(2, 0); game.Tap(2, 1); break;
            case "time out": game.RunOutOfTime(); break;
            case "replay from the pause": game.Press("PauseButton"); game.Press("ReplayPauseButton"); break;
        }
        game.Host.Frame();
        Assert.Equal(stays ? hint : (Parked, Parked), Frames(game));
    }

    [Fact]
    public void WithNoHintLeftTheButtonOffersAVideoThatRefillsFiveAsItCloses()
    {
        using var game = Playing();
        SavedProgress.SetHints(PlayState.Current, 1);
        game.Key(Key.H);
        game.Host.Run(130);

        // The last one spent: the store says none is left in a way the start does not take for a first run.
        Assert.Equal(SavedProgress.NoHintsLeft, Stored);
        var button = game.Button("HintButton");
        Assert.Equal(("watch a video", Theme.Reward, false), (Left(game), button.normalColor, button.interactable));

        game.LoadAds();
        Assert.True(button.interactable);
        game.Key(Key.H);
        Assert.Equal(AdKind.Rewarded, game.AdOnScreen);
        Assert.Equal((Parked, Parked), Frames(game)); // a video, not a hint
        var clock = ControlClick.currentTime;
        game.CloseAd();
        Assert.InRange(clock - ControlClick.currentTime, 0f, 0.05f); // the level stood still while the video played

        Assert.Equal((ButtonScript.HintStock, 0), (Stored, ControlClick.numChange)); // no shuffle refill was asked for
        game.Host.Frame();
        Assert.Equal(("5 left", Theme.Secondary), (Left(game), button.normalColor));
    }

    [Fact]
    public void OnlyAVideoTheHintButtonAskedForRefillsTheHints()
    {
        using var game = new FlowGame(Store);
        game.LoadAds();
        game.Press("ClassicButton");
        game.Settle();
        game.Key(Key.H);

        // The refill video for shuffles refills the shuffles only.
        game.LeaveNoPair();
        game.CloseAd(); // the interstitial at the end of the game
        game.Press("ShuffleButton");
        game.CloseAd();
        game.Settle();
        Assert.Equal(4, Stored);

        // Once a shuffle refill was asked for, every later video's closing refills the shuffles as well, the hint
        // video's too; the hints are refilled because the hint button asked.
        game.LoadAds();
        SavedProgress.SetHints(PlayState.Current, 0);
        ControlClick.numChange = 3;
        game.Key(Key.H);
        game.CloseAd();
        Assert.Equal((ButtonScript.HintStock, 10), (Stored, ControlClick.numChange));
    }

    [Theory]
    [InlineData(0, 5, "5 left")]     // the first start
    [InlineData(3, 3, "3 left")]
    [InlineData(-1, -1, "watch a video")] // spent: a new start does not refill it
    [InlineData(99, 5, "5 left")]    // a hand-edited save
    [InlineData(-7, -1, "watch a video")]
    public void TheStockComesBackAsSavedWhenTheGameStartsAgain(int saved, int stored, string left)
    {
        FlowGame.SaveGame(Store, level: 1, maxLevel: 7);
        Store.SetInt(SavedSettings.SaveHint, saved);
        using var game = new FlowGame(Store);
        game.Press("BeginContinueButton");
        game.Host.Frame();
        Assert.Equal((stored, left), (Stored, Left(game)));
    }

    [Fact]
    public void AGameClosedAfterAHintOrDuringItsVideoContinuesWithTheStockItSaved()
    {
        using (var game = Playing())
        {
            game.Key(Key.H);
        } // closed at once, as a kill would leave it: nothing more is written
        using (var game = new FlowGame(Store))
        {
            game.Press("BeginContinueButton");
            game.Host.Frame();
            Assert.Equal((4, "4 left"), (Stored, Left(game)));

            SavedProgress.SetHints(PlayState.Current, 0);
            game.LoadAds();
            game.Key(Key.H);
            Assert.Equal(AdKind.Rewarded, game.AdOnScreen);
        } // closed while the video plays: its refill never came
        using (var game = new FlowGame(Store))
        {
            game.Press("BeginContinueButton");
            game.Host.Frame();
            Assert.Equal((SavedProgress.NoHintsLeft, "watch a video"), (Stored, Left(game)));
            Assert.Equal("Play", game.Shown);
        }
    }
}
