using Pairpath.Engine;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Tiles;

/// <summary>
/// The slides after a match. Each picture is the board before the match and after it, side by side: each letter
/// is one tile, 1 and 2 are the first and the second tapped tile of the removed pair, and a pair Z Z in the
/// bottom-right corner keeps a move on the board so that no shuffle follows. The table removes its pairs without
/// asking whether they connect, to keep the boards small; the random play below matches for real.
/// </summary>
public class GravityTests : GameTestBase
{
    public static TheoryData<string, int, string> Slides => new()
    {
        { "both", 1, """
            A 1 B  |  A . B
            C 2 D  |  C . D
            """ },

        // Down. Between the two gaps one cell, above both two; the gaps end at the top.
        { "both", 2, """
            . F  |  . F
            A .  |  . .
            B .  |  . .
            1 .  |  A .
            C .  |  B .
            D .  |  C .
            2 .  |  D .
            E .  |  E .
            """ },
        // Different columns shift on their own, by one cell, empty cells included.
        { "both", 2, """
            A B  |  . .
            . C  |  A B
            1 D  |  . C
            E 2  |  E D
            """ },

        { "both", 3, """
            A  |  A
            1  |  B
            B  |  C
            2  |  D
            C  |  .
            D  |  .
            """ },
        { "both", 3, """
            A 1  |  A B
            2 B  |  C D
            C D  |  . .
            """ },

        // Right: between the gaps one cell, left of both two; either tap order.
        { "both", 4, """
            A 1 B C 2 D  |  . . A B C D
            """ },
        { "both", 4, """
            A 2 B C 1 D  |  . . A B C D
            """ },
        { "both", 4, """
            A B 1  |  . A B
            2 C D  |  . C D
            """ },

        { "both", 5, """
            A 1 B C 2 D  |  A B C D . .
            """ },
        { "both", 5, """
            A 2 B C 1 D  |  A B C D . .
            """ },
        { "both", 5, """
            A 1 B  |  A B .
            2 C D  |  C D .
            """ },

        // Out to both edges: columns 0..8 go left, 9..15 right; a gap in column 8 or 9 stays open.
        { "both", 6, """
            A B C 1 D E F G H I J K L M N O  |  A B C D E F G H . I J K L M N O
            . . . . . . . . P 2 Q . . . . .  |  . . . . . . . . P . Q . . . . .
            """ },
        { "both", 6, """
            . . . A . 1 B C D E F G 2 H I .  |  . . . A . B C D . . E F G H I .
            """ },
        { "both", 6, """
            A 2 B 1 C D . . E F  |  A B C D . . E . . F
            """ },
        { "both", 6, """
            . . . . . . . . K H . I 2 G 1 J  |  . . . . . . . . K . . H . I G J
            """ },

        // Classic 7: the upper gap filled from above, the lower from below; in one row the second tap is the upper.
        { "Classic", 7, """
            . . . . A  |  . . . . .
            . . . . B  |  . . . . A
            . G . . C  |  . G . . B
            . 1 . . 2  |  . D . . C
            . D . . F  |  . E . . F
            . E . . .  |  . . . . .
            """ },
        { "Classic", 7, """
            . . A  |  . . .
            . . 1  |  . . A
            . . B  |  . . B
            . . C  |  . . C
            . . 2  |  . . D
            . . D  |  . . E
            . . E  |  . . .
            """ },

        // Extend 7: the top half (rows 0..3) to the right, the bottom half (rows 4..8) to the left, each on its own.
        { "Extend", 7, """
            . . . .  |  . . . .
            . . . .  |  . . . .
            . . . .  |  . . . .
            A B 1 C  |  . A B C
            D 2 E F  |  D E F .
            """ },
        { "Extend", 7, """
            A 1 B 2 C  |  . . A B C
            """ },
        { "Extend", 7, """
            . . . . .  |  . . . . .
            . . . . .  |  . . . . .
            . . . . .  |  . . . . .
            . . . . .  |  . . . . .
            A 2 B 1 C  |  A B C . .
            """ },

        // Extend 8: the top half to the left, the bottom half to the right.
        { "Extend", 8, """
            . . . .  |  . . . .
            . . . .  |  . . . .
            . . . .  |  . . . .
            A 1 B C  |  A B C .
            D E 2 F  |  . D E F
            """ },
        { "Extend", 8, """
            . . . . .  |  . . . . .
            A 1 B 2 C  |  A B C . .
            """ },
        { "Extend", 8, """
            . . . . .  |  . . . . .
            . . . . .  |  . . . . .
            . . . . .  |  . . . . .
            . . . . .  |  . . . . .
            A 1 B 2 C  |  . . A B C
            """ },

        // Extend 9: each gap filled sideways from its outer side; in one column the second tap is the western.
        { "Extend", 9, """
            . . . . . .  |  . . . . . .
            F . G 1 D E  |  F . G D E .
            . . . . . .  |  . . . . . .
            . . . . . .  |  . . . . . .
            A B C 2 H .  |  . A B C H .
            """ },
        // Extend 10 to 12 hand the cells over the other way round, as 9 and 7 do, so the last levels slide too.
        { "Extend", 10, """
            . . . . . .  |  . . . . . .
            F . G 1 D E  |  . F . G D E
            . . . . . .  |  . . . . . .
            . . . . . .  |  . . . . . .
            A B C 2 H .  |  A B C H . .
            """ },
        { "Extend", 11, """
            . . . . A  |  . . . . .
            . . . . B  |  . . . . A
            . G . . C  |  . G . . B
            . 1 . . 2  |  . D . . C
            . D . . F  |  . E . . F
            . E . . .  |  . . . . .
            """ },
        { "Extend", 12, """
            . . . . A  |  . . . . A
            . . . . B  |  . . . . B
            . G . . C  |  . . . . C
            . 1 . . 2  |  . G . . F
            . D . . F  |  . D . . .
            . E . . .  |  . E . . .
            """ },

        // No slide.
        { "Classic", 8, """
            A  |  A
            1  |  .
            2  |  .
            B  |  B
            """ },
        { "Classic", 9, """
            A 1 2 B  |  A . . B
            """ },
        { "Classic", 10, """
            A  |  A
            1  |  .
            2  |  .
            B  |  B
            """ },
        { "Extend", 20, """
            A 1 2 B  |  A . . B
            """ },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void TheMatchSlidesTheTilesTheLevelPrescribes(string mode, int level, string picture)
    {
        var (before, first, second, after) = BeforeAndAfter(picture);
        foreach (var classic in mode == "both" ? new[] { true, false } : [mode == "Classic"])
        {
            GameStatics.ResetToProgramStart(PlayState.Current);
            var game = TestGame.Start(classic, level, WithKeeper(before), shuffles: 0);

            game.Remove(first.i, first.j, second.i, second.j);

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
            2 or 7 => """
                A
                B
                X
                X
                """,
            3 => """
                X
                X
                B
                A
                """,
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
                GameStatics.ResetToProgramStart(PlayState.Current);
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

    public static TheoryData<string> Variants =>
    [
        "moveLevel1", "moveLevel2", "moveLevel3", "moveLevel4", "moveLevel5", "moveLevel2side",
        "moveLevelTopLeftBotRight", "moveLevelTopRightBotLeft", "moveLevel89", "moveLevel67",
    ];

    [Theory]
    [MemberData(nameof(Variants))]
    public void OnRandomBoardsEveryTileMovesByTheGapsAheadOfIt(string variant)
    {
        var random = new Random(variant.Sum(c => c));
        for (var board = 0; board < 150; board++)
        {
            var grid = Boards.Parse("");
            var density = 0.1 + 0.9 * random.NextDouble();
            for (var i = 0; i < Config.row; i++)
                for (var j = 0; j < Config.col; j++)
                    if (random.NextDouble() < density) grid[i, j] = random.Next(26);
            GameStatics.ResetToProgramStart(PlayState.Current);
            // Below zero the stock never shuffles, so only the slide moves tiles.
            var game = TestGame.Start(true, 1, grid, shuffles: -1);
            var slide = typeof(ManagerItem).GetMethod(variant)!.CreateDelegate<Action<int, int, int, int>>(game.Manager);

            for (var match = 0; match < 6; match++)
            {
                var cells = game.Tiles.Select(t => (i: t._i, j: t._j)).ToList();
                if (cells.Count < 3) break;
                var a = cells[random.Next(cells.Count)];
                // A third of the pairs share a row, a third a column, so that every case of every slide comes up.
                var pick = random.Next(3);
                var partners = cells.Where(c => c != a && (pick == 0 || (pick == 1 ? c.i == a.i : c.j == a.j))).ToList();
                if (partners.Count == 0) continue;
                var b = partners[random.Next(partners.Count)];
                var expected = game.Tiles.Where(t => (t._i, t._j) != a && (t._i, t._j) != b)
                    .Select(t => (tile: t, from: (t._i, t._j), cell: Destination(variant, (t._i, t._j), a, b))).ToList();
                var before = game.Board;

                game.Remove(a.i, a.j, b.i, b.j, slide);

                var fault = expected.Where(e => (e.tile._i, e.tile._j) != e.cell).Select(e => $"the tile from {e.from} is on ({e.tile._i}, {e.tile._j}), not {e.cell}")
                    .FirstOrDefault() ?? TileInvariant.FindFault(game);
                Assert.True(fault is null, $"{variant}, {a} and {b} removed: {fault}\n{before}\n{game.Board}");
                game.Host.Run(random.Next(3));
            }
        }
    }

    /// <summary>
    /// Where a slide takes the tile on cell t when cells a and b (first and second tap) were removed: one cell toward
    /// each removed cell of its part of the board that lies ahead of it on its line; or, for the two slides that fill
    /// each gap from its outer side, one cell when it stands on the outer side of the gap its side closes.
    /// </summary>
    private static (int i, int j) Destination(string variant, (int i, int j) t, (int i, int j) a, (int i, int j) b)
    {
        int h = Config.col / 2, hr = Config.row / 2;
        if (variant == "moveLevel89")
        {
            var (upper, lower) = a.i < b.i ? (a, b) : (b, a);
            return t.j == upper.j && t.i < upper.i ? (t.i + 1, t.j) : t.j == lower.j && t.i > lower.i ? (t.i - 1, t.j) : t;
        }
        if (variant == "moveLevel67")
        {
            var (west, east) = a.j < b.j ? (a, b) : (b, a);
            return t.i == west.i && t.j < west.j ? (t.i, t.j + 1) : t.i == east.i && t.j > east.j ? (t.i, t.j - 1) : t;
        }
        var (di, dj) = variant switch
        {
            "moveLevel2" => (1, 0),
            "moveLevel3" => (-1, 0),
            "moveLevel4" => (0, 1),
            "moveLevel5" => (0, -1),
            "moveLevel2side" => (0, t.j <= h ? -1 : 1),
            "moveLevelTopLeftBotRight" => (0, t.i < hr ? 1 : -1),
            "moveLevelTopRightBotLeft" => (0, t.i < hr ? -1 : 1),
            _ => (0, 0),
        };
        bool Ahead((int i, int j) gap) =>
            (variant != "moveLevel2side" || (gap.j <= h) == (t.j <= h))
            && (di != 0 ? gap.j == t.j && (gap.i - t.i) * di > 0 : dj != 0 && gap.i == t.i && (gap.j - t.j) * dj > 0);
        var n = (Ahead(a) ? 1 : 0) + (Ahead(b) ? 1 : 0);
        return (t.i + n * di, t.j + n * dj);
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

    /// <summary>The two boards of a "before | after" picture, and the cells marked 1 and 2, where the first board holds the pair X X.</summary>
    private static (string before, (int i, int j) first, (int i, int j) second, string after) BeforeAndAfter(string picture)
    {
        var rows = picture.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split('|')).ToList();
        Assert.All(rows, r => Assert.Equal(2, r.Length));
        (int, int) Find(string mark)
        {
            for (var i = 0; i < rows.Count; i++)
            {
                var j = Array.IndexOf(rows[i][0].Split(' ', StringSplitOptions.RemoveEmptyEntries), mark);
                if (j >= 0) return (i, j);
            }
            throw new ArgumentException($"no {mark} in the picture");
        }
        var before = string.Join('\n', rows.Select(r => r[0].Replace('1', 'X').Replace('2', 'X')));
        return (before, Find("1"), Find("2"), string.Join('\n', rows.Select(r => r[1])));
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
