using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using Pairpath.Text;

namespace Pairpath;

/// <summary>The screens' buttons. Each handler switches panels and sets the shared state the play controller and the tile manager poll.</summary>
public sealed partial class ButtonScript : Component
{
    public ButtonScript(PlayState game) => this.game = game;

    /// <summary>The game whose buttons these are.</summary>
    public readonly PlayState game;

    /// <summary>The name field of the name question (<see cref="Screen.Name"/>).</summary>
    public NameEntry? nameEntry;
    public GameObject? audioButton;
    public GameObject? soundObj;
    public Picture? soundOn;
    public Picture? soundOff;
    public GameObject? hintBorder1;
    public GameObject? hintBorder2;

    public bool isVideo;
    public bool isShuffle;
    public bool isSound = true;
    public bool isRewardBasedVideo;

    // The lock as it was when the start screen's Exit opened the exit dialog (set there, clear for every other Exit).
    private bool exitKeepsLock;

    // The lock as it was when the high scores opened (set on Welcome back).
    private bool topKeepsLock;

    /// <summary>The store page, from the build settings.</summary>
    public string storeUrl = "";

    private ManagerItem? Manager => scene.MainCameraObject?.GetComponent<ManagerItem>();

    private ScreenSet? screens;
    private ScreenSet? Screens => screens ??= ScreenSet.Of(scene);

    private void Show(Screen screen) => Screens?.Show(screen);

    private void Hide(Screen screen) => Screens?.Hide(screen);

    private void Open(Screen screen, params Screen[] covers) => Screens?.Open(screen, covers);

    private void Close(Screen screen) => Screens?.Close(screen);

    // The enter and leave steps of the dialogs, given with their declarations (scene/Screens.cs). The dialog lock
    // (ManagerItem.isClick) is taken by the dialogs that open from a running screen and given back as they go.

    internal void EnterTop()
    {
        topKeepsLock = game.isClick;
        game.isClick = true;
        game.isUpdateHighScore = true;
        game.isUpdateHighScoreExtend = true;
    }

    /// <summary>The lock goes back as the screen beneath had it: taken on Welcome back, which offers to continue.</summary>
    internal void LeaveTop()
    {
        game.isClick = topKeepsLock;
        topKeepsLock = false;
    }

    internal void TakeLock() => game.isClick = true;

    internal void GiveBackLock() => game.isClick = false;

    internal void EnterPause()
    {
        game.isClick = true;
        game.isPause = true;
    }

    internal void LeavePause()
    {
        game.isClick = false;
        game.isPause = false;
    }

    internal void LeaveExit()
    {
        game.isClick = exitKeepsLock;
        exitKeepsLock = false;
    }

    public void ButtonSound() => audioButton?.GetComponent<AudioSource>()?.Play();

    /// <summary>
    /// A level waits on the ready screen: <paramref name="from"/> closes, the clock is full at <paramref name="limit"/>
    /// and the tile manager deals a fresh board in its next frame. What else a start changes is each button's own.
    /// </summary>
    private void ReadyLevel(Screen from, float limit)
    {
        ButtonSound();
        Show(Screen.Ready);
        Hide(from);
        game.time = limit;
        game.currentTime = game.time;
        game.fillAmount = 1f;
        // The clock only saves itself while it runs, so the full time is saved at once: a game closed on the ready
        // screen would otherwise continue with the old level's leftover, or below zero after a time-out.
        game.Store.SetFloat(SavedSettings.CurrentTime, game.currentTime);
        StoreLevelScore(game);
        game.isReady = false;
        game.isNextLevel = true;
        UndoHistory.Clear(game); // a level is taken back to its start, never into the one before
    }

    /// <summary>
    /// "LevelScore" is the score at the start of the level in progress, which a retry restores. A win's count-down writes
    /// it for the next level; every other way into a level (a skip after a time-out, a replay, a new game) writes it as
    /// the level starts, or a retry would bring back a score from some earlier level, or an earlier game.
    /// </summary>
    internal static void StoreLevelScore(PlayState game) => game.Store.SetFloat(SavedSettings.LevelScore, game.score);


    public void ReadyButton()
    {
        ButtonSound();
        // The level goes live as the ready screen closes, which needs a screen to close.
        if (Screens?.Panel(Screen.Ready) is { transform.childCount: > 0 }) game.isReady = true;
        Hide(Screen.Ready);
    }

    public void TryAgainButton()
    {
        if (!isRewardBasedVideo) return;
        UserOptToWatchAd();
        isRewardBasedVideo = false;
        game.level = game.Store.GetInt(SavedSettings.Level);
        game.score = game.level >= 2 ? game.Store.GetFloat(SavedSettings.LevelScore) : 0f;
        ReadyLevel(Screen.TimeOut, LevelTime.FreshStartSeconds);
        game.isReplay = true;
        game.isEnd = false;
        game.isUpdateScore = true;
        StoreResumedGame();
        RemoveHint();
    }

    public void ShuffleButton()
    {
        if (!isRewardBasedVideo) return;
        UserOptToWatchAd();
        // The refill comes only as the video closes: without a video on screen the game would go on with the
        // stock used up, and its first match would end it.
        if (!isVideoOpen) return;
        Hide(Screen.Shuffle);
        isShuffle = true;
        isRewardBasedVideo = false;
        game.isEnd = false;
        SavedProgress.SetCanContinue(game, true);
    }

    public void TopButton()
    {
        if (game.isClick) return;
        Open(Screen.Top);
    }

    public void BackTopButton() => Close(Screen.Top);

    /// <summary>
    /// The high scores over Welcome back: that screen holds the dialog lock (it offers to continue), so the board opens
    /// without the lock's test, and closing it gives the lock back as Welcome back had it.
    /// </summary>
    public void BeginTopButton()
    {
        if (Screens?.Current != Screen.Begin) return;
        ButtonSound();
        Open(Screen.Top);
    }

    // The statistics open over the start screens, the menu and the pause dialog alike, and close back to them: the
    // screen is modal, so nothing under it needs the dialog lock.

    public void StatisticsButton()
    {
        ButtonSound();
        Open(Screen.Statistics);
    }

    public void BackStatisticsButton()
    {
        ButtonSound();
        Close(Screen.Statistics);
    }

    public void ResetStatisticsButton()
    {
        ButtonSound();
        Open(Screen.ResetStatistics);
    }

    public void ResetStatisticsOkButton()
    {
        ButtonSound();
        Statistics.Reset(game);
        History.Reset(game);
        Close(Screen.ResetStatistics);
    }

    public void ResetStatisticsCancelButton() => Close(Screen.ResetStatistics);

    /// <summary>The game that just ended is on the board: its player is asked for a name, the last one given offered.</summary>
    public void AskName(bool extend, int rank)
    {
        HighScores.Asking(game);
        var entry = HighScores.Board(game, extend).highScoreBoard![rank - 1];
        nameEntry?.Begin(extend, rank, entry.score, HighScores.LastName(game));
        Open(Screen.Name);
    }

    public void NameOkButton()
    {
        ButtonSound();
        if (nameEntry is not null)
        {
            nameEntry.TakeInput();
            HighScores.Name(game, nameEntry.Extend, nameEntry.Text);
        }
        Close(Screen.Name);
    }

    /// <summary>The entry keeps the name it was made with: the last one given, or the default.</summary>
    public void NameSkipButton() => Close(Screen.Name);

    public void NextLevelButton()
    {
        if (game.OnLastLevel) return; // the game is complete; there is no further level
        game.level++;
        ReadyLevel(Screen.Victory, LevelTime.Limit(game.level));
        game.isWin = false;
        game.isSoundWin = false;
        game.isUpdateStage = true;
        game.Store.SetInt(SavedSettings.Level, game.level);
        showInterstitial();
    }

    public void MenuVictoryButton()
    {
        ButtonSound();
        Show(Screen.Menu);
        Hide(Screen.Play);
        Hide(Screen.Victory);
        Hide(Screen.WinGame);
        game.isWin = false;
        game.isReady = false;
    }

    public void PauseButton()
    {
        if (game.isClick) return;
        // The board is cleared and its bonus is being counted; the victory panel follows in a moment. Leaving from
        // a pause here would skip the win's records and carry the win over onto the next board.
        if (game.isWin) return;
        ButtonSound();
        Open(Screen.Pause);
    }

    public void ResumeButton()
    {
        ButtonSound();
        Close(Screen.Pause);
    }

    public void ReplayVictoryButton()
    {
        // A replay gets a fresh board and can be won again.
        ReadyLevel(Screen.Victory, LevelTime.Limit(game.level));
        game.isUpdateScore = true;
        game.isWin = false;
        game.isReplay = true;
        game.isSoundWin = false;
        // The cleared board already saved the next level; this one is played again, and a continue must find it.
        game.Store.SetInt(SavedSettings.Level, game.level);
    }

    public void ReplayPauseButton()
    {
        if (scene.MainCameraObject?.GetComponent<Puzzles.PuzzleSession>() is { Playing: not Puzzles.PuzzleSession.Kind.None } session)
        {
            // A daily or designed board starts again as it was dealt, not as a random one.
            game.isPause = false;
            game.isClick = false;
            RemoveHint();
            session.Restart();
            return;
        }
        game.score = game.Store.GetFloat(SavedSettings.Score); // before the start, which stores the level's score
        ReadyLevel(Screen.Pause, LevelTime.Limit(game.level)); // the pause goes, and gives back its lock
        game.isReplay = true;
        game.isUpdateScore = true;
        game.isSoundWin = false;
        RemoveHint();
    }

    public void MenuPauseButton()
    {
        ButtonSound();
        Show(Screen.Menu);
        Hide(Screen.Play);
        Hide(Screen.Pause); // and gives back its lock
        game.isReady = false;
        RemoveHint();
    }

    /// <summary>The time-out's Menu button: asks first, since the menu gives up the retry and the skip.</summary>
    public void AskMenuTimeOutButton()
    {
        ButtonSound();
        Open(Screen.LeaveTimeOut);
    }

    public void LeaveTimeOutCancelButton()
    {
        ButtonSound();
        Close(Screen.LeaveTimeOut);
    }

    public void MenuTimeOutButton()
    {
        ButtonSound();
        Hide(Screen.LeaveTimeOut);
        Show(Screen.Menu);
        Hide(Screen.Play);
        Hide(Screen.TimeOut);
        game.isEnd = false;
        game.isReady = false;
        RemoveHint();
    }

    public void ReplayTimeOutButton()
    {
        Open(Screen.NewGame, Screen.Begin, Screen.TimeOut);
        showInterstitial();
    }

    public void NextLevelTimeOutButton()
    {
        if (game.OnLastLevel) return;
        game.level++;
        ReadyLevel(Screen.TimeOut, LevelTime.Limit(game.level));
        game.isEnd = false;
        game.isSoundWin = false;
        game.isUpdateStage = true;
        StoreResumedGame();
    }

    /// <summary>After the last level: straight to the choice of mode.</summary>
    public void NewGameWinButton()
    {
        ButtonSound();
        Hide(Screen.WinGame);
        Hide(Screen.Victory);
        Hide(Screen.Play);
        Show(Screen.Mode);
        game.isWin = false;
        game.isReady = false;
        game.isClick = false;
    }

    /// <summary>Out of shuffles, the player may also leave for the menu.</summary>
    public void MenuShuffleButton()
    {
        ButtonSound();
        Show(Screen.Menu);
        Hide(Screen.Play);
        Hide(Screen.Shuffle);
        game.isEnd = false;
        game.isReady = false;
        RemoveHint();
    }

    /// <summary>On to the choice of mode: the screen the question was asked over stays behind.</summary>
    public void NewGameOkButton()
    {
        game.isClick = false;
        ButtonSound();
        Show(Screen.Mode);
        Hide(Screen.NewGame);
    }

    /// <summary>
    /// Back to the screen the question was asked over (start screen, time-out, shuffle): without it the player would
    /// face a blank screen or a stopped board with no way on.
    /// </summary>
    public void NewGameCancelButton() => Close(Screen.NewGame);

    public void ExitButton()
    {
        if (game.isClick) return;
        Open(Screen.Exit);
    }

    /// <summary>
    /// The start screen's Exit asks first too. That screen holds the dialog lock while a saved game waits, so the lock
    /// is not a guard here, and a cancel gives it back as it was.
    /// </summary>
    public void ExitBeginButton()
    {
        exitKeepsLock = game.isClick;
        Open(Screen.Exit);
    }

    public void ExitGameOkButton()
    {
        game.Store.Flush();
        scene.App.Quit();
    }

    public void ExitGameCancelButton() => Close(Screen.Exit);

    public void SoundOnOff()
    {
        var image = soundObj?.GetComponent<UiImage>();
        if (isSound)
        {
            isSound = false;
            if (image is not null) image.sprite = soundOn;
            scene.Audio.PauseAll();
        }
        else
        {
            isSound = true;
            if (image is not null) image.sprite = soundOff;
            scene.Audio.ResumeAll();
        }
        game.Preferences.SoundOn = isSound;
        game.Preferences.Changed();
    }

    /// <summary>
    /// The switch starts from what the audio does: a run started silent (<c>--mute</c>, or the player's preference)
    /// shows the sound as off, and the first press turns it on.
    /// </summary>
    private void StartSound()
    {
        isSound = !scene.Audio.Paused;
        if (soundObj?.GetComponent<UiImage>() is { } image) image.sprite = isSound ? soundOff : soundOn;
    }

    /// <summary>What the store button says when this build names no store page.</summary>
    public static string NoStorePage => Strings.Get("notice.noStorePage");

    /// <summary>What the store button says when no browser took the address.</summary>
    public static string NoBrowser(string address) => Strings.Format("notice.noBrowser", address);

    public void ShowStoreButton()
    {
        // Only a web address from the build settings is ever opened, never text from the save or the pointer.
        if (!AppServices.IsWebAddress(storeUrl))
        {
            Notices.Show(scene, NoStorePage);
            return;
        }
        var address = storeUrl;
        void Failed() => Notices.Show(scene, NoBrowser(address), 8f);
        if (!scene.App.OpenUrl(address, _ => scene.GameThread.Post(Failed))) Failed();
    }

    public void RemoveHint()
    {
        var away = new Vector3(0f, -10f, 0f);
        if (hintBorder1 is not null) hintBorder1.transform.position = away;
        if (hintBorder2 is not null) hintBorder2.transform.position = away;
        hinted1 = null;
        hinted2 = null;
    }

    /// <summary>A game resumed after a time-out is saved at once (its clock with the ready screen), so closing the window does not lose it.</summary>
    private void StoreResumedGame()
    {
        SavedProgress.SetCanContinue(game, true);
        game.Store.SetInt(SavedSettings.Level, game.level);
        game.Store.SetFloat(SavedSettings.Score, game.score);
    }

    public override void Update()
    {
        if (game.isEnd && !isVideo)
        {
            showInterstitial();
            isVideo = true;
        }
        FollowFocus();
        UpdateHint();
        FollowFullscreenKey();
    }
}
