using CsCheck;
using Pairpath.Engine;
using Pairpath.Model;
using Pairpath.Tests.Support;
using static Pairpath.Tests.PathFinder.PathFinderFixture;

namespace Pairpath.Tests.Model;

using Board = Pairpath.Model.Board;
using Rules = Pairpath.Model.Rules;

/// <summary>
/// The rules on many generated boards, each failure shrunk to a smallest board that still shows it: joining against an
/// independent fewest-turns search, the slides and the shuffle against what they may never do, the hint's pair against
/// trying every pair, and play in the scene against the saved board.
/// </summary>
public sealed class RulePropertyTests : GameTestBase
{
    private const int Iterations = 400;

    // Cells shrink toward empty (a value of 0) and the kinds toward one, so a failure shrinks to few tiles of few kinds.
    private static readonly Gen<Board> Boards =
        from fill in Gen.Int[3, 97]
        from kinds in Gen.Int[1, 26]
        from cells in Gen.Int[0, 9_999].Array[Board.CellCount]
        select Make(cells, fill, kinds);

    private static Board Make(int[] cells, int fill, int kinds)
    {
        var board = default(Board);
        for (var n = 0; n < cells.Length; n++)
            if (cells[n] % 100 >= 100 - fill) board.Set(n / Board.Cols, n % Board.Cols, cells[n] / 100 % kinds);
        return board;
    }

    /// <summary>A board with two of its occupied cells (the n-th and m-th in reading order), or none when it has fewer than two tiles.</summary>
    private static readonly Gen<(Board Board, Cell A, Cell B)> BoardsWithTwoTiles =
        from board in Boards
        from n in Gen.Int[0, Board.CellCount - 1]
        from m in Gen.Int[0, Board.CellCount - 1]
        where board.TileCount >= 2
        select Pick(board, n, m);

    private static (Board, Cell, Cell) Pick(Board board, int n, int m)
    {
        var occupied = Enumerable.Range(0, Board.CellCount).Where(c => board.KindAt(c) != Board.Empty).ToArray();
        var a = occupied[n % occupied.Length];
        var b = occupied[(n % occupied.Length + 1 + m % (occupied.Length - 1)) % occupied.Length];
        return (board, Cell.At(a), Cell.At(b));
    }

    private static int[,] Grid(in Board board) => board.ToGrid();

    [Fact]
    public void JoiningIsSymmetricAndAgreesWithAPlainFewestTurnsSearch() =>
        BoardsWithTwoTiles.Sample(t =>
        {
            var (board, a, b) = t;
            var there = Rules.Join(board, a, b, out var line);
            var back = Rules.Join(board, b, a, out var lineBack);
            var turns = FewestTurns(Grid(board), a.I, a.J, b.I, b.J);
            Assert.True(there == back, $"{a} to {b}: {there}, back: {back}");
            Assert.True(there == turns <= 2, $"{a} to {b}: joined {there}, fewest turns {turns}");
            if (!there) return;
            Assert.Equal(turns, line.Count - 2);
            Assert.Equal(line.Count, lineBack.Count);
            Walkable(board, line, a, b);
        }, iter: Iterations, threads: 1, print: t => $"{t.A} to {t.B} on\n{t.Board}");

    // Walked as the game draws it ([A, B], [C, A, B], [C1, C2, A, B] or [C1, C2, B, A]), the line goes from one tile
    // to the other, straight between its corners, over free cells only.
    private static void Walkable(in Board board, LinePoints line, Cell a, Cell b)
    {
        Cell[] path = line.Count switch
        {
            2 => [line[0], line[1]],
            3 => [line[1], line[0], line[2]],
            4 => [line[2], line[0], line[1], line[3]],
            _ => throw new Xunit.Sdk.XunitException($"a line of {line.Count} points: {line}"),
        };
        // A and B keep their places in the list, but for the two turns of one detour.
        var ends = (line[line.Count - 2], line[line.Count - 1]);
        if (line.Count == 2) ends = (line[0], line[1]);
        Assert.True(ends == (a, b) || (line.Count == 4 && ends == (b, a)), $"the line {line} does not end on {a} and {b} in the order drawn");
        foreach (var corner in path[1..^1])
            Assert.False(corner.I is -1 or Board.Rows && corner.J is -1 or Board.Cols, $"the line {line} turns at a corner of the ring");
        for (var n = 1; n < path.Length; n++)
        {
            var (from, to) = (path[n - 1], path[n]);
            Assert.True(from.I == to.I || from.J == to.J, $"{from} to {to} of {line} is not straight");
            int di = Math.Sign(to.I - from.I), dj = Math.Sign(to.J - from.J);
            for (var c = new Cell(from.I + di, from.J + dj); c != to; c = new Cell(c.I + di, c.J + dj))
                Assert.True(board.IsEmpty(c), $"the line {line} crosses the tile on {c}");
            if (n < path.Length - 1) Assert.True(board.IsEmpty(to), $"the line {line} turns on the tile on {to}");
        }
    }

    public static TheoryData<SlideKind> EverySlide() => new(Enum.GetValues<SlideKind>());

    [Theory]
    [MemberData(nameof(EverySlide))]
    public void ASlideKeepsEveryTileAndMovesNoTileThroughAnother(SlideKind kind)
    {
        var moves = new MoveList();
        BoardsWithTwoTiles.Sample(t =>
        {
            var (board, a, b) = t;
            var start = board;
            start.Clear(a);
            start.Clear(b);
            var after = board;
            Rules.Slide(ref after, kind, a, b, moves);

            // The moves, made one by one in their order from the board without the pair, give the board after them.
            var walked = start;
            foreach (var move in moves)
            {
                var (from, to) = (move.From, move.To);
                Assert.True(to.OnBoard, $"a tile leaves the board to {to}");
                Assert.True(!walked.IsEmpty(from), $"a move from the empty cell {from}");
                Assert.True(walked.IsEmpty(to), $"the tile from {from} lands on the tile on {to}");
                Assert.True(from.I == to.I || from.J == to.J, $"{from} to {to} is not straight");
                int di = Math.Sign(to.I - from.I), dj = Math.Sign(to.J - from.J);
                for (var c = new Cell(from.I + di, from.J + dj); c != to; c = new Cell(c.I + di, c.J + dj))
                    Assert.True(walked.IsEmpty(c), $"the tile from {from} passes through the tile on {c}");
                var k = walked[from];
                walked.Clear(from);
                walked.Set(to.I, to.J, k);
            }
            Assert.True(walked == after, $"the moves lead to\n{walked}\nbut the slide left\n{after}");
            Assert.Equal(Kinds(start), Kinds(after));
        }, iter: Iterations / 2, threads: 1, print: t => $"{t.A} and {t.B} removed from\n{t.Board}");
    }

    // The solver tries a pair the other way round only where the slide says it tells the two cells apart.
    public static TheoryData<SlideKind> SlidesThatDoNotTellTheCellsApart() =>
        new(Enum.GetValues<SlideKind>().Where(k => !Rules.TellsCellsApart(k)));

    [Theory]
    [MemberData(nameof(SlidesThatDoNotTellTheCellsApart))]
    public void ASlideThatDoesNotTellTheCellsApartMakesOneBoardOfAPairEitherWayRound(SlideKind kind)
    {
        var moves = new MoveList();
        BoardsWithTwoTiles.Sample(t =>
        {
            var (there, back) = (t.Board, t.Board);
            Rules.Slide(ref there, kind, t.A, t.B, moves);
            Rules.Slide(ref back, kind, t.B, t.A, moves);
            Assert.True(there == back, $"one way round\n{there}\nthe other\n{back}");
        }, iter: Iterations / 2, threads: 1, print: t => $"{t.A} and {t.B} removed from\n{t.Board}");
    }

    private static int[] Kinds(in Board board)
    {
        var counts = new int[26];
        for (var c = 0; c < Board.CellCount; c++)
            if (board.KindAt(c) is var k and >= 0) counts[k]++;
        return counts;
    }

    [Fact]
    public void AShuffleKeepsTheKindsAndTheCellsTheyLieOn() =>
        Gen.Select(Boards, Gen.Int).Sample((board, seed) =>
        {
            var after = board;
            var moves = new MoveList();
            Rules.Shuffle(ref after, new SystemRandomSource(seed), moves);
            Assert.Equal(Kinds(board), Kinds(after));
            for (var c = 0; c < Board.CellCount; c++)
                Assert.True((board.KindAt(c) == Board.Empty) == (after.KindAt(c) == Board.Empty), $"cell {Cell.At(c)} changed from empty to a tile or back");
        }, iter: Iterations, threads: 1, print: t => $"seed {t.Item2} on\n{t.Item1}");

    // The hint names a pair the player can take, and names none only when there is none: every pair of equal tiles tried
    // with the independent search.
    [Fact]
    public void TheHintsPairCanAlwaysBeJoinedAndIsMissingOnlyWhenThereIsNone() =>
        Boards.Sample(board =>
        {
            if (Rules.FindPair(board, out var first, out var second))
            {
                Assert.True(Rules.CanMatch(board, first, second, out _), $"the hint's {first} and {second} cannot be matched");
                return;
            }
            var grid = Grid(board);
            for (var a = 0; a < Board.CellCount; a++)
                for (var b = a + 1; b < Board.CellCount; b++)
                {
                    var (ca, cb) = (Cell.At(a), Cell.At(b));
                    if (board.KindAt(a) == Board.Empty || board.KindAt(a) != board.KindAt(b)) continue;
                    Assert.True(FewestTurns(grid, ca.I, ca.J, cb.I, cb.J) > 2, $"no hint, yet {ca} and {cb} can be joined");
                }
        }, iter: Iterations, threads: 1, print: b => b.ToString());

    // Whatever pairs the player takes, in whatever mode and level, once the tiles come to rest the grid, the tiles and
    // the saved cell keys are one board.
    [Fact]
    public void AfterAnySequenceOfMatchesTheSavedKeysDescribeTheBoard() =>
        Gen.Select(Gen.Bool, Gen.Int[1, 12], Gen.Int[1, 1_000], Gen.Int[0, 1_000].Array[1, 40]).Sample((classic, level, seed, picks) =>
        {
            GameStatics.ResetToProgramStart(PlayState.Current);
            level = classic ? Math.Min(level, 10) : level;
            var game = TestGame.Start(classic, level, Support.Boards.Parse(""), shuffles: 40, seed: seed);
            game.Deal();
            foreach (var pick in picks)
            {
                if (game.Manager.list_item.Count == 0 || ControlClick.isEnd) break;
                var board = Board.FromGrid(game.Grid);
                var pairs = Pairs(board);
                if (pairs.Count == 0) break;
                var (a, b) = pairs[pick % pairs.Count];
                game.Match(a.I, a.J, b.I, b.J);
                game.Settle();
                var fault = TileInvariant.FindFault(game);
                Assert.True(fault is null, $"after matching {a} and {b}: {fault}\n{game.Board}");
                Assert.True(Board.FromGrid(game.StoredBoard()) == Board.FromGrid(game.Grid), "the saved keys hold another board");
            }
        }, iter: 60, threads: 1, print: t => $"{(t.Item1 ? "Classic" : "Extend")} level {t.Item2}, seed {t.Item3}, picks {string.Join(" ", t.Item4)}");

    // Play as the player has it: matches, undos and the game closed and continued from its file, in Classic, Extend and
    // relaxed play, on sparse boards that run out of pairs (so shuffles follow matches, and are undone).
    // After every step the grid, the tiles and the saved cell keys are one board; an undo brings back the board before
    // the match it takes back; a continued game shows the board it was closed on and undoes the same way. Each run ends
    // with the game continued from its file and undone to the level's start.
    private enum Mode { Classic, Extend, Relaxed }

    private static readonly Gen<(Mode Mode, int Level, int[,] Board, int[] Steps)> Plays =
        from mode in Gen.Enum<Mode>()
        from level in Gen.Int[1, ManagerItem.ExtendLevels]
        from blocks in Gen.Select(Gen.Int[0, Board.Rows - 2], Gen.Int[0, Board.Cols - 2], Gen.Int[0, 25], Gen.Int[1, 25]).Array[1, 4]
        from fill in Gen.Int[1, 25]
        from kinds in Gen.Int[1, 26]
        from cells in Gen.Int[0, 9_999].Array[Board.CellCount]
        let board = Crossed(WholePairs(Make(cells, fill, kinds)), blocks)
        where board.TileCount >= 2
        from steps in Gen.Int[0, 999].Array[1, 30]
        select (mode, mode == Mode.Classic ? Math.Min(level, ManagerItem.ClassicLevels) : level, board.ToGrid(), steps);

    /// <summary>
    /// Two pairs laid crossed in a square (X Y over Y X) can never be joined, however the rest of the board lies: once
    /// the pairs around such squares are gone, the board needs a shuffle.
    /// </summary>
    private static Board Crossed(Board board, (int I, int J, int X, int Step)[] blocks)
    {
        foreach (var (i, j, x, step) in blocks)
        {
            var y = (x + step) % 26;
            board.Set(i, j, x);
            board.Set(i, j + 1, y);
            board.Set(i + 1, j, y);
            board.Set(i + 1, j + 1, x);
        }
        return WholePairs(board);
    }

    /// <summary>The board with one tile of each kind it holds an odd number of taken away: a board of whole pairs.</summary>
    private static Board WholePairs(Board board)
    {
        var odd = new bool[26];
        for (var c = 0; c < Board.CellCount; c++)
            if (board.KindAt(c) is var k and >= 0) odd[k] = !odd[k];
        for (var c = Board.CellCount - 1; c >= 0; c--)
            if (board.KindAt(c) is var k and >= 0 && odd[k])
            {
                board.Clear(Cell.At(c));
                odd[k] = false;
            }
        return board;
    }

    // Each step is a number: its remainder by four picks a match (0, 1), an undo (2) or a quit and continue (3), and the
    // rest of it picks the pair. Numbers shrink toward 0, a match of the first pair.
    private static string StepName(int step) => (step % 4) switch { 0 or 1 => $"match {step / 4}", 2 => "undo", _ => "continue" };

    private static int undosOfAShuffle;

    [Fact]
    public void AfterAnySequenceOfMatchesAndUndosTheSavedKeysDescribeTheBoard()
    {
        undosOfAShuffle = 0;
        Plays.Sample(t => Play(t.Mode, t.Level, t.Board, t.Steps), iter: 100, threads: 1,
            print: t => $"{t.Mode} level {t.Level}, steps {string.Join(", ", t.Steps.Select(StepName))} on\n{Support.Boards.Format(t.Board)}");
        // The boards are drawn so that shuffles come: a run that never undid one checked less than it claims.
        Assert.True(undosOfAShuffle > 0, "no undo took back a shuffle");
    }

    private static void Play(Mode mode, int level, int[,] board, int[] steps)
    {
        GameStatics.ResetToProgramStart(PlayState.Current);
        var store = new Engine.Storage.MemoryStore();
        SavedSettings.Store = store;
        if (mode == Mode.Relaxed) Relaxed.GameStarted(PlayState.Current, true);
        SavedProgress.SetHints(PlayState.Current, ButtonScript.HintStock);
        var game = PlayGame.Continue(level, mode == Mode.Classic ? ManagerItem.ClassicLevels : ManagerItem.ExtendLevels,
            Support.Boards.Format(board), shuffles: mode == Mode.Classic ? 0 : ManagerItem.ExtendShuffles);
        // The boards before each match of the level, last on top, and whether a shuffle followed it.
        var history = new Stack<(string Board, bool Shuffled)>();
        try
        {
            Check("the game is continued");
            foreach (var step in steps)
            {
                if (!game.Buttons.IsLevelRunning) break; // cleared, out of moves or out of time: the level is over
                var name = StepName(step);
                switch (step % 4)
                {
                    case 0 or 1:
                        var pairs = Pairs(Board.FromGrid(game.Grid));
                        Assert.True(pairs.Count > 0, $"the level runs on a board without a pair:\n{game.Board}");
                        var (a, b) = pairs[step / 4 % pairs.Count];
                        var before = game.Board;
                        var shuffles = game.Plays("soundSwap");
                        game.Tap(a.I, a.J);
                        game.Tap(b.I, b.J);
                        game.Settle();
                        history.Push((before, game.Plays("soundSwap") > shuffles));
                        name = $"matching {a} and {b}";
                        break;
                    case 2:
                        Undo(history.Count > 0 ? history.Pop() : (game.Board, false));
                        break;
                    default:
                        game = Reopen(game);
                        break;
                }
                Check($"after {name}");
            }
            // A level still in play, continued from the file, undoes to its start as it was played.
            if (!game.Buttons.IsLevelRunning) return;
            game = Reopen(game);
            Check("continued at the end");
            while (history.Count > 0)
            {
                Undo(history.Pop());
                Check("after an undo of the continued game");
            }
        }
        finally
        {
            game.Dispose();
        }

        void Undo((string Board, bool Shuffled) expected)
        {
            if (!PlayState.Current.relaxed && SavedProgress.Hints(PlayState.Current) == 0)
            {
                SavedProgress.SetHints(PlayState.Current, ButtonScript.HintStock); // as the video refills them
                game.Host.Frame(); // the button offers the undo again from its next frame
            }
            var hints = SavedProgress.Hints(PlayState.Current);
            var taken = UndoHistory.Count(PlayState.Current) > 0;
            game.Key(Engine.Input.Key.U);
            game.Settle();
            Assert.True(expected.Board == game.Board, $"the undo left\n{game.Board}\ninstead of\n{expected.Board}");
            Assert.Equal(PlayState.Current.relaxed || !taken ? hints : hints - 1, SavedProgress.Hints(PlayState.Current));
            if (expected.Shuffled) undosOfAShuffle++;
        }

        void Check(string when)
        {
            var fault = TileInvariant.FindFault(game);
            Assert.True(fault is null, $"{when}: {fault}\n{game.Board}");
            Assert.True(history.Count == UndoHistory.Count(PlayState.Current), $"{when}: {UndoHistory.Count(PlayState.Current)} matches to take back, {history.Count} made");
        }

        PlayGame Reopen(PlayGame closed)
        {
            var shown = closed.Board;
            closed.Dispose();
            GameStatics.ResetToProgramStart(PlayState.Current);
            SavedSettings.Store = store;
            var next = PlayGame.Launch(fullBoards: false);
            next.Press("BeginContinueButton");
            next.Settle();
            Assert.True(shown == next.Board, $"continued on\n{next.Board}\ninstead of\n{shown}");
            return next;
        }
    }

    private static List<(Cell, Cell)> Pairs(in Board board)
    {
        var pairs = new List<(Cell, Cell)>();
        for (var a = 0; a < Board.CellCount; a++)
            for (var b = a + 1; b < Board.CellCount; b++)
                if (Rules.CanMatch(board, Cell.At(a), Cell.At(b), out _)) pairs.Add((Cell.At(a), Cell.At(b)));
        return pairs;
    }
}
