namespace Pairpath;

/// <summary>
/// Puts the game's fields and every class-wide one back to its value at program start. The game itself never does this
/// (a new game sets only what it needs); tests and the autoplayer start each run from a clean slate.
/// </summary>
internal static class GameStatics
{
    public static void ResetToProgramStart(PlayState game)
    {
        game.level = 0;
        game.score = 0;
        game.time = 0;
        game.numChange = 10;
        game.currentTime = 0;
        game.fillAmount = 1;
        game.isReady = false;
        game.isPause = false;
        game.isWin = false;
        game.isEnd = false;
        game.isNextLevel = false;
        game.isUpdateScore = false;
        game.isUpdateStage = false;
        game.isUpdateHighScore = false;
        game.isUpdateHighScoreExtend = false;
        game.isUpdateChange = false;
        game.isReplay = false;
        game.isSoundWin = false;
        game.timeBonus = 0;
        game.isNewRecord = false;

        game.isHardmode = false;
        game.maxLevel = 0;
        game.isClick = false;
        UndoHistory.Forget(game);
        game.relaxed = false;
        game.relaxedElapsed = 0;
        Puzzles.PuzzleSession.BoardTitle = null;
        Platform.Preferences.Player.Reset();

        HighScores.Clock = static () => DateTime.UtcNow;
        History.Clock = static () => DateTime.UtcNow;
    }
}
