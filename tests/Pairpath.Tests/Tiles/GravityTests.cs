using Pairpath.Engine;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Tiles;

/// <summary>
/// The slides after a match. In the boards each letter is one tile, X marks the removed pair, and a pair Z Z
/// in the bottom-right corner keeps a move on the board so that no shuffle follows. The table removes its
/// pairs without asking whether they connect, to keep the boards small; the random play below matches for real.
/// </summary>
public class GravityTests : GameTestBase
{
    public static TheoryData<string, int, string, int, int, int, int, string> Slides => new()
    {
        // mode, level, before, first cell, second cell, after
        { "both", 1, "A X B\nC X D", 0, 1, 1, 1, "A . B\nC . D" },

        // Down. Between the two gaps one cell, above both two; the gaps end at the top.
        { "both", 2, ". F\nA .\nB .\nX .\nC .\nD .\nX .\nE .", 3, 0, 6, 0, ". F\n. .\n. .\nA .\nB .\nC .\nD .\nE ." },
        // Different columns shift on their own, by one cell, empty cells included.
        { "both", 2, "A B\n. C\nX D\nE X", 2, 0, 3, 1, ". .\nA B\n. C\nE D" },

        { "both", 3, "A\nX\nB\nX\nC\nD", 1, 0, 3, 0, "A\nB\nC\nD\n.\n." },
        { "both", 3, "A X\nX B\nC D", 0, 1, 1, 0, "A B\nC D\n. ." },

        // Right: between the gaps one cell, left of both two; either tap order.
        { "both", 4, "A X B C X D", 0, 1, 0, 4, ". . A B C D" },
        { "both", 4, "A X B C X D", 0, 4, 0, 1, ". . A B C D" },
        { "both", 4, "A B X\nX C D", 0, 2, 1, 0, ". A B\n. C D" },

        { "both", 5, "A X B C X D", 0, 1, 0, 4, "A B C D . ." },
        { "both", 5, "A X B C X D", 0, 4, 0, 1, "A B C D . ." },
        { "both", 5, "A X B\nX C D", 0, 1, 1, 0, "A B .\nC D ." },

        // Out to both edges: columns 0..8 go left, 9..15 right; a gap in column 8 or 9 stays open.
        { "both", 6, "A B C X D E F G H I J K L M N O\n. . . . . . . . P X Q", 0, 3, 1, 9,
                     "A B C D E F G H . I J K L M N O\n. . . . . . . . P . Q" },
        { "both", 6, ". . . A . X B C D E F G X H I .", 0, 5, 0, 12, ". . . A . B C D . . E F G H I ." },
        { "both", 6, "A X B X C D . . E F", 0, 3, 0, 1, "A B C D . . E . . F" },
        { "both", 6, ". . . . . . . . K H . I X G X J", 0, 14, 0, 12, ". . . . . . . . K . . H . I G J" },

        // Classic 7: the upper gap filled from above, the lower from below; in one row the second tap is the upper.
        { "Classic", 7, ". . . . A\n. . . . B\n. G . . C\n. X . . X\n. D . . F\n. E", 3, 1, 3, 4,
                        ". . . . .\n. . . . A\n. G . . B\n. D . . C\n. E . . F\n. . . . ." },
        { "Classic", 7, ". . A\n. . X\n. . B\n. . C\n. . X\n. . D\n. . E", 1, 2, 4, 2,
                        ". . .\n. . A\n. . B\n. . C\n. . D\n. . E\n. . ." },

        // Extend 7: the top half (rows 0..3) to the right, the bottom half (rows 4..8) to the left, each on its own.
        { "Extend", 7, ".\n.\n.\nA B X C\nD X E F", 3, 2, 4, 1, ".\n.\n.\n. A B C\nD E F ." },
        { "Extend", 7, "A X B X C", 0, 1, 0, 3, ". . A B C" },
        { "Extend", 7, ".\n.\n.\n.\nA X B X C", 4, 3, 4, 1, ".\n.\n.\n.\nA B C . ." },

        // Extend 8: the top half to the left, the bottom half to the right.
        { "Extend", 8, ".\n.\n.\nA X B C\nD E X F", 3, 1, 4, 2, ".\n.\n.\nA B C .\n. D E F" },
        { "Extend", 8, ".\nA X B X C", 1, 1, 1, 3, ".\nA B C . ." },
        { "Extend", 8, ".\n.\n.\n.\nA X B X C", 4, 1, 4, 3, ".\n.\n.\n.\n. . A B C" },

        // Extend 9: each gap filled sideways from its outer side; in one column the second tap is the western.
        { "Extend", 9, ".\nF . G X D E\n.\n.\nA B C X H", 1, 3, 4, 3, ".\nF . G D E .\n.\n.\n. A B C H" },
        // Extend 10 to 12 hand the cells over the other way round, as 9 and 7 do, so the last levels slide too.
        { "Extend", 10, ".\nF . G X D E\n.\n.\nA B C X H", 1, 3, 4, 3, ".\n. F . G D E\n.\n.\nA B C H ." },
        { "Extend", 11, ". . . . A\n. . . . B\n. G . . C\n. X . . X\n. D . . F\n. E", 3, 1, 3, 4,
                        ". . . . .\n. . . . A\n. G . . B\n. D . . C\n. E . . F\n. . . . ." },
        { "Extend", 12, ". . . . A\n. . . . B\n. G . . C\n. X . . X\n. D . . F\n. E", 3, 1, 3, 4,
                        ". . . . A\n. . . . B\n. . . . C\n. G . . F\n. D . . .\n. E . . ." },

        // No slide.
        { "Classic", 8, "A\nX\nX\nB", 1, 0, 2, 0, "A\n.\n.\nB" },
        { "Classic", 9, "A X X B", 0, 1, 0, 2, "A . . B" },
        { "Classic", 10, "A\nX\nX\nB", 1, 0, 2, 0, "A\n.\n.\nB" },
        { "Extend", 20, "A X X B", 0, 1, 0, 2, "A . . B" },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void TheMatchSlidesTheTilesTheLevelPrescribes(string mode, int level, string before, int i1, int j1, int i2, int j2, string after)
    {
        foreach (var classic in mode == "both" ? new[] { true, false } : [mode == "Classic"])
        {
            GameStatics.ResetToProgramStart();
            var game = TestGame.Start(classic, level, WithKeeper(before), shuffles: 0);

            game.Remove(i1, j1, i2, j2);

            Assert.Equal(Boards.Format(WithKeeper(after)), game.Board);
            Assert.Null(TileInvariant.FindFault(game));
            Assert.Equal(0, game.ShuffleSounds);
            game.Settle();
            Assert.All(game.Tiles, t => Assert.Equal(Config.CellToWorld(t._i, t._j), t.transform.position, new Near()));
        }
    }

    // (Classic, level) for every entry of both tables, the entries past 9 of the long mode included.
    public static TheoryData<bool, int> EveryEntry()
    {
        var data = new TheoryData<bool, int>();
        for (var level = 1; level <= 10; level++) data.Add(true, level);
        for (var level = 1; level <= 12; level++) data.Add(false, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEntry))]
    public void EverySlideEndsWithTheHintSearch(bool classic, int level)
    {
        // After the match no pair is left, so the search has to shuffle, and the empty stock ends the game.
        var game = TestGame.Start(classic, level, Boards.Parse("""
            . . . . . . . . .
            . . . . . . . . .
            . . . A . . . . .
            . . X X B . . . .
            . . . C . . . . .
            """), shuffles: 0);

        game.Match(3, 2, 3, 3);

        Assert.Equal(1, game.ShuffleSounds);
        Assert.True(ControlClick.isEnd);
        Assert.Null(TileInvariant.FindFault(game));
    }

    [Theory]
    [InlineData(true, 2, true)]   // move2
    [InlineData(true, 3, true)]   // move3
    [InlineData(true, 4, false)]  // move4 leaves the first step to the tile's own update
    [InlineData(true, 5, true)]   // move5
    [InlineData(true, 6, true)]   // move2side
    [InlineData(true, 7, true)]   // move89
    [InlineData(false, 9, true)]  // move67
    public void MovedTilesTakeTheirFirstStepAtOnceExceptWhenMovingRight(bool classic, int level, bool stepsAtOnce)
    {
        var board = level switch
        {
            2 or 7 => "A\nB\nX\nX",
            3 => "X\nX\nB\nA",
            4 => "A B X X",
            _ => "X X B A",
        };
        var game = TestGame.Start(classic, level, WithKeeper(board), shuffles: 0);
        game.Settle();
        var b = game.Tiles.Single(t => t._idItem == 1);
        var before = b.transform.position;
        var pair = game.Tiles.Where(t => t._idItem == 23).ToList();

        game.Match(pair[0]._i, pair[0]._j, pair[1]._i, pair[1]._j);

        Assert.True(b.isActive);
        Assert.Equal(stepsAtOnce ? Item.Step : 0f, (b.transform.position - before).Length(), 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBoardStaysInStepThroughRandomPlayOnEveryLevel(bool classic)
    {
        var random = new Random(classic ? 11 : 12);
        foreach (var level in Enumerable.Range(1, classic ? 10 : 12))
            for (var round = 0; round < 3; round++)
            {
                GameStatics.ResetToProgramStart();
                // A large stock, so that shuffles happen and the game goes on through them.
                var game = TestGame.Start(classic, level, Boards.Parse(""), shuffles: 40, seed: level * 10 + round);
                game.Deal();
                var context = $"{(classic ? "Classic" : "Extend")} level {level}, round {round}";
                var order = OrderNeeded(classic, level);

                while (game.Manager.list_item.Count > 0 && !ControlClick.isEnd)
                {
                    var (a, b) = SomeMatch(game, random);
                    game.Match(a.i, a.j, b.i, b.j);
                    game.Host.Run(random.Next(3));
                    var fault = TileInvariant.FindFault(game)
                        ?? (order == 'c' ? TileInvariant.ColumnOrderFault(game) : order == 'r' ? TileInvariant.RowOrderFault(game) : null);
                    Assert.True(fault is null, $"{context}, after matching {a} and {b}: {fault}\n{game.Board}");
                }
            }
    }

    // Which order of the tile list the level's walking directions rely on: columns, rows or none.
    private static char OrderNeeded(bool classic, int level) => (classic, level) switch
    {
        (_, 2 or 3) or (true, 7) or (false, 11 or 12) => 'c',
        (_, 4 or 5 or 6) or (false, 7 or 8 or 9 or 10) => 'r',
        _ => '-',
    };

    // A random pair of the ones that connect, so that play reaches every corner of the board.
    private static ((int i, int j), (int i, int j)) SomeMatch(TestGame game, Random random)
    {
        var cells = game.Tiles.Select(t => (t._i, t._j)).ToList();
        var pairs = new List<((int, int), (int, int))>();
        foreach (var a in cells)
            foreach (var b in cells)
                if (a != b && game.Grid[a._i, a._j] == game.Grid[b._i, b._j]
                    && game.Control.checkCondition(a._i, a._j, b._i, b._j, new List<GridPoint>()))
                    pairs.Add((a, b));
        Assert.NotEmpty(pairs);
        return pairs[random.Next(pairs.Count)];
    }

    private static int[,] WithKeeper(string board)
    {
        var grid = Boards.Parse(board);
        Assert.True(grid[8, 14] == -1 && grid[8, 15] == -1, "the keeper's corner must be free");
        grid[8, 14] = grid[8, 15] = 25;
        return grid;
    }

    private sealed class Near : IEqualityComparer<System.Numerics.Vector3>
    {
        public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => (a - b).Length() < 1e-4f;
        public int GetHashCode(System.Numerics.Vector3 v) => 0;
    }
}
