using System.Security.Cryptography;
using System.Text;
using Pairpath.Engine;
using Pairpath.Model;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Model;

using Board = Pairpath.Model.Board;
using Rules = Pairpath.Model.Rules;

/// <summary>
/// The rules of the board model and the scene that applies them, side by side on many random boards: every join and
/// its line, the hint's pair, every slide of both modes (moves, stored keys in order, draw orders, the tile list's
/// order, which tiles take their first step at once) and the shuffle (its draws and where every tile goes). Each run
/// ends in a digest of everything the rules answered, recorded from the scene's own rules before they became the
/// model's, so an answer that changes shows here.
/// </summary>
public class BoardModelEquivalenceTests : GameTestBase
{
    private readonly RecordingStore recorder = new();

    public BoardModelEquivalenceTests() => SavedSettings.Store = recorder;

    [Fact]
    public void JoinGivesTheFindersAnswerAndLine()
    {
        var random = new Random(21);
        var digest = new StringBuilder();
        for (var n = 0; n < 400; n++)
        {
            var grid = RandomGrid(random, kinds: n % 2 == 0 ? 4 : 26);
            var board = Board.FromGrid(grid);
            var finder = new ControlClick(new PlayState()) { mt = new Matrix(new PlayState()) { mt = grid } };
            var cells = Occupied(grid);
            if (cells.Count < 2) continue;
            for (var k = 0; k < 80; k++)
            {
                var a = cells[random.Next(cells.Count)];
                var b = k % 3 == 0 ? (random.Next(Config.row), random.Next(Config.col)) : cells[random.Next(cells.Count)];
                var old = new List<GridPoint>();
                var joined = finder.checkCondition(a.i, a.j, b.Item1, b.Item2, old);
                Assert.Equal(joined, Rules.Join(board, new Cell(a.i, a.j), new Cell(b.Item1, b.Item2), out var line));
                if (!joined) { digest.Append('-'); continue; }
                var points = new List<GridPoint>();
                line.CopyTo(points);
                Assert.True(old.SequenceEqual(points), $"{a} and {b}: [{string.Join(", ", old)}] against [{line}]\n{Boards.Format(grid)}");
                digest.Append(line).Append(';');
            }
        }
        Assert.Equal("2689117F", Digest(digest));
    }

    [Fact]
    public void TheHintsPairIsTheSearchsPair()
    {
        var random = new Random(22);
        var digest = new StringBuilder();
        for (var n = 0; n < 3000; n++)
        {
            // Full boards of many kinds are often stuck; sparse ones of few kinds rarely.
            var grid = RandomGrid(random, kinds: n % 3 == 0 ? 3 : 26, density: n % 4 == 0 ? 1.0 : null);
            var finder = new ControlClick(new PlayState()) { mt = new Matrix(new PlayState()) { mt = grid } };
            var old = finder.search(new List<GridPoint>());
            var board = Board.FromGrid(grid);
            var found = Rules.FindPair(board, out var first, out var second);
            Assert.Equal(old.Count == 2, found);
            Assert.Equal(found, Rules.AnyPair(board));
            if (!found) { digest.Append('-'); continue; }
            Assert.Equal(old[0], first.ToGridPoint());
            Assert.Equal(old[1], second.ToGridPoint());
            digest.Append(first).Append(second);
        }
        Assert.Equal("CA1BCCBD", Digest(digest));
    }

    // Every entry of both tables and a level past each; the digest of each run, recorded from the scene's slides.
    public static TheoryData<bool, int, string> EveryEntry() => new()
    {
        { true, 0, "30FF9D19" }, { true, 1, "9FA533AB" }, { true, 2, "B9D97943" }, { true, 3, "E24756D0" }, { true, 4, "D9A72A4E" }, { true, 5, "596A847B" },
        { true, 6, "2EAEB808" }, { true, 7, "FE44ADCC" }, { true, 8, "32DE7111" }, { true, 9, "DF349E4C" }, { true, 10, "9C6B32B3" }, { true, 17, "2B61B0A7" },
        { false, 0, "F0DC1949" }, { false, 1, "D3F7A344" }, { false, 2, "7C5DD7A7" }, { false, 3, "6DB45973" }, { false, 4, "8435C66D" }, { false, 5, "F42DEF2D" },
        { false, 6, "CF600F3B" }, { false, 7, "1E6B6906" }, { false, 8, "36250D9F" }, { false, 9, "FA84D618" }, { false, 10, "0AACD035" }, { false, 11, "09512DC1" },
        { false, 12, "F225F29A" }, { false, 13, "3E1C79CC" },
    };

    /// <summary>
    /// Random play of a level on a scene and on a board side by side: pairs removed (a third in one row, a third in one
    /// column), now and then a shuffle; after each step the two must agree in everything.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryEntry))]
    public void EverySlideAndShuffleMovesAsTheScenesDo(bool classic, int level, string recorded)
    {
        var kind = Rules.SlideOf(classic, level);
        var random = new Random(level * 2 + (classic ? 1 : 0));
        var digest = new StringBuilder();
        var moves = new MoveList();
        for (var round = 0; round < 60; round++)
        {
            GameStatics.ResetToProgramStart(PlayState.Current);
            var grid = RandomGrid(random, kinds: 26);
            // Below zero the stock never shuffles, so only the slide moves tiles; the shuffles here are asked for.
            var game = TestGame.Start(classic, level, grid, shuffles: -1);
            var board = Board.FromGrid(grid);
            for (var step = 0; step < 14; step++)
            {
                var cells = game.Tiles.Select(t => (i: t._i, j: t._j)).ToList();
                if (cells.Count < 3) break;
                var context = $"{(classic ? "Classic" : "Extend")} {level} ({kind}), round {round}, step {step}";
                if (step % 4 == 3)
                {
                    Shuffle(game, ref board, random, moves, context);
                    foreach (var m in moves) digest.Append(m.From).Append(m.To);
                    continue;
                }
                var a = cells[random.Next(cells.Count)];
                var pick = random.Next(3);
                var partners = cells.Where(c => c != a && (pick == 0 || (pick == 1 ? c.i == a.i : c.j == a.j))).ToList();
                if (partners.Count == 0) continue;
                var b = partners[random.Next(partners.Count)];

                Slide(game, ref board, kind, new Cell(a.i, a.j), new Cell(b.i, b.j), moves, context);
                foreach (var m in moves) digest.Append(m.From).Append(m.To).Append(m.StepsAtOnce ? '+' : '_');
                digest.Append('|');
            }
        }
        Assert.Equal(recorded, Digest(digest));
    }

    private void Slide(TestGame game, ref Board board, SlideKind kind, Cell a, Cell b, MoveList moves, string context)
    {
        // Every tile where it rests, so that a first glide step shows.
        foreach (var t in game.Tiles)
        {
            t.transform.position = new System.Numerics.Vector3(t._x, t._y, 0f);
            t.isActive = false;
        }
        var before = game.Tiles.ToDictionary(t => t, t => t.transform.position);
        var beforeText = game.Board;
        var writesBefore = recorder.Writes.Count;

        game.Remove(a.I, a.J, b.I, b.J);
        var sliding = board;
        Rules.Slide(ref board, kind, a, b, moves);

        // What the scene must have stored: both removed cells, again by the slide unless it has none (the second
        // cell first when the slide takes them the other way round), then each move's old cell and new one.
        var expected = new List<(int, int)> { (a.Index, -1), (b.Index, -1) };
        if (kind != SlideKind.None)
        {
            var reversed = kind is SlideKind.FromAboveAndBelowReversed or SlideKind.FromBothSidesReversed;
            expected.Add(((reversed ? b : a).Index, -1));
            expected.Add(((reversed ? a : b).Index, -1));
        }
        sliding.Clear(a);
        sliding.Clear(b);
        foreach (var m in moves)
        {
            var k = sliding[m.From];
            sliding.Clear(m.From);
            sliding[m.To] = k;
            expected.Add((m.From.Index, -1));
            expected.Add((m.To.Index, k));
        }
        var stored = recorder.Writes.Skip(writesBefore).Where(w => char.IsAsciiDigit(w.key[0])).Select(w => (int.Parse(w.key), (int)w.value)).ToList();
        var detail = $"{context}: {a} and {b} removed\n{beforeText}\nscene:\n{game.Board}\nboard:\n{board}";
        Assert.True(expected.SequenceEqual(stored), $"stored keys differ. {detail}\nscene {string.Join(" ", stored)}\nmodel {string.Join(" ", expected)}");
        Assert.True(Boards.Format(game.Grid) == board.ToString(), detail);
        AssertSameTileList(game, board, detail);

        foreach (var m in moves)
        {
            var tile = game.TileAt(m.To.I, m.To.J)!;
            var stepped = (tile.transform.position - before[tile]).Length() > 1e-6f;
            Assert.True(m.StepsAtOnce == stepped, $"the tile moved to {m.To} {(stepped ? "stepped" : "did not step")} at once. {detail}");
        }
    }

    private static void Shuffle(TestGame game, ref Board board, Random random, MoveList moves, string context)
    {
        while (game.Random.Remaining > 0) game.Random.NextFloat();
        var draws = Enumerable.Range(0, Board.CellCount + 10).Select(_ => random.NextSingle()).ToArray();
        game.Random.Enqueue(draws);
        var modelRandom = new ScriptedRandomSource(draws);
        var cellBefore = game.Tiles.ToDictionary(t => t, t => new Cell(t._i, t._j));

        game.Manager.swapItem();
        Rules.Shuffle(ref board, modelRandom, moves);

        var detail = $"{context}, shuffled:\nscene:\n{game.Board}\nboard:\n{board}";
        Assert.Equal(game.Random.Remaining, modelRandom.Remaining);
        Assert.True(Boards.Format(game.Grid) == board.ToString(), detail);
        AssertSameTileList(game, board, detail);
        var moved = game.Tiles.Where(t => cellBefore[t] != new Cell(t._i, t._j)).Select(t => new Move(cellBefore[t], new Cell(t._i, t._j))).ToList();
        Assert.True(moved.SequenceEqual(moves.AsSpan().ToArray()), $"the tiles went elsewhere. {detail}");
        // Until the next match writes them, the scene's store keeps the board from before the shuffle; the model's
        // board is the one a store write brings it in step with, as the scene does once after its shuffles.
        game.Manager.StoreBoard();
    }

    /// <summary>The tile list, in its order, with each tile's kind and draw order, is the board's tiles in laying order.</summary>
    private static void AssertSameTileList(TestGame game, Board board, string detail)
    {
        Span<byte> cells = stackalloc byte[Board.CellCount];
        var n = board.TilesInOrder(cells);
        var model = new List<(int, int, int, int)>();
        for (var k = 0; k < n; k++)
        {
            var c = Cell.At(cells[k]);
            model.Add((c.I, c.J, board[c], Config.DrawOrder(c.I, c.J)));
        }
        var scene = game.Tiles.Select(t => (t._i, t._j, t._idItem, t._o)).ToList();
        Assert.True(scene.SequenceEqual(model), $"the tile list differs. {detail}");
    }

    private static int[,] RandomGrid(Random random, int kinds, double? density = null)
    {
        var grid = Boards.Parse("");
        var d = density ?? 0.1 + 0.9 * random.NextDouble();
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                if (random.NextDouble() < d) grid[i, j] = random.Next(kinds);
        return grid;
    }

    private static List<(int i, int j)> Occupied(int[,] grid)
    {
        var cells = new List<(int, int)>();
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                if (grid[i, j] != -1) cells.Add((i, j));
        return cells;
    }

    private static string Digest(StringBuilder text) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..8];
}
