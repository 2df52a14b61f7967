using System.Runtime.CompilerServices;
namespace Pairpath.Model;

/// <summary>
/// The rules of the game as functions over a <see cref="Board"/>: joining two cells, the slides after a match, the
/// search for a pair that can still be joined, and the shuffle. The game, the tools and the tests all use these.
/// </summary>
public static partial class Rules
{
    /// <summary>
    /// True when the two occupied cells can be joined by a line of at most two turns through empty cells (the ring
    /// outside counting as empty); <paramref name="line"/> then holds its points. Kinds are not compared.
    /// </summary>
    /// <remarks>
    /// The shapes are tried from the simplest on (straight, one turn, a detour, a detour after a corner, a Z) and the
    /// first that succeeds gives the line, so the order of the checks and of their scans is what the player sees.
    /// </remarks>
    public static bool Join(in Board board, Cell a, Cell b, out LinePoints line)
    {
        line = default;
        return Join(in board, a.I, a.J, b.I, b.J, ref line);
    }

    /// <summary>
    /// Whether the player may take the two cells as a pair: two different cells holding one kind that
    /// <see cref="Join"/> joins.
    /// </summary>
    public static bool CanMatch(in Board board, Cell a, Cell b, out LinePoints line)
    {
        line = default;
        var kind = board[a];
        if (a == b || kind == Board.Empty || board[b] != kind) return false;
        return Join(in board, a.I, a.J, b.I, b.J, ref line);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool Join(in Board g, int i1, int j1, int i2, int j2, ref LinePoints line)
    {
        if (g[i1, j1] == Board.Empty || g[i2, j2] == Board.Empty) return false;

        line.Clear();
        if (Straight(in g, i1, j1, i2, j2))
        {
            line.Add(i1, j1);
            line.Add(i2, j2);
            return true;
        }
        line.Clear();
        if (OneTurn(in g, i1, j1, i2, j2, ref line)) return true;
        line.Clear();
        if (Detour(in g, i1, j1, i2, j2, true, ref line)) return true;
        // A detour after a corner may leave the corners of one that led nowhere.
        line.Clear();
        if (CornerThenDetour(in g, i1, j1, i2, j2, ref line)) return true;
        line.Clear();
        return Zigzag(in g, i1, j1, i2, j2, ref line);
    }

    /// <summary>The cells share a row or a column and every cell strictly between them is empty.</summary>
    private static bool Straight(in Board g, int i1, int j1, int i2, int j2)
    {
        if (i1 == i2)
        {
            int lo = Math.Min(j1, j2), hi = Math.Max(j1, j2);
            for (var k = lo + 1; k < hi; k++)
                if (g[i1, k] != Board.Empty) return false;
            return true;
        }
        if (j1 == j2)
        {
            int lo = Math.Min(i1, i2), hi = Math.Max(i1, i2);
            for (var k = lo + 1; k < hi; k++)
                if (g[k, j1] != Board.Empty) return false;
            return true;
        }
        return false;
    }

    /// <summary>One turn, through the first corner candidate and then the second.</summary>
    private static bool OneTurn(in Board g, int i1, int j1, int i2, int j2, ref LinePoints line)
    {
        if (i1 == i2 || j1 == j2) return false;
        Corners(i1, j1, i2, j2, out var ci1, out var cj1, out var ci2, out var cj2);
        if (g[ci1, cj1] == Board.Empty && Straight(in g, i1, j1, ci1, cj1) && Straight(in g, ci1, cj1, i2, j2))
        {
            line.Add(ci1, cj1);
            line.Add(i1, j1);
            line.Add(i2, j2);
            return true;
        }
        if (g[ci2, cj2] == Board.Empty && Straight(in g, i1, j1, ci2, cj2) && Straight(in g, ci2, cj2, i2, j2))
        {
            line.Add(ci2, cj2);
            line.Add(i1, j1);
            line.Add(i2, j2);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Two cells in one row or one column: out to the nearest clear parallel line, above (left) before below (right),
    /// along it and back. With <paramref name="withEnds"/> the ends follow the two corners, the first corner in line
    /// with the first cell.
    /// </summary>
    private static bool Detour(in Board g, int i1, int j1, int i2, int j2, bool withEnds, ref LinePoints line)
    {
        const int rows = Board.Rows, cols = Board.Cols;

        // Two cells on the same edge always meet through the ring outside it, however full the edge is.
        if (i1 == i2 && i1 == 0) return AddDetour(-1, j1, -1, j2, i1, j1, i2, j2, withEnds, ref line);
        if (i1 == i2 && i1 == rows - 1) return AddDetour(rows, j1, rows, j2, i1, j1, i2, j2, withEnds, ref line);
        if (j1 == j2 && j1 == 0) return AddDetour(i1, -1, i2, -1, i1, j1, i2, j2, withEnds, ref line);
        if (j1 == j2 && j1 == cols - 1) return AddDetour(i1, cols, i2, cols, i1, j1, i2, j2, withEnds, ref line);

        if (i1 == i2)
        {
            var r = i1;
            for (var k = r - 1; k >= 0; k--)
            {
                if (g[k, j1] != Board.Empty || g[k, j2] != Board.Empty) break;
                // Reaching row 0 means the way out is open: the line is drawn outside, not along row 0.
                if (k == 0) return AddDetour(-1, j1, -1, j2, r, j1, r, j2, withEnds, ref line);
                if (Straight(in g, k, j1, k, j2)) return AddDetour(k, j1, k, j2, r, j1, r, j2, withEnds, ref line);
            }
            for (var k = r + 1; k < rows; k++)
            {
                if (g[k, j1] != Board.Empty || g[k, j2] != Board.Empty) return false;
                if (k == rows - 1) return AddDetour(rows, j1, rows, j2, r, j1, r, j2, withEnds, ref line);
                if (Straight(in g, k, j1, k, j2)) return AddDetour(k, j1, k, j2, r, j1, r, j2, withEnds, ref line);
            }
            return false;
        }
        if (j1 == j2)
        {
            var c = j1;
            for (var k = c - 1; k >= 0; k--)
            {
                if (g[i1, k] != Board.Empty || g[i2, k] != Board.Empty) break;
                if (k == 0) return AddDetour(i1, -1, i2, -1, i1, c, i2, c, withEnds, ref line);
                if (Straight(in g, i1, k, i2, k)) return AddDetour(i1, k, i2, k, i1, c, i2, c, withEnds, ref line);
            }
            for (var k = c + 1; k < cols; k++)
            {
                if (g[i1, k] != Board.Empty || g[i2, k] != Board.Empty) return false;
                if (k == cols - 1) return AddDetour(i1, cols, i2, cols, i1, c, i2, c, withEnds, ref line);
                if (Straight(in g, i1, k, i2, k)) return AddDetour(i1, k, i2, k, i1, c, i2, c, withEnds, ref line);
            }
            return false;
        }
        return false;
    }

    /// <summary>
    /// Two turns with the middle segment outside the span of the two cells: straight from one end through a corner
    /// candidate, then a short detour to the other end. The candidate itself is not in the line.
    /// </summary>
    private static bool CornerThenDetour(in Board g, int i1, int j1, int i2, int j2, ref LinePoints line)
    {
        if (i1 == i2 || j1 == j2) return false;
        Corners(i1, j1, i2, j2, out var ci1, out var cj1, out var ci2, out var cj2);

        if (g[ci1, cj1] == Board.Empty)
        {
            if (Detour(in g, ci1, cj1, i2, j2, false, ref line) && Straight(in g, i1, j1, ci1, cj1))
                return AddEnds(i1, j1, i2, j2, ref line);
            line.Clear();
            if (Detour(in g, i1, j1, ci1, cj1, false, ref line) && Straight(in g, i2, j2, ci1, cj1))
                return AddEnds(i1, j1, i2, j2, ref line);
        }
        if (g[ci2, cj2] != Board.Empty) return false;

        line.Clear();
        if (Detour(in g, ci2, cj2, i2, j2, false, ref line) && Straight(in g, i1, j1, ci2, cj2))
            return AddEnds(i1, j1, i2, j2, ref line);
        line.Clear();
        // Here the detour starts in line with the second cell, so the ends go in swapped to keep each corner two
        // places before the end it lines up with.
        if (Detour(in g, ci2, cj2, i1, j1, false, ref line) && Straight(in g, i2, j2, ci2, cj2))
            return AddEnds(i2, j2, i1, j1, ref line);
        return false;
    }

    /// <summary>Two turns with the middle segment strictly between the cells: rows first, then columns, each scanned upward.</summary>
    private static bool Zigzag(in Board g, int i1, int j1, int i2, int j2, ref LinePoints line)
    {
        if (i1 < i2)
        {
            for (var k = i1 + 1; k < i2; k++)
            {
                if (g[k, j1] != Board.Empty) break;
                if (g[k, j2] == Board.Empty && Straight(in g, k, j2, i2, j2) && Straight(in g, k, j2, k, j1))
                    return AddZ(k, j1, k, j2, i1, j1, i2, j2, ref line);
            }
        }
        if (i1 > i2)
        {
            for (var k = i2 + 1; k < i1; k++)
            {
                if (g[k, j2] != Board.Empty) break;
                if (g[k, j1] == Board.Empty && Straight(in g, k, j1, i1, j1) && Straight(in g, k, j2, k, j1))
                    return AddZ(k, j1, k, j2, i1, j1, i2, j2, ref line);
            }
        }
        if (j1 < j2)
        {
            for (var k = j1 + 1; k < j2; k++)
            {
                if (g[i1, k] != Board.Empty) break;
                if (g[i2, k] == Board.Empty && Straight(in g, i2, k, i2, j2) && Straight(in g, i1, k, i2, k))
                    return AddZ(i1, k, i2, k, i1, j1, i2, j2, ref line);
            }
        }
        if (j1 > j2)
        {
            for (var k = j2 + 1; k < j1; k++)
            {
                if (g[i2, k] != Board.Empty) break;
                if (g[i1, k] == Board.Empty && Straight(in g, i1, k, i1, j1) && Straight(in g, i1, k, i2, k))
                    return AddZ(i1, k, i2, k, i1, j1, i2, j2, ref line);
            }
        }
        return false;
    }

    // The two cells that share a row with one end and a column with the other. Only a pair going down to the right
    // tries the corner in the first cell's row first.
    private static void Corners(int i1, int j1, int i2, int j2, out int ci1, out int cj1, out int ci2, out int cj2)
    {
        if (i1 < i2 && j1 < j2)
        {
            ci1 = i1; cj1 = j2;
            ci2 = i2; cj2 = j1;
        }
        else
        {
            ci1 = i2; cj1 = j1;
            ci2 = i1; cj2 = j2;
        }
    }

    private static bool AddDetour(int ei1, int ej1, int ei2, int ej2, int i1, int j1, int i2, int j2, bool withEnds, ref LinePoints line)
    {
        line.Add(ei1, ej1);
        line.Add(ei2, ej2);
        if (withEnds) AddEnds(i1, j1, i2, j2, ref line);
        return true;
    }

    private static bool AddEnds(int i1, int j1, int i2, int j2, ref LinePoints line)
    {
        line.Add(i1, j1);
        line.Add(i2, j2);
        return true;
    }

    private static bool AddZ(int ci1, int cj1, int ci2, int cj2, int i1, int j1, int i2, int j2, ref LinePoints line)
    {
        line.Add(ci1, cj1);
        line.Add(ci2, cj2);
        return AddEnds(i1, j1, i2, j2, ref line);
    }
}
