namespace Pairpath;

/// <summary>
/// Play controller. This part holds the rule of the game: two cells connect when a path of at most two
/// turns joins them through empty cells, the ring just outside the board counting as empty. The checks
/// run from the simplest shape to the most involved, and the first that succeeds decides the corner
/// points, so the order of the checks and of their scans is what the player sees as the drawn line.
/// </summary>
/// <remarks>
/// <c>line_point</c> after a success: [A, B] for a straight line, [C, A, B] for one turn at C, and
/// [C1, C2, A, B] for two turns, walked A, C1, C2, B (one detour reports [C1, C2, B, A]).
/// Nothing here allocates apart from the growth of the caller's list.
/// </remarks>
public sealed partial class ControlClick
{
    /// <summary>The grid holder on this object; taken on the first frame.</summary>
    public Matrix mt = null!;

    /// <summary>True when the two occupied cells connect; the path is then in <paramref name="line_point"/>.</summary>
    public bool checkCondition(int i1, int j1, int i2, int j2, List<GridPoint> line_point)
    {
        var g = mt.mt;
        if (g[i1, j1] == Matrix.Empty || g[i2, j2] == Matrix.Empty) return false;

        line_point.Clear();
        if (checkLine(i1, j1, i2, j2, line_point))
        {
            addIJToListPoint(i1, j1, line_point);
            addIJToListPoint(i2, j2, line_point);
            return true;
        }
        line_point.Clear();
        if (checkL(i1, j1, i2, j2, line_point)) return true;
        line_point.Clear();
        if (checkU(i1, j1, i2, j2, true, line_point)) return true;
        // checkUL may leave the corners of a detour that led nowhere.
        line_point.Clear();
        if (checkUL(i1, j1, i2, j2, line_point)) return true;
        line_point.Clear();
        return checkZ(i1, j1, i2, j2, line_point);
    }

    /// <summary>True when the cells share a row or a column and every cell strictly between them is empty.</summary>
    public bool checkLine(int i1, int j1, int i2, int j2, List<GridPoint> line_point)
    {
        var g = mt.mt;
        if (i1 == i2)
        {
            int lo = Math.Min(j1, j2), hi = Math.Max(j1, j2);
            for (var k = lo + 1; k < hi; k++)
                if (g[i1, k] != Matrix.Empty) return false;
            return true;
        }
        if (j1 == j2)
        {
            int lo = Math.Min(i1, i2), hi = Math.Max(i1, i2);
            for (var k = lo + 1; k < hi; k++)
                if (g[k, j1] != Matrix.Empty) return false;
            return true;
        }
        return false;
    }

    /// <summary>One turn, through the first corner candidate and then the second.</summary>
    public bool checkL(int i1, int j1, int i2, int j2, List<GridPoint> line_point)
    {
        if (i1 == i2 || j1 == j2) return false;
        var g = mt.mt;
        Corners(i1, j1, i2, j2, out var ci1, out var cj1, out var ci2, out var cj2);
        if (g[ci1, cj1] == Matrix.Empty && checkLine(i1, j1, ci1, cj1, line_point) && checkLine(ci1, cj1, i2, j2, line_point))
        {
            addIJToListPoint(ci1, cj1, line_point);
            addIJToListPoint(i1, j1, line_point);
            addIJToListPoint(i2, j2, line_point);
            return true;
        }
        if (g[ci2, cj2] == Matrix.Empty && checkLine(i1, j1, ci2, cj2, line_point) && checkLine(ci2, cj2, i2, j2, line_point))
        {
            addIJToListPoint(ci2, cj2, line_point);
            addIJToListPoint(i1, j1, line_point);
            addIJToListPoint(i2, j2, line_point);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Detour for two cells in one row or one column: out to the nearest clear parallel line, above (left)
    /// before below (right), along it and back. The full form also appends both ends; the short form
    /// leaves only the two corners, the first in line with the first cell.
    /// </summary>
    public bool checkU(int i1, int j1, int i2, int j2, bool checkU, List<GridPoint> line_point)
    {
        int rows = Config.row, cols = Config.col;

        // Two cells on the same edge always meet through the ring outside it, however full the edge is.
        if (i1 == i2 && i1 == 0)
            return AppendDetour(-1, j1, -1, j2, i1, j1, i2, j2, checkU, line_point);
        if (i1 == i2 && i1 == rows - 1)
            return AppendDetour(rows, j1, rows, j2, i1, j1, i2, j2, checkU, line_point);
        if (j1 == j2 && j1 == 0)
            return AppendDetour(i1, -1, i2, -1, i1, j1, i2, j2, checkU, line_point);
        if (j1 == j2 && j1 == cols - 1)
            return AppendDetour(i1, cols, i2, cols, i1, j1, i2, j2, checkU, line_point);

        var g = mt.mt;
        if (i1 == i2)
        {
            var r = i1;
            for (var k = r - 1; k >= 0; k--)
            {
                if (g[k, j1] != Matrix.Empty || g[k, j2] != Matrix.Empty) break;
                // Reaching row 0 means the way out is open: the line is drawn outside, not along row 0.
                if (k == 0) return AppendDetour(-1, j1, -1, j2, r, j1, r, j2, checkU, line_point);
                if (checkLine(k, j1, k, j2, line_point)) return AppendDetour(k, j1, k, j2, r, j1, r, j2, checkU, line_point);
            }
            for (var k = r + 1; k < rows; k++)
            {
                if (g[k, j1] != Matrix.Empty || g[k, j2] != Matrix.Empty) return false;
                if (k == rows - 1) return AppendDetour(rows, j1, rows, j2, r, j1, r, j2, checkU, line_point);
                if (checkLine(k, j1, k, j2, line_point)) return AppendDetour(k, j1, k, j2, r, j1, r, j2, checkU, line_point);
            }
            return false;
        }
        if (j1 == j2)
        {
            var c = j1;
            for (var k = c - 1; k >= 0; k--)
            {
                if (g[i1, k] != Matrix.Empty || g[i2, k] != Matrix.Empty) break;
                if (k == 0) return AppendDetour(i1, -1, i2, -1, i1, c, i2, c, checkU, line_point);
                if (checkLine(i1, k, i2, k, line_point)) return AppendDetour(i1, k, i2, k, i1, c, i2, c, checkU, line_point);
            }
            for (var k = c + 1; k < cols; k++)
            {
                if (g[i1, k] != Matrix.Empty || g[i2, k] != Matrix.Empty) return false;
                if (k == cols - 1) return AppendDetour(i1, cols, i2, cols, i1, c, i2, c, checkU, line_point);
                if (checkLine(i1, k, i2, k, line_point)) return AppendDetour(i1, k, i2, k, i1, c, i2, c, checkU, line_point);
            }
            return false;
        }
        return false;
    }

    /// <summary>
    /// Two turns with the middle segment outside the span of the two cells: straight from one end through
    /// a corner candidate, then a short detour to the other end. The candidate itself is not reported.
    /// </summary>
    public bool checkUL(int i1, int j1, int i2, int j2, List<GridPoint> line_point)
    {
        if (i1 == i2 || j1 == j2) return false;
        var g = mt.mt;
        Corners(i1, j1, i2, j2, out var ci1, out var cj1, out var ci2, out var cj2);

        if (g[ci1, cj1] == Matrix.Empty)
        {
            if (checkU(ci1, cj1, i2, j2, false, line_point) && checkLine(i1, j1, ci1, cj1, line_point))
                return AppendEnds(i1, j1, i2, j2, line_point);
            line_point.Clear();
            if (checkU(i1, j1, ci1, cj1, false, line_point) && checkLine(i2, j2, ci1, cj1, line_point))
                return AppendEnds(i1, j1, i2, j2, line_point);
        }
        if (g[ci2, cj2] != Matrix.Empty) return false;

        line_point.Clear();
        if (checkU(ci2, cj2, i2, j2, false, line_point) && checkLine(i1, j1, ci2, cj2, line_point))
            return AppendEnds(i1, j1, i2, j2, line_point);
        line_point.Clear();
        // Here the detour starts in line with the second cell, so the ends go in swapped to keep each
        // corner two places before the end it lines up with.
        if (checkU(ci2, cj2, i1, j1, false, line_point) && checkLine(i2, j2, ci2, cj2, line_point))
            return AppendEnds(i2, j2, i1, j1, line_point);
        return false;
    }

    /// <summary>Two turns with the middle segment strictly between the cells: rows first, then columns, each scanned upward.</summary>
    public bool checkZ(int i1, int j1, int i2, int j2, List<GridPoint> line_point)
    {
        var g = mt.mt;
        if (i1 < i2)
        {
            for (var k = i1 + 1; k < i2; k++)
            {
                if (g[k, j1] != Matrix.Empty) break;
                if (g[k, j2] == Matrix.Empty && checkLine(k, j2, i2, j2, line_point) && checkLine(k, j2, k, j1, line_point))
                    return AppendZ(k, j1, k, j2, i1, j1, i2, j2, line_point);
            }
        }
        if (i1 > i2)
        {
            for (var k = i2 + 1; k < i1; k++)
            {
                if (g[k, j2] != Matrix.Empty) break;
                if (g[k, j1] == Matrix.Empty && checkLine(k, j1, i1, j1, line_point) && checkLine(k, j2, k, j1, line_point))
                    return AppendZ(k, j1, k, j2, i1, j1, i2, j2, line_point);
            }
        }
        if (j1 < j2)
        {
            for (var k = j1 + 1; k < j2; k++)
            {
                if (g[i1, k] != Matrix.Empty) break;
                if (g[i2, k] == Matrix.Empty && checkLine(i2, k, i2, j2, line_point) && checkLine(i1, k, i2, k, line_point))
                    return AppendZ(i1, k, i2, k, i1, j1, i2, j2, line_point);
            }
        }
        if (j1 > j2)
        {
            for (var k = j2 + 1; k < j1; k++)
            {
                if (g[i2, k] != Matrix.Empty) break;
                if (g[i1, k] == Matrix.Empty && checkLine(i1, k, i1, j1, line_point) && checkLine(i1, k, i2, k, line_point))
                    return AppendZ(i1, k, i2, k, i1, j1, i2, j2, line_point);
            }
        }
        return false;
    }

    /// <summary>Appends the point (i, j) unless it is already in the list.</summary>
    public void addIJToListPoint(int i, int j, List<GridPoint> line_point)
    {
        var p = new GridPoint(i, j);
        for (var n = 0; n < line_point.Count; n++)
            if (line_point[n] == p) return;
        line_point.Add(p);
    }

    // The two cells that share a row with one end and a column with the other. Only a pair going down
    // to the right tries the corner in the first cell's row first.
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

    private bool AppendDetour(int ei1, int ej1, int ei2, int ej2, int i1, int j1, int i2, int j2, bool withEnds, List<GridPoint> line_point)
    {
        addIJToListPoint(ei1, ej1, line_point);
        addIJToListPoint(ei2, ej2, line_point);
        if (withEnds) AppendEnds(i1, j1, i2, j2, line_point);
        return true;
    }

    private bool AppendEnds(int i1, int j1, int i2, int j2, List<GridPoint> line_point)
    {
        addIJToListPoint(i1, j1, line_point);
        addIJToListPoint(i2, j2, line_point);
        return true;
    }

    private bool AppendZ(int ci1, int cj1, int ci2, int cj2, int i1, int j1, int i2, int j2, List<GridPoint> line_point)
    {
        addIJToListPoint(ci1, cj1, line_point);
        addIJToListPoint(ci2, cj2, line_point);
        return AppendEnds(i1, j1, i2, j2, line_point);
    }
}
