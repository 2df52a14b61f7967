namespace Pairpath;

/// <summary>
/// Undo: the last match of the level taken back, match by match to the level's start. The board before it comes back
/// (its two tiles, the slide and a shuffle that followed undone, the stock with it), and so do the score and the
/// statistics' match count; the clock is not turned back. In Classic and Extend each undo spends a hint, so records stay
/// fair, and with none left it offers the video that refills them; in a relaxed game it is free.
/// </summary>
public sealed partial class ButtonScript
{
    /// <summary>What an undo would cost now: nothing (relaxed), a hint, or a video once no hint is left.</summary>
    public bool UndoIsFree => game.relaxed;

    /// <summary>Whether Undo would take a match back now (the level runs, nothing moves, a match is there to take back).</summary>
    public bool CanUndo => UndoHistory.Count(game) > 0 && IsLevelRunning && Manager is { } manager && !IsBoardMoving(manager) && !manager.cc.isLine;

    public void UndoButton()
    {
        if (!CanUndo || Manager is not { } manager) return;
        if (!UndoIsFree && HintsLeft == 0)
        {
            WatchVideoForHints();
            return;
        }
        if (!UndoHistory.Pop(game, out var board, out var score, out var stock)) return;
        // All of it in this frame: the file holds the board before the undo or after it, with the history to match.
        if (!UndoIsFree) SavedProgress.SetHints(game, HintsLeft - 1);
        ButtonSound();
        RemoveHint();
        manager.cc.LetGo();
        manager.LayBoard(board);
        game.score = score;
        game.Store.SetFloat(SavedSettings.Score, score);
        game.isUpdateScore = true;
        game.numChange = stock;
        game.Store.SetInt(SavedSettings.Shuffle, stock);
        game.isUpdateChange = true;
        Statistics.Unmatched(game);
        History.Undone(game);
        if (scene.MainCameraObject?.GetComponent<Puzzles.PuzzleSession>() is { Playing: not Puzzles.PuzzleSession.Kind.None } session) session.Undone();
    }
}
