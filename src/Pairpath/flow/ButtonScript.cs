using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Ui;

namespace Pairpath;

/// <summary>The screens' buttons. Each handler switches panels and sets the shared state the play controller and the tile manager poll.</summary>
public sealed partial class ButtonScript : Component
{
    public GameObject? UIReady;
    public GameObject? UIBG;
    public GameObject? UIInGame;
    public GameObject? UIPause;
    public GameObject? UIVictory;
    public GameObject? UITimeOut;
    public GameObject? UIGameMode;
    public GameObject? UINewGame;
    public GameObject? UIExit;
    public GameObject? UIGameBegin;
    public GameObject? UITop;
    public GameObject? UIShuffle;
    public GameObject? UIWinGame;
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

    /// <summary>The store page, from the build settings.</summary>
    public string storeUrl = "";

    private ManagerItem? Manager => scene.MainCameraObject?.GetComponent<ManagerItem>();

    private void ButtonSound() => audioButton?.GetComponent<AudioSource>()?.Play();

    /// <summary>Sets the level's full time: 365 - 5 x level seconds.</summary>
    private static void LevelTime()
    {
        ControlClick.time = 365L - 5L * ControlClick.level;
        ControlClick.currentTime = ControlClick.time;
        ControlClick.fillAmount = 1f;
        StoreClock();
    }

    /// <summary>
    /// The clock only saves itself while it runs, so a level started on the ready screen saves its full time at once:
    /// a game closed there would otherwise continue with the old level's leftover, or below zero after a time-out.
    /// </summary>
    private static void StoreClock() => SavedSettings.SetFloat(SavedSettings.CurrentTime, ControlClick.currentTime);

    /// <summary>The mode's last level has been reached, so nothing beyond it may be started.</summary>
    public static bool OnLastLevel => ControlClick.level >= ManagerItem.maxLevel;

    public void ReadyButton()
    {
        ButtonSound();
        if (UIReady is null) return;
        // The level goes live as the ready screen closes, which needs a screen to close.
        for (var i = 0; i < UIReady.transform.childCount; i++)
        {
            UIReady.transform.GetChild(i).gameObject.SetActive(false);
            ControlClick.isReady = true;
        }
    }

    public void TryAgainButton()
    {
        if (!isRewardBasedVideo) return;
        UserOptToWatchAd();
        isRewardBasedVideo = false;
        ButtonSound();
        Panels.setChildrenActive(UIReady, true);
        Panels.setChildrenActive(UITimeOut, false);
        ControlClick.level = SavedSettings.GetInt(SavedSettings.Level);
        ControlClick.score = ControlClick.level >= 2 ? SavedSettings.GetFloat(SavedSettings.LevelScore) : 0f;
        ControlClick.time = 360f;
        ControlClick.currentTime = ControlClick.time;
        ControlClick.fillAmount = 1f;
        ControlClick.isReady = false;
        ControlClick.isReplay = true;
        ControlClick.isEnd = false;
        ControlClick.isUpdateScore = true;
        ControlClick.isNextLevel = true;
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
        Panels.setChildrenActive(UIShuffle, false);
        isShuffle = true;
        isRewardBasedVideo = false;
        ControlClick.isEnd = false;
        SavedSettings.SetInt(SavedSettings.IsEnd, 1);
    }

    public void TopButton()
    {
        if (ManagerItem.isClick) return;
        Panels.setChildrenActive(UITop, true);
        ManagerItem.isClick = true;
        ControlClick.isUpdateHighScore = true;
        ControlClick.isUpdateHighScoreExtend = true;
    }

    public void BackTopButton()
    {
        Panels.setChildrenActive(UITop, false);
        ManagerItem.isClick = false;
    }

    public void NextLevelButton()
    {
        if (OnLastLevel) return; // the game is complete; there is no further level
        ButtonSound();
        Panels.setChildrenActive(UIReady, true);
        Panels.setChildrenActive(UIVictory, false);
        ControlClick.level++;
        LevelTime();
        ControlClick.isReady = false;
        ControlClick.isWin = false;
        ControlClick.isSoundWin = false;
        ControlClick.isUpdateStage = true;
        ControlClick.isNextLevel = true;
        SavedSettings.SetInt(SavedSettings.Level, ControlClick.level);
        showInterstitial();
    }

    public void MenuVictoryButton()
    {
        ButtonSound();
        ShowMenu();
        Panels.setChildrenActive(UIInGame, false);
        Panels.setChildrenActive(UIVictory, false);
        Panels.setChildrenActive(UIWinGame, false);
        ControlClick.isWin = false;
        ControlClick.isReady = false;
    }

    public void PauseButton()
    {
        if (ManagerItem.isClick) return;
        // The board is cleared and its bonus is being counted; the victory panel follows in a moment. Leaving from
        // a pause here would skip the win's records and carry the win over onto the next board.
        if (ControlClick.isWin) return;
        ManagerItem.isClick = true;
        ButtonSound();
        Panels.setChildrenActive(UIPause, true);
        ControlClick.isPause = true;
    }

    public void ResumeButton()
    {
        ManagerItem.isClick = false;
        ButtonSound();
        Panels.setChildrenActive(UIPause, false);
        ControlClick.isPause = false;
    }

    public void ReplayVictoryButton()
    {
        ButtonSound();
        Panels.setChildrenActive(UIReady, true);
        Panels.setChildrenActive(UIVictory, false);
        LevelTime();
        ControlClick.isUpdateScore = true;
        ControlClick.isReady = false;
        ControlClick.isWin = false;
        ControlClick.isReplay = true;
        // A replay gets a fresh board and can be won again.
        ControlClick.isSoundWin = false;
        ControlClick.isNextLevel = true;
        // The cleared board already saved the next level; this one is played again, and a continue must find it.
        SavedSettings.SetInt(SavedSettings.Level, ControlClick.level);
    }

    public void ReplayPauseButton()
    {
        ButtonSound();
        Panels.setChildrenActive(UIReady, true);
        Panels.setChildrenActive(UIPause, false);
        LevelTime();
        ControlClick.isReady = false;
        ControlClick.isReplay = true;
        ControlClick.isPause = false;
        ControlClick.isUpdateScore = true;
        ControlClick.score = SavedSettings.GetFloat(SavedSettings.Score);
        ManagerItem.isClick = false; // the pause dialog took the lock
        ControlClick.isSoundWin = false;
        ControlClick.isNextLevel = true;
        RemoveHint();
    }

    public void MenuPauseButton()
    {
        ButtonSound();
        ShowMenu();
        Panels.setChildrenActive(UIInGame, false);
        Panels.setChildrenActive(UIPause, false);
        ControlClick.isPause = false;
        ControlClick.isReady = false;
        ManagerItem.isClick = false; // the pause dialog took the lock
        RemoveHint();
    }

    public void MenuTimeOutButton()
    {
        ButtonSound();
        ShowMenu();
        Panels.setChildrenActive(UIInGame, false);
        Panels.setChildrenActive(UITimeOut, false);
        ControlClick.isEnd = false;
        ControlClick.isReady = false;
        RemoveHint();
    }

    public void ReplayTimeOutButton()
    {
        if (Manager is { } manager) manager.newGameBack = ManagerItem.FirstShown(UITimeOut, UIGameBegin);
        Panels.setChildrenActive(UIGameBegin, false);
        Panels.setChildrenActive(UINewGame, true);
        Panels.setChildrenActive(UITimeOut, false);
        showInterstitial();
    }

    public void NextLevelTimeOutButton()
    {
        if (OnLastLevel) return;
        ButtonSound();
        Panels.setChildrenActive(UIReady, true);
        Panels.setChildrenActive(UITimeOut, false);
        ControlClick.level++;
        LevelTime();
        ControlClick.isReady = false;
        ControlClick.isEnd = false;
        ControlClick.isSoundWin = false;
        ControlClick.isUpdateStage = true;
        ControlClick.isNextLevel = true;
        StoreResumedGame();
    }

    /// <summary>After the last level: straight to the choice of mode.</summary>
    public void NewGameWinButton()
    {
        ButtonSound();
        Panels.setChildrenActive(UIWinGame, false);
        Panels.setChildrenActive(UIVictory, false);
        Panels.setChildrenActive(UIInGame, false);
        Panels.setChildrenActive(UIGameMode, true);
        ControlClick.isWin = false;
        ControlClick.isReady = false;
        ManagerItem.isClick = false;
    }

    /// <summary>Out of shuffles, the player may also leave for the menu.</summary>
    public void MenuShuffleButton()
    {
        ButtonSound();
        ShowMenu();
        Panels.setChildrenActive(UIInGame, false);
        Panels.setChildrenActive(UIShuffle, false);
        ControlClick.isEnd = false;
        ControlClick.isReady = false;
        RemoveHint();
    }

    public void NewGameOkButton()
    {
        if (Manager is { } manager) manager.newGameBack = null;
        ManagerItem.isClick = false;
        ButtonSound();
        Panels.setChildrenActive(UIGameMode, true);
        Panels.setChildrenActive(UINewGame, false);
    }

    public void NewGameCancelButton()
    {
        Panels.setChildrenActive(UINewGame, false);
        // Back to the screen the question was asked over (start screen, time-out, shuffle); without it
        // the player would face a blank screen or a stopped board with no way on.
        if (Manager is { } manager)
        {
            Panels.setChildrenActive(manager.newGameBack, true);
            manager.newGameBack = null;
        }
        ManagerItem.isClick = false;
    }

    public void ExitButton()
    {
        if (ManagerItem.isClick) return;
        Panels.setChildrenActive(UIExit, true);
        ManagerItem.isClick = true;
    }

    public void ExitGameOkButton()
    {
        SavedSettings.Store.Flush();
        scene.App.Quit();
    }

    public void ExitGameCancelButton()
    {
        Panels.setChildrenActive(UIExit, false);
        ManagerItem.isClick = false;
    }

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
    }

    public void ShowStoreButton()
    {
        // Only a web address from the build settings is ever opened, never text from the save or the pointer.
        if (AppServices.IsWebAddress(storeUrl)) scene.App.OpenUrl(storeUrl);
    }

    public void RemoveHint()
    {
        var away = new Vector3(0f, -10f, 0f);
        if (hintBorder1 is not null) hintBorder1.transform.position = away;
        if (hintBorder2 is not null) hintBorder2.transform.position = away;
    }

    /// <summary>A game resumed after a time-out is saved at once, so closing the window does not lose it.</summary>
    private static void StoreResumedGame()
    {
        SavedSettings.SetInt(SavedSettings.IsEnd, 1);
        SavedSettings.SetInt(SavedSettings.Level, ControlClick.level);
        SavedSettings.SetFloat(SavedSettings.Score, ControlClick.score);
        StoreClock();
    }

    private void ShowMenu() => Panels.setChildrenActive(UIBG, true);

    public override void Update()
    {
        if (ControlClick.isEnd && !isVideo)
        {
            showInterstitial();
            isVideo = true;
        }
    }
}
