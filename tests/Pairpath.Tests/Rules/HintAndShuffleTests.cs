using Pairpath.Engine;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Rules;

public class HintAndShuffleTests : GameTestBase
{
    // Ten tiles, none of which can be joined: the two A are walled in by tiles of other kinds.
    private const string NoMove = """
        . . . . . . . .
        . . B . . . C .
        . D A E . F A G
        . . H . . . I .
        """;

    // Partners for the ten draws of one shuffle of NoMove, in list order.
    // "still": every exchange is undone later in the same shuffle, so the board stays without a move.
    // "move": the second A lands next to the first.
    private static readonly Dictionary<string, int[]> Shuffles = new()
    {
        ["still"] = [9, 8, 7, 6, 5, 4, 3, 2, 1, 0],
        ["move"] = [0, 1, 2, 3, 4, 4, 2, 1, 0, 0],
    };

    /// <summary>The random numbers that make one shuffle of n tiles pick these partners.</summary>
    private static IEnumerable<float> Draws(params string[] shuffles)
    {
        foreach (var name in shuffles)
        {
            var partners = Shuffles[name];
            for (var index = 0; index < partners.Length; index++)
                yield return (partners[index] + 0.5f) / (partners.Length - index);
        }
    }

    [Fact]
    public void WithAPairLeftTheSearchChangesNothing()
    {
        var game = TestGame.Classic(1, NoMove + "\nK . . . . . . . . . . . . . . K");
        var before = game.Board;

        game.Control.activeSearhHint();

        Assert.Equal(before, game.Board);
        Assert.Equal(0, game.ShuffleSounds);
        Assert.Equal(0, ControlClick.numChange);
        Assert.False(Store.HasKey(SavedSettings.Shuffle));
        Assert.False(ControlClick.isUpdateChange || ControlClick.isEnd || game.ShufflePanelShown);
    }

    [Theory]
    [InlineData(0, "move", 1, -1, true)]                // Classic's empty stock: one shuffle, and the game ends even with a move
    [InlineData(2, "still still still", 3, -1, true)]   // the third shuffle empties the stock
    [InlineData(2, "still move", 2, 0, false)]          // the second shuffle finds a move with stock to spare
    [InlineData(-1, "", 0, -1, true)]                   // already used up: no shuffle, the game ends at once
    public void ShufflesSpendTheStockAndAnEmptyStockEndsTheGame(int stock, string shuffles, int sounds, int stockAfter, bool ends)
    {
        var game = TestGame.Classic(1, NoMove, shuffles: stock,
            random: Draws(shuffles.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

        game.Control.activeSearhHint();

        Assert.Equal(sounds, game.ShuffleSounds);
        Assert.Equal(stockAfter, ControlClick.numChange);
        Assert.Equal(sounds > 0, ControlClick.isUpdateChange);
        Assert.Equal(sounds > 0 ? stockAfter : 0, Store.GetInt(SavedSettings.Shuffle));
        Assert.Equal(ends, ControlClick.isEnd);
        Assert.Equal(ends, Store.HasKey(SavedSettings.IsEnd) && Store.GetInt(SavedSettings.IsEnd) == 0);
        Assert.Equal(ends, game.ShufflePanelShown);
        Assert.Equal(0, game.Random.Remaining);
        Assert.Null(TileInvariant.FindFault(game));
    }

    [Fact]
    public void TheLastMatchEmptiesTheBoardWithoutAShuffle()
    {
        var game = TestGame.Classic(1, "K . . K");

        game.Match(0, 0, 0, 3);

        Assert.Empty(game.Manager.list_item);
        Assert.Equal(0, game.ShuffleSounds);
        Assert.False(ControlClick.isEnd);
    }

    [Theory]
    [InlineData(true, 4000f, 5000f, true)]
    [InlineData(true, 5000f, 5000f, false)]   // a tie is no record
    [InlineData(false, 4000f, 5000f, true)]
    public void AGameEndedByTheStockKeepsTheModesHighScore(bool classic, float stored, float expected, bool record)
    {
        var key = classic ? SavedSettings.HighScore : SavedSettings.HighScoreExtend;
        var other = classic ? SavedSettings.HighScoreExtend : SavedSettings.HighScore;
        Store.SetFloat(key, stored);
        var game = TestGame.Start(classic, 1, Boards.Parse(NoMove), shuffles: -1);
        ControlClick.score = 5000f;

        game.Control.activeSearhHint();

        Assert.Equal(expected, Store.GetFloat(key));
        Assert.False(Store.HasKey(other));
        Assert.Equal(record && classic, ControlClick.isUpdateHighScore);
        Assert.Equal(record && !classic, ControlClick.isUpdateHighScoreExtend);
    }

    [Theory]
    [InlineData(5, 9, 0.95f, 4)]   // min is not added
    [InlineData(0, 9, 0.95f, 9)]
    [InlineData(7, 7, 0.99f, 0)]
    public void RandomIndexIsTheWholePartOfTheRangeTimesR(int min, int max, float r, int expected)
    {
        Assert.Equal(expected, Matrix.getRandomIndex(min, max, new ScriptedRandomSource([r])));
    }

    [Theory]
    [InlineData("A", new[] { 0.9f }, "A")]
    [InlineData("A B", new[] { 0.3f, 0.5f }, "B A")]  // index 0 keeps its place, index 1 always trades with 0
    [InlineData("A B", new[] { 0.7f, 0.5f }, "A B")]  // traded at 0, and back at 1
    public void SwapItemTradesCellsAlongTheList(string board, float[] draws, string after)
    {
        var game = TestGame.Classic(1, board, random: draws);
        game.Settle();
        var tiles = game.Tiles.ToList();
        var positions = tiles.Select(t => t.transform.position).ToList();

        game.Manager.swapItem();

        Assert.Equal(Boards.Format(Boards.Parse(after)), game.Board);
        Assert.Equal(0, game.Random.Remaining);
        Assert.Null(TileInvariant.FindFault(game, store: false)); // the hint search stores the board after its shuffles
        // Nothing jumps: the tiles glide to their new cells.
        Assert.Equal(positions, tiles.Select(t => t.transform.position));
    }

    [Fact]
    public void SearchReportsTheFirstTileInReadingOrderThatHasAPartnerAndItsFirstPartner()
    {
        var game = TestGame.Classic(1, NoMove + "\n.\nJ J . . . J");

        var found = game.Control.search(new List<GridPoint>());

        Assert.Equal([new GridPoint(5, 0), new GridPoint(5, 1)], found);
    }

    [Fact]
    public void SearchAgreesWithTryingEveryOrderedPairOnBoardsOfEveryDensity()
    {
        var game = TestGame.Classic(1, "");
        var random = new Random(5);
        var shutIn = 0;
        for (var round = 0; round < 900; round++)
        {
            game.Matrix.RandomMT();
            var emptied = random.Next(Config.row * Config.col);
            if (round % 3 == 1)
            {
                // Up to 140 kinds: pairs are rare, and some kinds are beyond what the search chains.
                var kinds = 4 + random.Next(137);
                for (var i = 0; i < Config.row; i++)
                    for (var j = 0; j < Config.col; j++)
                        game.Grid[i, j] = random.Next(kinds);
            }
            else if (round % 3 == 2)
            {
                // No two tiles of the edge alike, nor like any inside, and few cells empty: the first pair is
                // mostly two tiles that touch inside the board, the first of them often walled in.
                for (int i = 0, edge = 0; i < Config.row; i++)
                    for (var j = 0; j < Config.col; j++)
                        game.Grid[i, j] = i == 0 || j == 0 || i == Config.row - 1 || j == Config.col - 1 ? edge++ : 46 + random.Next(18);
                emptied = random.Next(12);
            }
            for (var n = 0; n < emptied; n++) game.Grid[random.Next(Config.row), random.Next(Config.col)] = -1;

            var pair = game.Control.search(new List<GridPoint>());

            Assert.True(EveryOrderedPair(game).SequenceEqual(pair), $"{string.Join(", ", pair)}\n{game.Board}");
            if (pair.Count == 2 && ShutIn(game.Grid, (int)pair[0].x, (int)pair[0].y)) shutIn++;
        }
        Assert.InRange(shutIn, 100, 900); // pairs whose first tile is walled in come up often enough to mean something
    }

    private static bool ShutIn(int[,] g, int i, int j) =>
        i > 0 && j > 0 && i < Config.row - 1 && j < Config.col - 1 && g[i - 1, j] != -1 && g[i + 1, j] != -1 && g[i, j - 1] != -1 && g[i, j + 1] != -1;

    // The search as the rule states it: every cell in reading order against every other cell in reading order.
    private static List<GridPoint> EveryOrderedPair(TestGame game)
    {
        var g = game.Grid;
        for (var a = 0; a < g.Length; a++)
            for (var b = 0; b < g.Length; b++)
            {
                int i1 = a / Config.col, j1 = a % Config.col, i2 = b / Config.col, j2 = b % Config.col;
                if (g[i1, j1] == -1 || a == b || g[i1, j1] != g[i2, j2]) continue;
                if (game.Control.checkCondition(i1, j1, i2, j2, new List<GridPoint>())) return [new(i1, j1), new(i2, j2)];
            }
        return [];
    }

    [Fact]
    public void AGameContinuedAfterAShuffleComesBackWithTheTilesOnTheBoard()
    {
        // Matching K K leaves no move, so the board is shuffled; the A pair then meets and is matched too.
        var game = TestGame.Extend(2, NoMove + "\n.\n.\n.\n.\nK K", random: Draws("move"));

        game.Match(8, 0, 8, 1);
        Assert.Equal(1, game.ShuffleSounds);
        Assert.Equal(Boards.Format(game.Grid), Boards.Format(game.StoredBoard()));

        var pair = game.Control.search(new List<GridPoint>());
        game.Match((int)pair[0].x, (int)pair[0].y, (int)pair[1].x, (int)pair[1].y);

        var continued = TestGame.Continue(classic: false, level: 2, shuffles: ControlClick.numChange);
        Assert.Equal(game.Board, continued.Board);
        Assert.Null(TileInvariant.FindFault(continued));
    }
}
