using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pairpath.Ads;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;
using Pairpath.Model;

namespace Pairpath.Autoplay;

/// <summary>
/// Plays the game the way a person does, through the pointer and the keys only: on each screen it presses
/// the button a player would, and in play it asks the game's own pair search for a pair and taps both tiles
/// once the board has settled. Every frame it checks <see cref="GameInvariants"/>; the first fault ends the run.
/// A host calls <see cref="NextInput"/> before each frame and <see cref="FrameEnded"/> after it.
/// </summary>
public sealed class Autoplayer
{
    public const int ExitOk = 0;
    public const int ExitFault = 1;

    /// <summary>A minute of game time with nothing to do and nothing moving means the player is stuck.</summary>
    public const int StuckFrames = 3600;
    /// <summary>How long a rewarded video may take to load before the player gives up waiting for it.</summary>
    public static readonly TimeSpan VideoPatience = TimeSpan.FromSeconds(30);

    private enum Plan { Win, Timeout, Shuffle }
    private enum Way { Recover, NewGame, Menu }
    private enum PauseIntent { Resume, Replay, Menu, Statistics }
    private enum StepKind { Idle, Down, Up, Key, Type }

    private readonly record struct Input(StepKind Kind, Vector2 Point, KeyChord Key, Action? After, bool Action, Action? Before = null, string? Text = null);

    /// <summary>Names a player might type: other scripts, an apostrophe, a symbol, and characters a name never keeps.</summary>
    private static readonly string[] Names = ["Ann", "Zoë", "李雷", "O'Brien", "😀 Bo", "Ada‮evil", "tab	here", "Ωmega"];

    /// <summary>One game, from its mode button (or a continue) to the moment the player leaves it for good.</summary>
    private sealed class Game
    {
        public int Number;
        public bool Extend;
        public Plan Plan;
        public int LoseLevel;
        public Way FirstLoss;   // what to do the first time the game is lost; a second loss always leaves
        public bool Recovered;
        public int LevelsCleared;
        public int Shuffles;
        public int LastStock;
        public long StartFrame;
        public int Replays;
    }

    private static readonly AutoplayLose[] MixedTurns = [AutoplayLose.None, AutoplayLose.Timeout, AutoplayLose.Shuffle];

    private readonly GameView view;
    private readonly Scene scene;
    private readonly AutoplayOptions options;
    private readonly TextWriter output;
    private readonly Random rng;
    private readonly GameInvariants invariants;
    private readonly Queue<Input> steps = new();
    private readonly HashSet<string> toured = new();
    private readonly HashSet<Facing> seen = new();
    private readonly int[] storedCells = new int[SaveDigest.Cells];
    private readonly Queue<string> trail = new();
    private readonly Dictionary<string, int> presses = new();
    private Facing newGameFrom;
    private Way? leaving;   // how the last game was left, while its panel may still come back (a cancelled new game)

    private Input current;
    private Vector2 pointer;
    private Game? game;
    private int gameCount;
    private int timeoutGames, shuffleGames;
    // Each panel takes its ways out in turn, so two visits try both.
    private int timeoutRecoveries, timeoutLeaves, shuffleLeaves, winLeaves;
    private PauseIntent pauseIntent;
    private bool closeVideoEarly;
    private bool settingChanged;
    private long? videoWaitSince;  // a monotonic timestamp: the system clock set back or forth must not make it lose patience
    private int idleFrames;
    private string? lastButton;
    private Facing lastButtonScreen;
    private int sameButtonPresses;
    private bool prevSoundWin;
    private Facing lastScreen;
    private string videoFor = "";   // what the last video button pressed asks of its video

    public Autoplayer(Scene scene, AutoplayOptions options, TextWriter output)
    {
        this.scene = scene;
        this.options = options;
        this.output = output;
        Seed = options.Seed ?? Environment.TickCount;
        rng = new Random(Seed);
        view = new GameView(scene);
        invariants = new GameInvariants(view);
    }

    public int Seed { get; }
    public long Frames { get; private set; }
    public int GamesFinished { get; private set; }
    /// <summary>The first broken invariant or stuck screen; null while all is well.</summary>
    public string? Failure { get; private set; }
    public bool Finished => Failure is not null || scene.App.QuitRequested;
    public int ExitCode => Failure is null ? ExitOk : ExitFault;
    public IReadOnlyCollection<Facing> ScreensSeen => seen;
    public IReadOnlyCollection<string> Pressed => presses.Keys;

    /// <summary>How often a button has been pressed (clicked or by its key) in this run.</summary>
    public int Presses(string name) => presses.GetValueOrDefault(name);
    public GameView View => view;

    /// <summary>Screens that every full run should show at least once.</summary>
    public static readonly Facing[] EveryScreen =
    [
        Facing.Interstitial, Facing.Video, Screen.Exit, Screen.Top, Screen.NewGame, Screen.Shuffle, Screen.TimeOut,
        Screen.WinGame, Screen.Victory, Screen.Pause, Screen.Ready, Screen.Mode, Screen.Menu, Screen.Play,
        Screen.Statistics, Screen.ResetStatistics, Screen.Name,
        Screen.Settings, Screen.HowToPlay, Screen.LeaveTimeOut, Screen.History,
    ];

    /// <summary>Buttons that every full run should press at least once (the start screen's only when a game was saved).</summary>
    public static readonly string[] EveryButton =
    [
        "ClassicButton", "ExtendButton", "ModeTopButton", "ModeExitButton", "BackTopButton", "ExitGameCancelButton", "ExitGameOkButton",
        "ReadyButton", "PauseButton", "ResumeButton", "ReplayPauseButton", "MenuPauseButton",
        "NextLevelButton", "ReplayVictoryButton", "MenuVictoryButton", "NewGameWinButton", "MenuWinButton",
        "TryAgainButton", "NextLevelTimeOutButton", "ReplayTimeOutButton", "MenuTimeOutButton", "LeaveTimeOutOkButton", "LeaveTimeOutCancelButton",
        "ShuffleButton", "NewGameShuffleButton", "MenuShuffleButton",
        "MenuContinueButton", "MenuNewGameButton", "MenuTopButton", "MenuSoundButton", "MenuExitButton",
        "NewGameOkButton", "NewGameCancelButton", "AdInterstitialClose", "AdVideoClose",
        "ModeStatisticsButton", "MenuStatisticsButton", "StatisticsPauseButton", "BackStatisticsButton",
        "ResetStatisticsButton", "ResetStatisticsOkButton", "ResetStatisticsCancelButton", "NameOkButton", "NameSkipButton",
        "UIGameModeHowToPlayButton", "CloseHowToPlayButton", "UIGameModeSettingsButton", "SettingsMotionButton", "BackSettingsButton",
        "HistoryButton", "HistoryModeButton", "ExportHistoryButton", "BackHistoryButton",
    ];

    /// <summary>Runs one frame of the headless host with the player's input.</summary>
    public void Step(HeadlessHost host)
    {
        var input = NextInput(default);
        try
        {
            if (input.PointerDown) host.PointerDown(input.Pointer);
            else if (input.PointerUp) host.PointerUp(input.Pointer);
            else if (input.KeysPressed is { Length: > 0 } keys) host.PressKey(keys[0], input.PressModifiers is { } held ? held[0] : KeyModifiers.None);
            else if (input.Text is { } text) host.Type(text);
            else
            {
                host.MovePointer(input.Pointer);
                host.Frame();
            }
        }
        catch (Exception e)
        {
            Fail($"the frame threw {e}");
            return;
        }
        FrameEnded();
        // The window's frames take their real time; headless ones are as quick as the CPU, so an advertisement would be
        // over before anyone outside could catch it on screen.
        if (options.WatchAdsMilliseconds is int ms && view.Top.Ad != AdKind.None) Thread.Sleep(ms);
        // The journal names a frame by the phase it began in, so the frame after the phase lingers too: a phase of one
        // frame (a question answered at once) is then as long on the journal as in the game.
        else if (options.LingerPhase is not null && (Phase == options.LingerPhase || lingered)) Thread.Sleep(AutoplayOptions.LingerMilliseconds);
        lingered = options.LingerPhase is not null && Phase == options.LingerPhase;
    }

    /// <summary>The input for the coming frame; <paramref name="devices"/> (what the real devices read) is ignored.</summary>
    public InputSnapshot NextInput(InputSnapshot devices)
    {
        if (Finished) return InputSnapshot.Idle(pointer);
        if (steps.Count == 0) Decide();
        if (steps.Count == 0)
        {
            current = default;
            return InputSnapshot.Idle(pointer);
        }
        current = steps.Dequeue();
        if (current.Action) idleFrames = 0;
        current.Before?.Invoke();
        switch (current.Kind)
        {
            case StepKind.Down:
                pointer = current.Point;
                return new InputSnapshot { Pointer = pointer, PointerDown = true, PointerHeld = true };
            case StepKind.Up:
                pointer = current.Point;
                return new InputSnapshot { Pointer = pointer, PointerUp = true };
            case StepKind.Key:
                return new InputSnapshot { Pointer = pointer, KeysPressed = [current.Key.Key], PressModifiers = [current.Key.Modifiers] };
            case StepKind.Type:
                return new InputSnapshot { Pointer = pointer, Text = current.Text };
            default:
                return InputSnapshot.Idle(pointer);
        }
    }

    /// <summary>Checks the frame that just ran and keeps the books.</summary>
    public void FrameEnded()
    {
        if (Failure is not null) return;
        Frames++;
        var fault = invariants.Check();
        if (fault is not null)
        {
            Fail(fault);
            return;
        }
        current.After?.Invoke();
        current = default;
        if (Failure is not null) return;

        if (game is not null)
        {
            if (ControlClick.isSoundWin && !prevSoundWin) game.LevelsCleared++;
            if (ControlClick.numChange < game.LastStock) game.Shuffles += game.LastStock - ControlClick.numChange;
            game.LastStock = ControlClick.numChange;
        }
        prevSoundWin = ControlClick.isSoundWin;

        var top = view.Top;
        TrackPhase(top);
        if (top != lastScreen)
        {
            idleFrames = 0;
            if (options.WatchAdsMilliseconds is not null) AnnounceAd(lastScreen, top);
        }
        lastScreen = top;
        seen.Add(top);
        // Time passing on a running clock, a draining win or an advertisement is progress of its own.
        var moving = GameView.Running || ControlClick.isWin && ControlClick.currentTime > 0f || top.IsAd || videoWaitSince is not null;
        if (moving) idleFrames = 0;
        else if (++idleFrames > StuckFrames) Fail($"stuck on the {top} screen: nothing to press and nothing moving for {StuckFrames} frames");
    }

    /// <summary>
    /// What the game is in the middle of, in a word, as of the last frame: "video", "interstitial", "count-down" (the
    /// time left draining into points), "shuffle" or "slide" (tiles gliding after a shuffle or a match), "play", "name"
    /// (the name question), "reset" (the question whether to reset the statistics), "settings", or "menu" for any other
    /// screen. The crash tests tell from it where their kills landed, and aim them by it.
    /// </summary>
    public string Phase { get; private set; } = "start";

    private bool lingered;

    private int lastStock = int.MinValue;
    private bool shuffling;

    private void TrackPhase(Facing top)
    {
        var playing = !top.IsAd && top.Screen == Screen.Play;
        if (playing && ControlClick.numChange == lastStock - 1) shuffling = true;
        lastStock = ControlClick.numChange;
        var settled = view.Settled;
        if (settled) shuffling = false;
        Phase = top.Ad switch
        {
            Ads.AdKind.Rewarded => "video",
            Ads.AdKind.Interstitial => "interstitial",
            _ when !top.IsAd && top.Screen == Screen.Name => "name",
            _ when !top.IsAd && top.Screen == Screen.ResetStatistics => "reset",
            _ when !top.IsAd && top.Screen == Screen.Settings => "settings",
            _ when !playing => "menu",
            _ when ControlClick.isWin => "count-down",
            _ when !settled => shuffling ? "shuffle" : "slide",
            _ => "play",
        };
    }

    /// <summary>"ad: refill video", "ad: retry video", "ad: interstitial" as one comes up, "ad: closed" as it goes.</summary>
    private void AnnounceAd(Facing from, Facing to)
    {
        if (from.Ad != AdKind.None) output.WriteLine("ad: closed");
        if (to == Facing.Video) output.WriteLine($"ad: {videoFor} video");
        else if (to == Facing.Interstitial) output.WriteLine("ad: interstitial");
    }

    private void Fail(string what)
    {
        if (Failure is not null) return;
        Failure = $"frame {Frames}, game {Math.Max(1, gameCount)}: {what}\n  last actions: {string.Join(" | ", trail)}";
        scene.App.Quit();
    }

    // ---- deciding what to press -------------------------------------------------------------------

    private void Decide()
    {
        var top = view.Top;
        if (top == Facing.Interstitial)
        {
            OnInterstitial();
            return;
        }
        if (top == Facing.Video)
        {
            OnVideo();
            return;
        }
        if (OnScreen.TryGetValue(top.Screen, out var step))
        {
            framesWithoutScreen = 0;
            step(top);
        }
        else if (top.Screen != Screen.None) Fail($"the {top} screen is up, and the autoplayer does not know what to press on it");
        else if (++framesWithoutScreen > NoScreenFrames) Fail($"no screen has been up for {NoScreenFrames} frames");
    }

    /// <summary>What the player does on each screen: a screen the game declares and this table lacks fails the run at once.</summary>
    private Dictionary<Screen, Action<Facing>> OnScreen => onScreen ??= new()
    {
        [Screen.Exit] = top => Press(Done ? "ExitGameOkButton" : "ExitGameCancelButton", top),
        [Screen.Top] = top => Press("BackTopButton", top),
        [Screen.Statistics] = OnStatistics,
        [Screen.ResetStatistics] = top => Press(Tour("reset statistics: confirm", 0.3) ? "ResetStatisticsOkButton" : "ResetStatisticsCancelButton", top),
        [Screen.Name] = OnName,
        [Screen.NewGame] = OnNewGame,
        [Screen.Shuffle] = OnShuffle,
        [Screen.TimeOut] = OnTimeOut,
        [Screen.LeaveTimeOut] = top => Press(Tour("leave a time-out: stay", 0.1) ? "LeaveTimeOutCancelButton" : "LeaveTimeOutOkButton", top),
        [Screen.WinGame] = OnWinGame,
        [Screen.Victory] = OnVictory,
        [Screen.Pause] = OnPause,
        [Screen.Ready] = top => Press("ReadyButton", top),
        [Screen.Mode] = OnMode,
        [Screen.Begin] = OnBegin,
        [Screen.Menu] = OnMenu,
        [Screen.Play] = _ => OnPlay(),
        [Screen.HowToPlay] = top => Press("CloseHowToPlayButton", top),
        [Screen.Settings] = OnSettings,
        [Screen.History] = OnHistory,
        // The daily, designed and own boards are played by hand: the autoplayer leaves them.
        [Screen.Daily] = top => Press("DailyBackButton", top),
        [Screen.Boards] = top => Press("BoardsBackButton", top),
        [Screen.Editor] = top => Press("EditorBackButton", top),
        [Screen.PuzzleEnd] = top => Press("PuzzleEndBackButton", top),
    };

    private Dictionary<Screen, Action<Facing>>? onScreen;
    private int framesWithoutScreen;

    /// <summary>A game shows a screen from its first frame on; this long with none up is a game that went blank.</summary>
    private const int NoScreenFrames = 300;

    /// <summary>Whether the autoplayer knows what to press on a screen.</summary>
    public bool Knows(Screen screen) => OnScreen.ContainsKey(screen);

    private bool Done => GamesFinished >= options.Games;

    private void OnInterstitial()
    {
        if (view.Overlay!.Service.Screen.CanClose) Press("AdInterstitialClose", Facing.Interstitial);
    }

    private void OnVideo()
    {
        var s = view.Overlay!.Service.Screen;
        if (s.RewardEarned || closeVideoEarly && s.Elapsed > 1f) Press("AdVideoClose", Facing.Video);
    }

    private void OnStatistics(Facing top)
    {
        // The charts first: back from them the statistics are up again, and the reset follows in the same visit.
        if (Tour("statistics: charts", 0.2)) Press("HistoryButton", top);
        else if (Tour("statistics: reset", 0.05)) Press("ResetStatisticsButton", top);
        else Press("BackStatisticsButton", top);
    }

    private bool historyActed;

    /// <summary>The charts: once in a while an export or, now and then, the other mode's; then back to the statistics.</summary>
    private void OnHistory(Facing top)
    {
        if (!historyActed && Tour("history: export", 0.03))
        {
            historyActed = true;
            Press("ExportHistoryButton", top);
            return;
        }
        if (!historyActed && Tour("history: other mode", 0.3))
        {
            historyActed = true;
            Press("HistoryModeButton", top);
            return;
        }
        historyActed = false;
        Press("BackHistoryButton", top);
    }

    /// <summary>A score entered a board: the player types a name and confirms it (a name as the game keeps it must then be on the board), or skips.</summary>
    private void OnName(Facing top)
    {
        if (Tour("name: skip", 0.2))
        {
            Press("NameSkipButton", top);
            return;
        }
        var typed = Names[rng.Next(Names.Length)];
        var extend = ManagerItem.IsExtend(ManagerItem.maxLevel);
        Remember($"type {typed}");
        steps.Enqueue(new Input(StepKind.Type, pointer, default, null, true, Text: typed));
        Press("NameOkButton", top, after: () =>
        {
            var expected = PlayerName.OrFallback(PlayerName.Clean(view.Buttons.nameEntry?.Text), HighScores.LastName(PlayState.Current));
            if (!HighScores.Board(PlayState.Current, extend).highScoreBoard!.Exists(e => e.name == expected))
                Fail($"the name {expected} confirmed for the {(extend ? "Extend" : "Classic")} board is not on it");
        });
    }

    private void OnNewGame(Facing top)
    {
        // The confirmation only opens on the way out of a game that has been left; cancelling goes back to where it was asked.
        if (Tour($"new game from the {newGameFrom} screen: cancel", 0.05)) Press("NewGameCancelButton", top);
        else Press("NewGameOkButton", top);
    }

    private void OnMode(Facing top)
    {
        if (Done || Tour("mode: exit, then cancel", 0.02))
        {
            Press("ModeExitButton", top);
            return;
        }
        if (Tour("mode: high scores", 0.05))
        {
            Press("ModeTopButton", top);
            return;
        }
        if (Tour("mode: statistics", 0.03))
        {
            Press("ModeStatisticsButton", top);
            return;
        }
        if (Tour("mode: how to play", 0.02))
        {
            Press("UIGameModeHowToPlayButton", top);
            return;
        }
        if (Tour("mode: settings", 0.02))
        {
            Press("UIGameModeSettingsButton", top);
            return;
        }
        var extend = options.Mode switch
        {
            AutoplayMode.Classic => false,
            AutoplayMode.Extend => true,
            _ => gameCount % 2 == 1,
        };
        var g = StartGame(extend, continued: false);
        Press(extend ? "ExtendButton" : "ClassicButton", top, after: () =>
        {
            g.LastStock = ControlClick.numChange;
            if (ControlClick.level != 1 || ManagerItem.maxLevel != (extend ? ManagerItem.ExtendLevels : ManagerItem.ClassicLevels))
                Fail($"the {(extend ? "Extend" : "Classic")} button started level {ControlClick.level} of {ManagerItem.maxLevel}");
        });
    }

    private void OnBegin(Facing top)
    {
        // A player coming back continues the saved game.
        PressContinue("BeginContinueButton", top);
    }

    private void OnMenu(Facing top)
    {
        if (game is not null)
        {
            var cont = Button("MenuContinueButton");
            if (cont is null || !cont.interactable)
            {
                Fail("the menu does not offer to continue the game in progress");
                return;
            }
            if (Tour("menu: high scores", 0.05)) Press("MenuTopButton", top);
            else if (Tour("menu: statistics", 0.03)) Press("MenuStatisticsButton", top);
            else if (Tour("menu: sound switch", 0.02)) Press("MenuSoundButton", top);
            else PressContinue("MenuContinueButton", top);
            return;
        }
        if (Done || Tour("menu: exit, then cancel", 0.03)) Press("MenuExitButton", top);
        else Press("MenuNewGameButton", top);
    }

    /// <summary>Now and then reduced motion goes on or off (play must not care), once per visit; then back.</summary>
    private void OnSettings(Facing top)
    {
        if (!settingChanged && Tour("settings: reduced motion", 0.3))
        {
            settingChanged = true;
            Press("SettingsMotionButton", top);
            return;
        }
        settingChanged = false;
        Press("BackSettingsButton", top);
    }

    private void OnPause(Facing top)
    {
        var intent = pauseIntent;
        pauseIntent = PauseIntent.Resume;
        switch (intent)
        {
            case PauseIntent.Replay:
                Press("ReplayPauseButton", top);
                break;
            case PauseIntent.Menu:
                Press("MenuPauseButton", top);
                break;
            case PauseIntent.Statistics:
                Press("StatisticsPauseButton", top);
                break;
            default:
                Press("ResumeButton", top);
                break;
        }
    }

    private void OnVictory(Facing top)
    {
        var g = game ??= StartGame(ManagerItem.IsExtend(ManagerItem.maxLevel), continued: true);
        if (g.Replays < 1 && Tour("victory: replay the level", 0.04))
        {
            g.Replays++;
            Press("ReplayVictoryButton", top);
        }
        else if (Tour("victory: menu, then continue", 0.04)) Press("MenuVictoryButton", top);
        else Press("NextLevelButton", top);
    }

    private void OnWinGame(Facing top)
    {
        if (game is not null) FinishGame("won", null);
        Press(winLeaves++ % 2 == 0 ? "NewGameWinButton" : "MenuWinButton", top);
    }

    private void OnTimeOut(Facing top)
    {
        if (game is null && leaving is { } way)
        {
            Press(way == Way.NewGame ? "ReplayTimeOutButton" : "MenuTimeOutButton", top);
            return;
        }
        var g = game ??= StartGame(ManagerItem.IsExtend(ManagerItem.maxLevel), continued: true);
        if (g.Plan == Plan.Win || g.Plan == Plan.Timeout && !g.Recovered && g.FirstLoss == Way.Recover)
        {
            // Games that come back retry with a video and skip the level in turn (never past the last one).
            var skip = g.Plan == Plan.Timeout && timeoutRecoveries % 2 == 1 && !PlayState.Current.OnLastLevel;
            if (!skip && WaitForVideo("TryAgainButton", top, () => { g.Recovered = true; timeoutRecoveries++; })) return;
            if (!PlayState.Current.OnLastLevel)
            {
                g.Recovered = true;
                timeoutRecoveries++;
                Press("NextLevelTimeOutButton", top);
                return;
            }
        }
        var leave = timeoutLeaves++ % 2 == 0 ? Way.NewGame : Way.Menu;
        FinishGame("timed out", leave);
        Press(leave == Way.NewGame ? "ReplayTimeOutButton" : "MenuTimeOutButton", top);
    }

    private void OnShuffle(Facing top)
    {
        if (game is null && leaving is { } way)
        {
            Press(way == Way.NewGame ? "NewGameShuffleButton" : "MenuShuffleButton", top);
            return;
        }
        var g = game ??= StartGame(ManagerItem.IsExtend(ManagerItem.maxLevel), continued: true);
        if ((g.Plan == Plan.Win || g.Plan == Plan.Shuffle && !g.Recovered && g.FirstLoss == Way.Recover)
            && WaitForVideo("ShuffleButton", top, () => g.Recovered = true)) return;
        var leave = shuffleLeaves++ % 2 == 0 ? Way.NewGame : Way.Menu;
        FinishGame("out of shuffles", leave);
        Press(leave == Way.NewGame ? "NewGameShuffleButton" : "MenuShuffleButton", top);
    }

    /// <summary>Presses a video button once a video has loaded, or waits for one; false once the player has given up waiting.</summary>
    private bool WaitForVideo(string name, Facing top, Action pressed)
    {
        var b = Button(name);
        if (b is { interactable: true })
        {
            videoWaitSince = null;
            closeVideoEarly = Tour("video: close before the reward", 0.3);
            pressed();
            Press(name, top);
            return true;
        }
        videoWaitSince ??= Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(videoWaitSince.Value) > VideoPatience)
        {
            videoWaitSince = null;
            return false;
        }
        if (options.IdleSleepMilliseconds > 0) Thread.Sleep(options.IdleSleepMilliseconds);
        return true;
    }

    private void OnPlay()
    {
        if (ControlClick.isWin) return; // the time left drains into points, and the game takes no pause meanwhile
        if (ControlClick.isEnd)
        {
            // Over, with its panel closed (a new game begun, then cancelled): the way out is the menu.
            pauseIntent = PauseIntent.Menu;
            Pause();
            return;
        }
        if (!GameView.Running || view.Away) return;
        var g = game ??= StartGame(ManagerItem.IsExtend(ManagerItem.maxLevel), continued: true);
        if (g.Plan == Plan.Timeout && (ControlClick.level >= g.LoseLevel || g.Recovered)) return; // let the clock run out
        if (!view.Settled) return;
        // A player taps once the matched tiles are gone; now and then one is quicker than that.
        var quick = view.TilesLeaving;
        if (quick && !Tour("tap while matched tiles are still leaving", 0.05)) return;

        if (Tour("pause, then resume", 0.002)) { pauseIntent = PauseIntent.Resume; Pause(); return; }
        if (g.Replays < 1 && Tour("pause, then replay the level", 0.0005)) { g.Replays++; pauseIntent = PauseIntent.Replay; Pause(); return; }
        if (Tour("pause, then menu and continue", 0.0005)) { pauseIntent = PauseIntent.Menu; Pause(); return; }
        if (Tour("pause, then statistics", 0.0005)) { pauseIntent = PauseIntent.Statistics; Pause(); return; }

        // A tile left selected (its partner tap landed on a tile already gone) is finished first, as a player would.
        if (view.Control._item1 is { } pending && !pending.IsGone() && view.IsListed(pending))
        {
            var partner = PartnerOf(pending);
            if (partner is null) Mismatch(pending, pending, selected: true);
            else Match(pending, partner, quick: false, selected: true);
            return;
        }

        if (!Rules.FindPair(Board.FromGrid(view.Control.mt.mt), out var first, out var second)) return; // no move: the clock will end the level
        var a = view.TileAt(first.I, first.J);
        var b = view.TileAt(second.I, second.J);
        if (a is null || b is null)
        {
            Fail($"the pair search offered {first} and {second} but no tile stands there");
            return;
        }
        if (Tour("tap a tile twice", 0.003)) Mismatch(a, a);
        else if (Tour("tap two different tiles", 0.003) && OtherKind(a) is { } other) Mismatch(a, other);
        else Match(a, b, quick);
    }

    /// <summary>A tile the path finder joins to this one, or null.</summary>
    private Item? PartnerOf(Item a)
    {
        var board = Board.FromGrid(view.Control.mt.mt);
        foreach (var o in view.Manager.list_item)
            if (o.GetComponent<Item>() is { } t && t != a && Rules.CanMatch(board, new Cell(a._i, a._j), new Cell(t._i, t._j), out _)) return t;
        return null;
    }

    private Item? OtherKind(Item a)
    {
        foreach (var o in view.Manager.list_item)
            if (o.GetComponent<Item>() is { } t && t._idItem != a._idItem) return t;
        return null;
    }

    private void Pause() => Press("PauseButton", Screen.Play);

    /// <summary>What a tap aimed at a tile caught: that tile, a matched one still leaving its cell, or something else.</summary>
    private sealed class Aim
    {
        public Item? Hit;
        public bool Leaving;
    }

    private void Match(Item a, Item b, bool quick, bool selected = false)
    {
        var score = ControlClick.score;
        int ai = a._i, aj = a._j, bi = b._i, bj = b._j;
        var first = new Aim();
        var second = new Aim();
        if (!selected) Tap(a, first, () => Selected(a, first));
        Tap(b, second, () =>
        {
            if (!GameView.Running && !ControlClick.isWin || view.Away) return; // the clock ran out under the tap
            // A quick tap may land on a matched tile still leaving its cell: it takes the tap, and makes no pair.
            if (first.Leaving || second.Leaving)
            {
                if (!ControlClick.score.Equals(score) || !view.IsListed(a) || !view.IsListed(b))
                    Fail($"a pair made with a tile that had left {(first.Leaving ? $"({ai}, {aj})" : $"({bi}, {bj})")} was not refused");
                return;
            }
            if (!ControlClick.score.Equals(score + 100f) || view.IsListed(a) || view.IsListed(b))
                Fail($"the pair ({ai}, {aj}) and ({bi}, {bj}) from the game's own search did not match (score {score} -> {ControlClick.score})");
        });
    }

    private void Mismatch(Item a, Item b, bool selected = false)
    {
        var score = ControlClick.score;
        var first = new Aim();
        if (!selected) Tap(a, first, () => Selected(a, first));
        Tap(b, new Aim(), () =>
        {
            if (!GameView.Running || view.Away) return;
            // A first tap that caught a leaving tile may have lost it by now: the second tap then starts a selection of its own.
            var cleared = view.Control._item1.IsGone() || first.Leaving;
            if (!ControlClick.score.Equals(score) || !view.IsListed(a) || !view.IsListed(b) || !cleared)
                Fail($"tapping ({a._i}, {a._j}) and then ({b._i}, {b._j}) of another kind, or the same tile again, was not refused");
        });
    }

    /// <summary>The first tap of a pair selects whatever tile it caught.</summary>
    private void Selected(Item tile, Aim aim)
    {
        if (!GameView.Running || view.Away) return;
        var got = view.Control._item1;
        if (ReferenceEquals(got, aim.Hit) && aim.Hit is not null) return;
        Fail($"a tap at {pointer} on the tile at ({tile._i}, {tile._j}) caught {Describe(aim.Hit)} but selected {Describe(got)}");
    }

    private string Describe(Item? t) =>
        t is null ? "nothing" : $"the tile of ({t._i}, {t._j}){(view.IsListed(t) ? "" : ", which has left the board")}";

    private void Remember(string action)
    {
        trail.Enqueue($"{Frames}: {action}");
        if (trail.Count > 12) trail.Dequeue();
    }

    private void Tap(Item tile, Aim aim, Action after)
    {
        Remember($"tap ({tile._i}, {tile._j}) kind {tile._idItem}");
        var p = scene.Camera.WorldToScreen(tile.transform.position, scene.ScreenSize);
        // The ray is cast on the scene as the tap's frame will find it: nothing changes the board before the tap is read.
        void Before()
        {
            aim.Hit = scene.Physics.Raycast(p, 100f, out var hit) ? hit.GetComponent<Item>() : null;
            aim.Leaving = aim.Hit is not null && !view.IsListed(aim.Hit);
            if (aim.Hit is null || !ReferenceEquals(aim.Hit, tile) && !aim.Leaving)
                Fail($"a tap at {p} aimed at the tile of ({tile._i}, {tile._j}) would catch {Describe(aim.Hit)}");
        }
        steps.Enqueue(new Input(StepKind.Down, p, default, after, true, Before));
        steps.Enqueue(new Input(StepKind.Up, p, default, null, true));
        for (var n = 0; n < options.Pace; n++) steps.Enqueue(default);
    }

    // ---- pressing buttons -------------------------------------------------------------------------

    private UiButton? Button(string name) => scene.Find(name) is { } o && o.activeInHierarchy ? o.GetComponent<UiButton>() : null;

    /// <summary>Presses a named button: a click on its laid-out centre, or now and then its key.</summary>
    private void Press(string name, Facing top, Action? after = null)
    {
        var o = scene.Find(name);
        var b = o is not null && o.activeInHierarchy ? o.GetComponent<UiButton>() : null;
        var e = o?.GetComponent<UiElement>();
        if (b is null || e is null)
        {
            Fail($"there is no {name} to press on the {top} screen");
            return;
        }
        if (!b.interactable) return; // greyed out: wait for it
        if (name == lastButton && top == lastButtonScreen)
        {
            if (++sameButtonPresses >= 5)
            {
                Fail($"pressing {name} on the {top} screen does nothing");
                return;
            }
        }
        else
        {
            lastButton = name;
            lastButtonScreen = top;
            sameButtonPresses = 1;
        }

        var centre = scene.Ui.ScreenCenter(e);
        var reachable = ReferenceEquals(scene.Ui.HitTest(centre), e);
        var key = Controls.KeyOf(b);
        var keyWorks = key.Key != Engine.Input.Key.None && ReferenceEquals(scene.Ui.FindKeyButton(key.Key, key.Modifiers), b);
        Remember($"{name} on {top}");
        presses[name] = presses.GetValueOrDefault(name) + 1;
        if (name is "ReplayTimeOutButton" or "NewGameShuffleButton" or "MenuNewGameButton" or "BeginNewGameButton") newGameFrom = top;
        if (name is "TryAgainButton" or "ShuffleButton") videoFor = name == "TryAgainButton" ? "retry" : "refill";
        if (keyWorks && (!reachable || rng.NextDouble() < 0.25))
        {
            Key(key, top, after);
            return;
        }
        if (!reachable)
        {
            Fail($"{name} on the {top} screen is covered and has no key");
            return;
        }
        steps.Enqueue(new Input(StepKind.Down, centre, default, null, true));
        steps.Enqueue(new Input(StepKind.Up, centre, default, after, true));
        for (var n = 0; n < options.Pace; n++) steps.Enqueue(default);
    }

    private void Key(KeyChord key, Facing top, Action? after = null)
    {
        steps.Enqueue(new Input(StepKind.Key, pointer, key, after, true));
        for (var n = 0; n < options.Pace; n++) steps.Enqueue(default);
    }

    /// <summary>Continues the saved game and checks that what comes back is what was saved.</summary>
    private void PressContinue(string name, Facing top)
    {
        int level = SavedSettings.GetInt(SavedSettings.Level), max = SavedSettings.GetInt(SavedSettings.MaxLevel);
        int stock = SavedSettings.GetInt(SavedSettings.Shuffle);
        float score = SavedSettings.GetFloat(SavedSettings.Score), clock = SavedSettings.GetFloat(SavedSettings.CurrentTime);
        bool anyEmpty = false, allEmpty = true;
        for (var n = 0; n < storedCells.Length; n++)
        {
            var v = SavedSettings.GetInt(SavedSettings.cellKey(n));
            storedCells[n] = v < 0 ? Matrix.Empty : v;
            anyEmpty |= v < 0;
            allEmpty &= v < 0;
        }
        var fresh = game is null;
        Press(name, top, after: () =>
        {
            var what = $"continuing level {level} of {max}, score {TextScript.Number(score)}";
            if (ControlClick.level != level || ManagerItem.maxLevel != max || ControlClick.numChange != stock || !ControlClick.score.Equals(score))
                Fail($"{what}, stock {stock}, came back as level {ControlClick.level} of {ManagerItem.maxLevel}, score {ControlClick.score}, stock {ControlClick.numChange}");
            else if (allEmpty ? view.Manager.list_item.Count != SaveDigest.Cells : anyEmpty && !SameBoard())
                Fail($"{what}: the board that came back is not the saved one");
            else if (!allEmpty && !(ControlClick.currentTime <= clock && ControlClick.currentTime >= clock - 0.11f))
                Fail($"{what}: the clock came back at {ControlClick.currentTime} s, not the saved {clock} s");
            if (Failure is not null) return;
            if (fresh)
            {
                var g = StartGame(ManagerItem.IsExtend(max), continued: true);
                g.LastStock = ControlClick.numChange;
                output.WriteLine($"continued: {(ManagerItem.IsExtend(max) ? "extend" : "classic")} level {level}, score {TextScript.Number(score)}, {view.Manager.list_item.Count} tiles");
            }
        });
    }

    private bool SameBoard()
    {
        var grid = view.Grid;
        for (var n = 0; n < storedCells.Length; n++)
            if (grid[n / Config.col, n % Config.col] != storedCells[n]) return false;
        return true;
    }

    // ---- games ------------------------------------------------------------------------------------

    private Game StartGame(bool extend, bool continued)
    {
        var levels = extend ? ManagerItem.ExtendLevels : ManagerItem.ClassicLevels;
        var lose = options.Lose == AutoplayLose.Mixed ? MixedTurns[gameCount % MixedTurns.Length] : options.Lose;
        var g = new Game
        {
            Number = ++gameCount,
            Extend = extend,
            Plan = lose switch { AutoplayLose.Timeout => Plan.Timeout, AutoplayLose.Shuffle => Plan.Shuffle, _ => Plan.Win },
            StartFrame = Frames,
            LastStock = ControlClick.numChange,
        };
        var from = continued ? Math.Clamp(ControlClick.level, 1, levels) : 1;
        g.LoseLevel = rng.Next(from, levels + 1);
        if (g.Plan == Plan.Timeout) g.FirstLoss = timeoutGames++ % 3 == 2 ? Way.NewGame : Way.Recover;
        if (g.Plan == Plan.Shuffle) g.FirstLoss = shuffleGames++ % 2 == 1 ? Way.NewGame : Way.Recover;
        game = g;
        leaving = null;
        return g;
    }

    private void FinishGame(string outcome, Way? leave)
    {
        if (game is not { } g) return;
        game = null;
        leaving = leave;
        GamesFinished++;
        var mode = g.Extend ? "extend" : "classic";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game {g.Number}: {mode}, {outcome}, levels cleared {g.LevelsCleared}, score {TextScript.Number(ControlClick.score)}, shuffles {g.Shuffles}, frames {Frames - g.StartFrame}"));
        if (options.MeasureMemory) output.WriteLine(MemoryLine(GamesFinished, Frames));
    }

    /// <summary>"memory after game N (frame F): ..." in KB, after a collection that hands freed memory back to the system.</summary>
    public static string MemoryLine(int games, long frames)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var managed = GC.GetTotalMemory(forceFullCollection: false) / 1024;
        using var self = Process.GetCurrentProcess();
        var line = string.Create(CultureInfo.InvariantCulture, $"memory after game {games} (frame {frames}): managed {managed} KB, resident {self.WorkingSet64 / 1024} KB");
        // Resident memory also holds code paged in and compiled as play reaches new paths; the anonymous part is what a leak grows.
        const string status = "/proc/self/status";
        if (File.Exists(status))
            foreach (var l in File.ReadLines(status))
                if (l.StartsWith("RssAnon:", StringComparison.Ordinal))
                    line += ", anonymous " + l["RssAnon:".Length..].Trim().Replace(" kB", " KB", StringComparison.Ordinal);
        return line;
    }

    /// <summary>True the first time a detour comes up in the run, then with the given chance: every path gets walked early.</summary>
    private bool Tour(string what, double chance)
    {
        if (options.Straight) return false;
        if (toured.Add(what)) return true;
        return rng.NextDouble() < chance;
    }

    /// <summary>One line for the end of the run.</summary>
    public string Summary()
    {
        var missing = EveryScreen.Where(s => !seen.Contains(s)).ToArray();
        var unpressed = EveryButton.Where(b => !presses.ContainsKey(b)).ToArray();
        var text = string.Create(CultureInfo.InvariantCulture, $"autoplay: seed {Seed}, {GamesFinished} games, {Frames} frames");
        text += missing.Length == 0 ? ", every screen shown" : ", never shown: " + string.Join(", ", missing);
        return text + (unpressed.Length == 0 ? ", every button pressed" : ", never pressed: " + string.Join(", ", unpressed));
    }
}
