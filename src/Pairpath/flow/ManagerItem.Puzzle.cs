using Pairpath.Puzzles;

namespace Pairpath;

/// <summary>A board of its own (the daily, a designed one, one the player made) played as one level of the usual game.</summary>
public sealed partial class ManagerItem
{
    /// <summary>
    /// Plays <paramref name="cells"/> (row-major) as a single level that slides the given way, with no shuffle in stock
    /// and a clock of <paramref name="seconds"/>, <paramref name="timeLeft"/> of it left (less when a board killed
    /// half-way is taken up again). The caller has pointed the saved keys at the board's own store.
    /// </summary>
    public void BeginBoard(ReadOnlySpan<int> cells, BoardSlide slide, float seconds, float timeLeft, float score, Screen from)
    {
        var (classic, level) = PlayAs(slide);
        BeginPlay(classic ? ClassicLevels : ExtendLevels, from);
        game.Store.SetInt(SavedSettings.MaxLevel, game.maxLevel);
        game.level = level;
        game.Store.SetInt(SavedSettings.Level, level);
        game.numChange = 0;
        game.Store.SetInt(SavedSettings.Shuffle, 0);
        game.score = score;
        game.Store.SetFloat(SavedSettings.Score, score);
        game.Store.SetFloat(SavedSettings.LevelScore, score);
        game.isEnd = false;
        game.isWin = false;
        SavedProgress.SetCanContinue(game, true);
        game.time = seconds;
        game.currentTime = timeLeft;
        game.fillAmount = timeLeft / seconds;
        RemoveListItem();
        mt!.mt = new int[Config.row, Config.col];
        for (var n = 0; n < cells.Length; n++)
        {
            mt.mt[n / Config.col, n % Config.col] = cells[n];
            game.Store.SetInt(SavedSettings.cellKey(n / Config.col, n % Config.col), cells[n]);
        }
        addItem();
        showEffect(0);
        // A board taken up again may have been left with no pair: the end comes as after a match.
        if (!cc.searchHint()) cc.activeSearhHint();
    }

    /// <summary>The mode and level whose slide is this one: the first level of either mode that slides this way.</summary>
    public static (bool Classic, int Level) PlayAs(BoardSlide slide) => slide switch
    {
        BoardSlide.Still => (true, 1),
        BoardSlide.Down => (true, 2),
        BoardSlide.Up => (true, 3),
        BoardSlide.Right => (true, 4),
        BoardSlide.Left => (true, 5),
        BoardSlide.OutToSides => (true, 6),
        BoardSlide.FromAboveAndBelow => (true, 7),
        BoardSlide.TopRightBottomLeft => (false, 7),
        BoardSlide.TopLeftBottomRight => (false, 8),
        BoardSlide.FromBothSides => (false, 9),
        _ => throw new ArgumentOutOfRangeException(nameof(slide)),
    };
}
