using Pairpath.Scenes;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Flow;

/// <summary>The How to play page's pictures show what the game does: each is played on a board by the game's own rules.</summary>
public class HowToPlayPicturesTests : GameTestBase
{
    /// <summary>A picture laid in the board's top left corner, the rest empty but for a far pair that keeps a move on the board.</summary>
    private static TestGame Lay(int[,] picture, int level = 1)
    {
        var board = new int[Config.row, Config.col];
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                board[i, j] = i < picture.GetLength(0) && j < picture.GetLength(1) ? picture[i, j] : -1;
        board[Config.row - 1, Config.col - 2] = board[Config.row - 1, Config.col - 1] = 25;
        return TestGame.Start(classic: true, level, board, shuffles: 0);
    }

    private static bool Joins(TestGame game, (int I, int J) a, (int I, int J) b, List<GridPoint>? path = null) =>
        game.Control.checkCondition(a.I, a.J, b.I, b.J, path ?? new List<GridPoint>());

    /// <summary>Every pair of equal tiles in the picture that the game can join.</summary>
    private static List<((int I, int J), (int I, int J))> JoinablePairs(TestGame game, int[,] picture)
    {
        var cells = new List<(int I, int J)>();
        for (var i = 0; i < picture.GetLength(0); i++)
            for (var j = 0; j < picture.GetLength(1); j++)
                if (picture[i, j] >= 0) cells.Add((i, j));
        var pairs = new List<((int, int), (int, int))>();
        for (var x = 0; x < cells.Count; x++)
            for (var y = x + 1; y < cells.Count; y++)
                if (picture[cells[x].I, cells[x].J] == picture[cells[y].I, cells[y].J] && Joins(game, cells[x], cells[y])) pairs.Add((cells[x], cells[y]));
        return pairs;
    }

    [Fact]
    public void TheJoinedPairGoesRoundTheOutsideTheWayItIsDrawn()
    {
        var game = Lay(HowToPlayPictures.Join);
        var (a, b) = HowToPlayPictures.JoinPair;
        var path = new List<GridPoint>();
        Assert.True(Joins(game, a, b, path));
        // The finder tries the straighter shapes first: four points are its two turns, drawn from [2] over [0] and [1] to [3].
        Assert.Equal(4, path.Count);
        var drawn = new[] { path[2], path[0], path[1], path[3] }.Select(p => ((int)p.x, (int)p.y)).ToArray();
        Assert.True(drawn.SequenceEqual(HowToPlayPictures.JoinPath) || drawn.Reverse().SequenceEqual(HowToPlayPictures.JoinPath),
            $"the game joins them by {string.Join(" ", drawn)}");
    }

    [Fact]
    public void TheSlideShowsTheRowAsTheLevelLeavesIt()
    {
        var game = Lay(HowToPlayPictures.SlideBefore, HowToPlayPictures.SlideLevel);
        var (a, b) = (HowToPlayPictures.SlidePath[0], HowToPlayPictures.SlidePath[^1]);
        game.Match(a.I, a.J, b.I, b.J);
        var after = HowToPlayPictures.SlideAfter;
        Assert.Equal(Enumerable.Range(0, after.GetLength(1)).Select(j => after[0, j]), Enumerable.Range(0, after.GetLength(1)).Select(j => game.Grid[0, j]));
    }

    [Fact]
    public void TheShuffleTurnsABoardWithoutAMoveIntoOneWithAMoveAndTheHintFramesTheOnlyPair()
    {
        Assert.Empty(JoinablePairs(Lay(HowToPlayPictures.ShuffleBefore), HowToPlayPictures.ShuffleBefore));
        Assert.NotEmpty(JoinablePairs(Lay(HowToPlayPictures.ShuffleAfter), HowToPlayPictures.ShuffleAfter));
        Assert.Equal([HowToPlayPictures.HintPair], JoinablePairs(Lay(HowToPlayPictures.Hint), HowToPlayPictures.Hint));
    }
}
