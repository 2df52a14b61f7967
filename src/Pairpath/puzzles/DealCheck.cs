using Pairpath.Model;

namespace Pairpath.Puzzles;

/// <summary>
/// The search the daily board and the boards of a shape are dealt by: a deal is taken when this search proves it
/// clearable within the work limit, so which deal a date or a shape gets hangs on every choice it makes. It is kept
/// exactly as it was when the first boards were dealt (the order it tries matches in, its restarts, the positions it
/// counts): the faster <see cref="Solver"/> proves some deals this one gives up on, and deciding with it would deal
/// other boards for dates already played and for shared board codes. Do not change it; use <see cref="Solver"/> for
/// anything new.
/// </summary>
/// <remarks>
/// Finds an order of matches that clears a board with no shuffle, proves that none exists, or gives up after a set
/// number of positions. A depth-first search that plays the game's own rules (<see cref="Rules.Join"/>,
/// <see cref="Rules.Slide"/>), with these savings:
/// <list type="bullet">
/// <item>a position met again by another order of the same matches is looked at once: the positions known to fail
/// are kept by a 64-bit Zobrist hash of their cells;</item>
/// <item>on a board that does not slide a match only ever frees cells, so a kind whose tiles can all be paired off
/// now is taken at once with no other choice tried (whatever clears the board can take those pairs first);</item>
/// <item>elsewhere a kind's last pair is tried before anything else, and a pair tapped the other way round is tried
/// only where the slide makes a different board of it.</item>
/// </list>
/// Every depth's board is made once per solver, so a step allocates nothing but the hash set's growth.
/// </remarks>
public sealed class DealCheck
{
    public const long DefaultLimit = 200_000;
    private const int Cells = Board.CellCount;
    private const int MaxDepth = Cells / 2 + 1;
    private const int MaxMoves = 512;
    private const int Kinds = Matrix.KindCount;

    private static readonly ulong[] Zobrist = Solver.Zobrist; // the same table: a position hashes alike in both

    private readonly Board[] boards = new Board[MaxDepth + 1];
    private readonly Board[] firstChild = new Board[MaxDepth + 1];
    private readonly Match[][] moves = new Match[MaxDepth + 1][];
    private readonly HashSet<ulong> failed = new();
    private readonly MoveList slideMoves = new();
    private readonly List<Match> plan = new(MaxDepth);
    private readonly byte[] cellsOfKind = new byte[Cells];
    private readonly int[] kindStart = new int[Kinds + 1];
    private readonly int[] kindFill = new int[Kinds + 1];

    private long nodes, limit;
    private SlideKind slide;
    private bool still, randomOrder;
    private SplitMix64 shuffle;

    // The restarts: this many, each given this many positions times the Luby sequence (1 1 2 1 1 2 4 ...).
    private const int Restarts = 40;
    private const long RestartNodes = 150;

    private static long Luby(int i)
    {
        for (var k = 1; ; k++)
        {
            if (i == (1 << k) - 1) return 1L << (k - 1);
            if (i < (1 << k) - 1) return Luby(i - (1 << (k - 1)) + 1);
        }
    }

    public DealCheck()
    {
        for (var d = 0; d <= MaxDepth; d++) moves[d] = new Match[MaxMoves];
    }

    public SolverResult Solve(ReadOnlySpan<int> cells, BoardSlide slide, long limit = DefaultLimit) =>
        Solve(Solver.BoardOf(cells), Solver.KindOf(slide), limit);

    public SolverResult Solve(in Board board, SlideKind slide, long limit = DefaultLimit)
    {
        for (var n = 0; n < Cells; n++)
        {
            var v = board.KindAt(n);
            if (v != Board.Empty && (uint)v >= Kinds) throw new ArgumentException($"kind {v} is past the picture set", nameof(board));
        }
        boards[0] = board;
        failed.Clear();
        plan.Clear();
        nodes = 0;
        this.slide = slide;
        still = slide is SlideKind.Still or SlideKind.None;
        // Short runs with the ties broken another way first, then one run with all the work left: a search that
        // goes wrong early can spend everything under one bad match, and a restart is the cheap way out of that.
        // Positions found to fail stay known across the runs, so the last run's proof still holds.
        var verdict = Verdict.GaveUp;
        shuffle = new SplitMix64(0x5EED);
        for (var run = 0; verdict == Verdict.GaveUp; run++)
        {
            var runLimit = run < Restarts ? Math.Min(limit, nodes + RestartNodes * Luby(run + 1)) : limit;
            randomOrder = run > 0;
            this.limit = runLimit;
            verdict = Search(0);
            if (this.limit == limit) break;
            if (verdict == Verdict.GaveUp) continue;
        }
        if (verdict != Verdict.Clearable) return new SolverResult(verdict, [], nodes);
        plan.Reverse();
        return new SolverResult(verdict, plan.ToArray(), nodes);
    }

    private Verdict Search(int depth)
    {
        ref var board = ref boards[depth];
        var hash = 0UL;
        var tiles = 0;
        for (var n = 0; n < Cells; n++)
        {
            var k = board.KindAt(n);
            if (k == Board.Empty) continue;
            hash ^= Zobrist[n * Kinds + k];
            tiles++;
        }
        if (tiles == 0) return Verdict.Clearable;
        if (failed.Contains(hash)) return Verdict.NotClearable;
        if (++nodes > limit) return Verdict.GaveUp;

        var count = Moves(depth, in board);
        var list = moves[depth];
        for (var m = 0; m < count; m++)
        {
            var move = list[m];
            for (var turn = 0; turn < (still ? 1 : 2); turn++)
            {
                var (first, second) = turn == 0 ? (move.First, move.Second) : (move.Second, move.First);
                ref var child = ref boards[depth + 1];
                child = board;
                Rules.Slide(ref child, slide, first, second, slideMoves);
                if (turn == 0) firstChild[depth] = child;
                else if (child == firstChild[depth]) break; // the other way round makes the same board
                var v = Search(depth + 1);
                if (v == Verdict.NotClearable) continue;
                if (v == Verdict.Clearable) plan.Add(new Match(first, second));
                return v;
            }
        }
        failed.Add(hash);
        return Verdict.NotClearable;
    }

    /// <summary>The joinable pairs of this position, best first; a single forced one where that is safe.</summary>
    private int Moves(int depth, in Board board)
    {
        // The tiles grouped by kind, in cell order.
        Array.Clear(kindStart);
        for (var n = 0; n < Cells; n++)
        {
            var k = board.KindAt(n);
            if (k != Board.Empty) kindStart[k + 1]++;
        }
        for (var k = 0; k < Kinds; k++) kindStart[k + 1] += kindStart[k];
        Array.Copy(kindStart, kindFill, Kinds + 1);
        for (var n = 0; n < Cells; n++)
        {
            var k = board.KindAt(n);
            if (k != Board.Empty) cellsOfKind[kindFill[k]++] = (byte)n;
        }

        var list = moves[depth];
        int front = 0, count = 0;
        for (var k = 0; k < Kinds; k++)
        {
            int from = kindStart[k], to = kindStart[k + 1];
            var kindFirst = count;
            for (var x = from; x < to; x++)
                for (var y = x + 1; y < to && count < MaxMoves; y++)
                {
                    Cell a = Cell.At(cellsOfKind[x]), b = Cell.At(cellsOfKind[y]);
                    // A line leaves a tile through an empty side unless the two tiles touch: a tile with no empty
                    // side joins only its neighbour, so most of a full board is not worth asking the rules about.
                    if (!(Open(in board, a) && Open(in board, b)) && Math.Abs(a.I - b.I) + Math.Abs(a.J - b.J) != 1) continue;
                    if (Rules.Join(in board, a, b, out _)) list[count++] = new Match(a, b);
                }
            if (count == kindFirst) continue;
            if (still && Solver.PairsOff(list.AsSpan(kindFirst, count - kindFirst), cellsOfKind.AsSpan(from, to - from)))
            {
                list[0] = list[kindFirst];
                return 1;
            }
            if (to - from == 2)
            {
                (list[front], list[kindFirst]) = (list[kindFirst], list[front]);
                front++;
            }
        }
        if (randomOrder)
        {
            Shuffle(list.AsSpan(0, front));
            Shuffle(list.AsSpan(front, count - front));
        }
        if (!still && randomOrder)
        {
            QuietFirst(in board, list.AsSpan(0, front));
            QuietFirst(in board, list.AsSpan(front, count - front));
        }
        return count;
    }

    /// <summary>Stable: the matches after which no tile slides go first; they disturb the rest of the board least.</summary>
    private void QuietFirst(in Board board, Span<Match> span)
    {
        var quiet = 0;
        for (var m = 0; m < span.Length; m++)
        {
            probe = board;
            Rules.Slide(ref probe, slide, span[m].First, span[m].Second, slideMoves);
            if (slideMoves.Count != 0) continue;
            var move = span[m];
            span[quiet..m].CopyTo(span[(quiet + 1)..]);
            span[quiet++] = move;
        }
    }

    private Board probe;

    private void Shuffle(Span<Match> span)
    {
        for (var n = span.Length - 1; n > 0; n--)
        {
            var k = shuffle.Below(n + 1);
            (span[n], span[k]) = (span[k], span[n]);
        }
    }

    private static bool Open(in Board board, Cell c) =>
        board.IsEmpty(c.I - 1, c.J) || board.IsEmpty(c.I + 1, c.J) || board.IsEmpty(c.I, c.J - 1) || board.IsEmpty(c.I, c.J + 1);
}
