using Pairpath.Engine;
using Pairpath.Engine.Audio;

namespace Pairpath;

/// <summary>Starting, continuing and rebuilding a game.</summary>
public sealed partial class ManagerItem
{
    public GameObject? UIGameBegin;
    public GameObject? UIGameMode;
    public GameObject? UINewGame;
    public GameObject? UIInGame;
    public GameObject? UITimeOut;
    public GameObject? UIShuffle;
    public GameObject? audioButton;
    public GameObject? HighScoreWin;
    public GameObject? HighScoreTimeout;
    /// <summary>The menu screen; a game that starts or continues from it must not stay covered by it.</summary>
    public GameObject? UIBG;
    /// <summary>The screen the new-game confirmation was opened over; cancelling goes back to it instead of to a blank or frozen screen.</summary>
    public GameObject? newGameBack;

    public const int ClassicLevels = 7;
    public const int ExtendLevels = 12;
    public const int ExtendShuffles = 12;

    /// <summary>Time limit of a level when it is continued: 365 - 5 x level, never below 90 s.</summary>
    public static float ContinueTime(int level)
    {
        var t = 365L - 5L * level;
        return t <= 90 ? 90f : t;
    }

    /// <summary>First frame: the start screen when a saved game can be continued, else the choice of mode.</summary>
    private void StartFlow()
    {
        if (SavedSettings.GetInt(SavedSettings.SaveHint) == 0) SavedSettings.SetInt(SavedSettings.SaveHint, 5);
        // The records are on screen from the first frame and a new record must be able to beat them: a NaN
        // or an infinity from a damaged file would show as such and never be beaten. "LevelScore" is read
        // by a retry, which can come before this game has written it (a level skipped after a time-out).
        SavedProgress.Score(SavedSettings.HighScore);
        SavedProgress.Score(SavedSettings.HighScoreExtend);
        SavedProgress.Score(SavedSettings.LevelScore);
        if (SavedSettings.GetInt(SavedSettings.IsEnd) == 1)
        {
            Panels.setChildrenActive(UIGameBegin, true);
            isClick = true;
        }
        else
        {
            Panels.setChildrenActive(UIGameMode, true);
            Panels.setChildrenActive(UIGameBegin, false);
            isClick = false;
        }
    }

    public override void Update() => ServeNextLevel();

    /// <summary>A level-start button asked for a fresh board.</summary>
    private void ServeNextLevel()
    {
        if (!ControlClick.isNextLevel) return;
        RemoveListItem();
        mt!.RandomMT();
        addItem();
        showEffect(0);
        ControlClick.isNextLevel = false;
    }

    public void ButtonNew()
    {
        if (isClick) return;
        isClick = true;
        newGameBack = FirstShown(UIShuffle, UIGameBegin);
        Panels.setChildrenActive(UIGameBegin, false);
        Panels.setChildrenActive(UINewGame, true);
        Panels.setChildrenActive(UIShuffle, false);
    }

    public void ButtonReplay()
    {
        newGameBack = FirstShown(UITimeOut, UIGameBegin);
        Panels.setChildrenActive(UIGameBegin, false);
        Panels.setChildrenActive(UINewGame, true);
        Panels.setChildrenActive(UITimeOut, false);
    }

    /// <summary>Continues the saved game.</summary>
    public void ButtonPlay()
    {
        isClick = false;
        // The save may be damaged or edited: each value is held to what the game could have written.
        maxLevel = SavedProgress.MaxLevel();
        ControlClick.level = SavedProgress.Level(maxLevel);
        ControlClick.numChange = SavedProgress.Shuffle();
        var extend = maxLevel >= 8;
        isClassic = !extend;
        SetHighScoreLabels(extend);
        ControlClick.isUpdateChange = true;
        ControlClick.isUpdateStage = true;
        ControlClick.isUpdateScore = true;
        ControlClick.score = SavedProgress.Score(SavedSettings.Score);
        ControlClick.isReady = true;
        ControlClick.time = ContinueTime(ControlClick.level);
        ControlClick.currentTime = SavedProgress.TimeLeft(ControlClick.time);
        ControlClick.isSoundWin = false;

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
            ControlClick.currentTime = ControlClick.time;
            ControlClick.fillAmount = 1f;
            addItem();
            showEffect(0);
        }
        else addItem();
        // A stored board need not have a move (the last shuffle of a used-up stock may have left none, or the file
        // was edited), and nothing but a match would look for one: shuffle as after a match. A stock stored as used
        // up means the game had ended on it and a refill by video was asked for but never came (the window was
        // closed, or the machine went down, while the video played): the game ends again as it ended then, on the
        // refill offer, rather than run on until its first match ends it.
        if (ControlClick.numChange < 0 || !cc.searchHint()) cc.activeSearhHint();
        Panels.setChildrenActive(UIInGame, true);
        Panels.setChildrenActive(UIGameBegin, false);
        Panels.setChildrenActive(UIBG, false);
    }

    public void ButtonClassic() => StartGame(ClassicLevels, 0, classic: true);

    public void ButtonExtend() => StartGame(ExtendLevels, ExtendShuffles, classic: false);

    private void StartGame(int levels, int shuffles, bool classic)
    {
        isClick = false;
        maxLevel = levels;
        SavedSettings.SetInt(SavedSettings.MaxLevel, levels);
        ControlClick.numChange = shuffles;
        SavedSettings.SetInt(SavedSettings.Shuffle, shuffles);
        isClassic = classic;
        audioButton?.GetComponent<AudioSource>()?.Play();
        RemoveListItem();
        ControlClick.level = 1;
        SavedSettings.SetInt(SavedSettings.Level, 1);
        ControlClick.isUpdateStage = true;
        ControlClick.score = 0;
        ControlClick.isUpdateScore = true;
        ControlClick.isUpdateChange = true;
        ControlClick.isReady = true;
        ControlClick.isEnd = false;
        SavedSettings.SetInt(SavedSettings.IsEnd, 1);
        SavedSettings.SetFloat(SavedSettings.Score, 0f);
        ControlClick.time = 360f;
        ControlClick.currentTime = 360f;
        ControlClick.isSoundWin = false;
        mt!.LevelStart();
        addItem();
        showEffect(0);
        Panels.setChildrenActive(UIInGame, true);
        Panels.setChildrenActive(UIGameMode, false);
        Panels.setChildrenActive(UIBG, false);
        SetHighScoreLabels(!classic);
    }

    private void SetHighScoreLabels(bool extend)
    {
        var win = HighScoreWin?.GetComponent<TextScript>();
        if (win is not null) win.isExtend = extend;
        var timeout = HighScoreTimeout?.GetComponent<TextScript>();
        if (timeout is not null) timeout.isExtend = extend;
    }

    /// <summary>The first of the panels whose content is showing, or null.</summary>
    internal static GameObject? FirstShown(params GameObject?[] panels)
    {
        foreach (var panel in panels)
        {
            if (panel is null) continue;
            var t = panel.transform;
            for (var k = 0; k < t.childCount; k++)
                if (t.GetChild(k).gameObject.activeSelf) return panel;
        }
        return null;
    }

    /// <summary>At least one tile, and every kind an even number of times.</summary>
    private bool BoardCanBeCleared()
    {
        var odd = new bool[mt.maxImage];
        var tiles = 0;
        foreach (var k in mt.mt)
        {
            if (k < 0) continue;
            odd[k] = !odd[k];
            tiles++;
        }
        return tiles > 0 && Array.IndexOf(odd, true) < 0;
    }
}
