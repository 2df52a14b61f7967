namespace Pairpath;

/// <summary>
/// Puts every class-wide field back to its value at program start. The game itself never does this
/// (a new game sets only what it needs); tests and the autoplayer start each run from a clean slate.
/// </summary>
internal static class GameStatics
{
    public static void ResetToProgramStart()
    {
        ControlClick.level = 0;
        ControlClick.score = 0;
        ControlClick.time = 0;
        ControlClick.numChange = 10;
        ControlClick.currentTime = 0;
        ControlClick.fillAmount = 1;
        ControlClick.isReady = false;
        ControlClick.isPause = false;
        ControlClick.isWin = false;
        ControlClick.isEnd = false;
        ControlClick.isNextLevel = false;
        ControlClick.isUpdateScore = false;
        ControlClick.isUpdateStage = false;
        ControlClick.isUpdateHighScore = false;
        ControlClick.isUpdateHighScoreExtend = false;
        ControlClick.isUpdateChange = false;
        ControlClick.isReplay = false;
        ControlClick.isSoundWin = false;
        ControlClick.timeBonus = 0;
        ControlClick.isNewRecord = false;

        ManagerItem.isHardmode = false;
        ManagerItem.maxLevel = 0;
        ManagerItem.isClick = false;
        UndoHistory.Forget();
        PlayState.Current.relaxed = false;
        PlayState.Current.relaxedElapsed = 0;
        Puzzles.PuzzleSession.BoardTitle = null;
        Platform.Preferences.Reset();

        HighScores.Clock = static () => DateTime.UtcNow;
        History.Clock = static () => DateTime.UtcNow;
    }
}
