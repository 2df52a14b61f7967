namespace Pairpath.Puzzles;

/// <summary>What the solver found: a clearing order, a proof that none exists, or that it stopped at its work limit.</summary>
public enum Verdict { Clearable, NotClearable, GaveUp }

/// <summary>One match of a plan: the first and the second tapped cell, row-major (row x 16 + column).</summary>
public readonly record struct Match(int First, int Second);

public sealed record SolverResult(Verdict Verdict, IReadOnlyList<Match> Plan, long Nodes);

/// <summary>
/// The rules the solver plays by, over a row-major board of 144 cells: the game's own board model (see
/// <see cref="ModelRules"/>), never a copy of it.
/// </summary>
public interface IMatchRules
{
    /// <summary>Whether the tiles on cells a and b (of one kind) can be joined by a path of at most two turns.</summary>
    bool CanJoin(ReadOnlySpan<int> board, int a, int b);

    /// <summary>Removes the tiles on a (tapped first) and b, then slides the board the given way, in place.</summary>
    void Match(Span<int> board, int a, int b, BoardSlide slide);
}

/// <summary>
/// Finds an order of matches that clears a board with no shuffle, proves that none exists, or gives up after a set
/// number of positions. A depth-first search over the game's rules with three savings:
/// <list type="bullet">
/// <item>a position met again by another order of the same matches is looked at once (a 64-bit Zobrist hash of the
/// cells; the set keeps positions already known to fail);</item>
/// <item>on a board that does not slide a match only ever frees cells, so a kind whose tiles can all be paired off
/// now is taken at once with no other choice tried: any clearing order can take those pairs first;</item>
/// <item>elsewhere, matches that move no tile and kinds down to their last pair are tried first, since they
/// disturb the rest of the board least.</item>
/// </list>
/// The buffers of every depth are made once per solver, so a step allocates nothing but the hash set's growth.
/// </summary>
public sealed class Solver
{
    public const long DefaultLimit = 200_000;
    private const int Cells = SeededDeal.Cells;
    private const int MaxDepth = Cells / 2 + 1;
    private const int MaxMoves = 1024;

    private static readonly ulong[] Zobrist = MakeZobrist();

    private readonly IMatchRules rules;
    private readonly int[][] boards = new int[MaxDepth + 1][];
    private readonly Match[][] moves = new Match[MaxDepth + 1][];
    private readonly int[] tried = new int[MaxDepth + 1];
    private readonly HashSet<ulong> failed = new();
    private readonly int[] cellsOfKind = new int[Cells];
    private readonly int[] kindStart = new int[Matrix.KindCount + 1];
    private readonly int[] kindCount = new int[Matrix.KindCount + 1];
    private readonly int[] probe = new int[Cells];

    public Solver(IMatchRules rules)
    {
        this.rules = rules;
        for (var d = 0; d <= MaxDepth; d++)
        {
            boards[d] = new int[Cells];
            moves[d] = new Match[MaxMoves];
        }
    }

    public SolverResult Solve(ReadOnlySpan<int> board, BoardSlide slide, long limit = DefaultLimit)
    {
        if (board.Length != Cells) throw new ArgumentException($"a board has {Cells} cells", nameof(board));
        foreach (var v in board)
            if (v != Matrix.Empty && (uint)v >= Matrix.KindCount) throw new ArgumentException($"kind {v} is past the picture set", nameof(board));
        board.CopyTo(boards[0]);
        failed.Clear();
        nodes = 0;
        this.limit = limit;
        this.slide = slide;
        plan.Clear();
        var verdict = Search(0);
        if (verdict == Verdict.Clearable) plan.Reverse();
        return new SolverResult(verdict, verdict == Verdict.Clearable ? plan.ToArray() : [], nodes);
    }

    private long nodes, limit;
    private BoardSlide slide;
    private readonly List<Match> plan = new(MaxDepth);

    private Verdict Search(int depth)
    {
        var board = boards[depth];
        var hash = 0UL;
        var tiles = 0;
        for (var n = 0; n < Cells; n++)
            if (board[n] != Matrix.Empty)
            {
                hash ^= Zobrist[n * Matrix.KindCount + board[n]];
                tiles++;
            }
        if (tiles == 0) return Verdict.Clearable;
        if (failed.Contains(hash)) return Verdict.NotClearable;
        if (++nodes > limit) return Verdict.GaveUp;

        var count = Moves(depth, board);
        var gaveUp = false;
        for (var m = 0; m < count; m++)
        {
            var move = moves[depth][m];
            var child = boards[depth + 1];
            board.CopyTo(child, 0);
            rules.Match(child, move.First, move.Second, slide);
            var v = Search(depth + 1);
            if (v == Verdict.Clearable)
            {
                plan.Add(move);
                return v;
            }
            if (v == Verdict.GaveUp) { gaveUp = true; break; }
        }
        if (gaveUp) return Verdict.GaveUp;
        failed.Add(hash);
        return Verdict.NotClearable;
    }

    /// <summary>The matches to try from this position, best first; a single forced one where that is safe.</summary>
    private int Moves(int depth, int[] board)
    {
        // The tiles grouped by kind, in cell order.
        Array.Clear(kindCount);
        for (var n = 0; n < Cells; n++)
            if (board[n] != Matrix.Empty) kindCount[board[n] + 1]++;
        kindStart[0] = 0;
        for (var k = 0; k < Matrix.KindCount; k++) kindStart[k + 1] = kindStart[k] + kindCount[k + 1];
        Array.Copy(kindStart, kindCount, Matrix.KindCount + 1);
        for (var n = 0; n < Cells; n++)
            if (board[n] != Matrix.Empty) cellsOfKind[kindCount[board[n]]++] = n;

        var list = moves[depth];
        int first = 0, count = 0;
        var still = slide == BoardSlide.Still;
        for (var k = 0; k < Matrix.KindCount; k++)
        {
            int from = kindStart[k], to = kindStart[k + 1];
            var kindFirst = count;
            for (var x = from; x < to; x++)
                for (var y = x + 1; y < to; y++)
                {
                    if (count >= MaxMoves) break;
                    var a = cellsOfKind[x];
                    var b = cellsOfKind[y];
                    if (!rules.CanJoin(board, a, b)) continue;
                    list[count++] = new Match(a, b);
                }
            if (still && count > kindFirst && CanPairOff(list, kindFirst, count, from, to))
            {
                list[0] = list[kindFirst];
                return 1;
            }
            // Last pairs of their kind go to the front.
            if (to - from == 2 && count > kindFirst)
            {
                (list[first], list[kindFirst]) = (list[kindFirst], list[first]);
                first++;
            }
        }
        if (!still) PutQuietFirst(board, list, first, count);
        return count;
    }

    /// <summary>Whether the kind's tiles (cells from..to of <see cref="cellsOfKind"/>) pair off by joinable pairs, the first of them among them.</summary>
    private bool CanPairOff(Match[] list, int start, int end, int from, int to)
    {
        var n = to - from;
        if (n == 2) return true;
        // Four or six tiles: try the pairings that use the first joinable pair.
        Span<int> rest = stackalloc int[6];
        var first = list[start];
        var r = 0;
        for (var x = from; x < to; x++)
            if (cellsOfKind[x] != first.First && cellsOfKind[x] != first.Second) rest[r++] = cellsOfKind[x];
        return PairsOff(list, start, end, rest[..r]);
    }

    private static bool PairsOff(Match[] list, int start, int end, ReadOnlySpan<int> cells)
    {
        if (cells.Length == 0) return true;
        Span<int> rest = stackalloc int[6];
        for (var y = 1; y < cells.Length; y++)
        {
            if (!Joinable(list, start, end, cells[0], cells[y])) continue;
            var r = 0;
            for (var z = 1; z < cells.Length; z++)
                if (z != y) rest[r++] = cells[z];
            if (PairsOff(list, start, end, rest[..r])) return true;
        }
        return false;
    }

    private static bool Joinable(Match[] list, int start, int end, int a, int b)
    {
        for (var m = start; m < end; m++)
            if (list[m].First == a && list[m].Second == b || list[m].First == b && list[m].Second == a) return true;
        return false;
    }

    /// <summary>Stable: among the moves after the last pairs, those that leave every other tile where it stands go first.</summary>
    private void PutQuietFirst(int[] board, Match[] list, int start, int count)
    {
        var quiet = start;
        for (var m = start; m < count; m++)
        {
            board.CopyTo(probe, 0);
            rules.Match(probe, list[m].First, list[m].Second, slide);
            if (MovedOthers(board, probe, list[m])) continue;
            var move = list[m];
            Array.Copy(list, quiet, list, quiet + 1, m - quiet);
            list[quiet++] = move;
        }
    }

    private static bool MovedOthers(int[] before, int[] after, Match move)
    {
        for (var n = 0; n < Cells; n++)
        {
            if (n == move.First || n == move.Second) continue;
            if (before[n] != after[n]) return true;
        }
        return false;
    }

    private static ulong[] MakeZobrist()
    {
        var random = new SplitMix64(0x7A6F627269737421UL);
        var table = new ulong[Cells * Matrix.KindCount];
        for (var n = 0; n < table.Length; n++) table[n] = random.Next();
        return table;
    }
}
