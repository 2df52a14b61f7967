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
        ControlClick.level = SavedSettings.GetInt(SavedSettings.Level);
        maxLevel = SavedSettings.GetInt(SavedSettings.MaxLevel);
        ControlClick.numChange = SavedSettings.GetInt(SavedSettings.Shuffle);
        var extend = maxLevel >= 8;
        isClassic = !extend;
        SetHighScoreLabels(extend);
        ControlClick.isUpdateChange = true;
        ControlClick.isUpdateStage = true;
        ControlClick.isUpdateScore = true;
        ControlClick.score = SavedSettings.GetFloat(SavedSettings.Score);
        ControlClick.isReady = true;
        ControlClick.time = ContinueTime(ControlClick.level);
        ControlClick.currentTime = SavedSettings.GetFloat(SavedSettings.CurrentTime);
        ControlClick.isSoundWin = false;

        // Tiles of a game still on the board must not stay under the restored one.
        RemoveListItem();
        mt!.LevelRandomMT();
        if (BoardIsEmpty())
        {
            // Left on the victory panel: the stored level is already the next one, but its board was never made.
            mt.RandomMT();
            ControlClick.currentTime = ControlClick.time;
            ControlClick.fillAmount = 1f;
            addItem();
            showEffect(0);
        }
        else
        {
            addItem();
        }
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

    private bool BoardIsEmpty()
    {
        var grid = mt!.mt;
        foreach (var v in grid)
            if (v != -1) return false;
        return true;
    }
}
