using Pairpath.Engine;
using Pairpath.Engine.Audio;

namespace Pairpath;

/// <summary>Starting, continuing and rebuilding a game.</summary>
public sealed partial class ManagerItem
{
    public GameObject? audioButton;
    public GameObject? HighScoreWin;
    public GameObject? HighScoreTimeout;

    private ScreenSet? screens;
    private ScreenSet? Screens => screens ??= ScreenSet.Of(scene);

    private void Show(Screen screen) => Screens?.Show(screen);

    private void Hide(Screen screen) => Screens?.Hide(screen);

    public const int ClassicLevels = 7;
    public const int ExtendLevels = 12;
    public const int ExtendShuffles = 12;

    /// <summary>First frame: the start screen when a saved game can be continued, else the choice of mode.</summary>
    private void StartFlow()
    {
        if (game.Store.GetInt(SavedSettings.SaveHint) == 0) game.Store.SetInt(SavedSettings.SaveHint, 5);
        // The records are on screen from the first frame and a new record must be able to beat them: a NaN
        // or an infinity from a damaged file would show as such and never be beaten. "LevelScore" is read
        // by a retry, which can come before this game has written it (a level skipped after a time-out).
        SavedProgress.Score(game, SavedSettings.HighScore);
        SavedProgress.Score(game, SavedSettings.HighScoreExtend);
        SavedProgress.Score(game, SavedSettings.LevelScore);
        Statistics.Hold(game);
        History.Hold(game);
        HighScores.Hold(game);
        if (SavedProgress.CanContinue(game))
        {
            Show(Screen.Begin);
            game.isClick = true;
        }
        else
        {
            Show(Screen.Mode);
            Hide(Screen.Begin);
            game.isClick = false;
        }
    }

    public override void Update() => ServeNextLevel();

    /// <summary>A level-start button asked for a fresh board.</summary>
    private void ServeNextLevel()
    {
        if (!game.isNextLevel) return;
        RemoveListItem();
        mt!.RandomMT();
        addItem();
        showEffect(0);
        game.isNextLevel = false;
    }

    public void ButtonNew()
    {
        if (game.isClick) return;
        game.isClick = true;
        Screens?.Open(Screen.NewGame, Screen.Begin, Screen.Shuffle);
    }

    public void ButtonReplay() => Screens?.Open(Screen.NewGame, Screen.Begin, Screen.TimeOut);

    /// <summary>Continues the saved game.</summary>
    public void ButtonPlay()
    {
        // The save may be damaged or edited: each value is held to what the game could have written.
        var levels = SavedProgress.MaxLevel(game);
        Relaxed.Continued(game, levels);
        BeginPlay(levels, Screen.Begin);
        game.level = SavedProgress.Level(game, levels);
        game.numChange = SavedProgress.Shuffle(game);
        game.score = SavedProgress.Score(game, SavedSettings.Score);
        game.time = LevelTime.ContinueLimit(game.level);
        game.currentTime = SavedProgress.TimeLeft(game, game.time);

        // Tiles of a game still on the board must not stay under the restored one.
        RemoveListItem();
        var damaged = mt!.LevelRandomMT();
        if (damaged || !BoardCanBeCleared())
        {
            // A board that cannot be played is replaced, and the level starts afresh with its full time:
            // the cleared board of a game left on the victory panel (the stored level is already the next
            // one), a kind past the picture set (dealt anew already), or a kind left an odd number of
            // times. Tiles leave only in pairs, so that means a damaged or edited file; such a board could
            // never be cleared, and once its pairs were gone the shuffle would spend the whole stock at once.
            if (!damaged) mt.RandomMT();
            game.currentTime = game.time;
            game.fillAmount = 1f;
            ButtonScript.StoreLevelScore(game); // the level starts here, and a retry must come back to this score
            addItem();
            showEffect(0);
            UndoHistory.Clear(game);
        }
        else
        {
            addItem();
            UndoHistory.Restore(game, game.level, BoardOfTiles(), mt.maxImage);
        }
        // A stored board need not have a move (the last shuffle of a used-up stock may have left none, or the file
        // was edited), and nothing but a match would look for one: shuffle as after a match. A stock stored as used
        // up means the game had ended on it and a refill by video was asked for but never came (the window was
        // closed, or the machine went down, while the video played): the game ends again as it ended then, on the
        // refill offer, rather than run on until its first match ends it.
        if (game.numChange < 0 || !cc.searchHint()) cc.activeSearhHint();
    }

    public void ButtonClassic() => StartGame(ClassicLevels, 0);

    public void ButtonExtend() => StartGame(ExtendLevels, ExtendShuffles);

    /// <summary>A relaxed game: the Extend levels and slides, no clock, no limits.</summary>
    public void ButtonRelaxed() => StartGame(ExtendLevels, ExtendShuffles, relaxed: true);

    private void StartGame(int levels, int shuffles, bool relaxed = false)
    {
        // Before the keys of the new game are written: a game given up for it is told by the store.
        if (!relaxed)
        {
            Statistics.GameStarted(game, IsExtend(levels));
            History.GameStarted(game, IsExtend(levels));
        }
        else History.SetAside(game);
        Relaxed.GameStarted(game, relaxed);
        HighScores.GameStarted(game);
        BeginPlay(levels, Screen.Mode);
        game.Store.SetInt(SavedSettings.MaxLevel, levels);
        game.numChange = shuffles;
        game.Store.SetInt(SavedSettings.Shuffle, shuffles);
        audioButton?.GetComponent<AudioSource>()?.Play();
        RemoveListItem();
        game.level = 1;
        game.Store.SetInt(SavedSettings.Level, 1);
        game.score = 0;
        game.isEnd = false;
        SavedProgress.SetCanContinue(game, true);
        game.Store.SetFloat(SavedSettings.Score, 0f);
        game.time = LevelTime.FreshStartSeconds;
        game.currentTime = LevelTime.FreshStartSeconds;
        mt!.LevelStart();
        addItem();
        showEffect(0);
        ButtonScript.StoreLevelScore(game); // after the board, which a new game stores right after its "Score"
        UndoHistory.Clear(game);
    }

    /// <summary>
    /// A game of the mode with this many levels goes straight into play, without the ready screen: <paramref name="from"/>
    /// and the menu close, the playing screen opens, every HUD label refreshes and the clock runs from the next frame.
    /// The caller sets the level, the score, the stock, the clock and the board.
    /// </summary>
    private void BeginPlay(int levels, Screen from)
    {
        game.isClick = false;
        game.maxLevel = levels;
        var extend = IsExtend(levels);
        isClassic = !extend;
        SetHighScoreLabels(extend);
        game.isUpdateChange = true;
        game.isUpdateStage = true;
        game.isUpdateScore = true;
        game.isReady = true;
        game.isSoundWin = false;
        Show(Screen.Play);
        Hide(from);
        Hide(Screen.Menu);
    }

    /// <summary>A mode of 8 levels or more is Extend: how a saved game's mode is told from its stored level count.</summary>
    public static bool IsExtend(int levels) => levels > ClassicLevels;

    private void SetHighScoreLabels(bool extend)
    {
        var win = HighScoreWin?.GetComponent<TextScript>();
        if (win is not null) win.isExtend = extend;
        var timeout = HighScoreTimeout?.GetComponent<TextScript>();
        if (timeout is not null) timeout.isExtend = extend;
    }

    /// <summary>At least one tile, and every kind an even number of times (the restore has dealt anew a kind past the pictures).</summary>
    private bool BoardCanBeCleared() => SavedProgress.CanBePlayed(mt.mt.Cast<int>(), mt.maxImage);
}
