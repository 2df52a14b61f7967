namespace Pairpath.Tests.PathFinder;

/// <summary>A play controller reading the given grid, and a fewest-turns search to hold the finder to.</summary>
internal static class PathFinderFixture
{
    public static ControlClick Finder(int[,] grid) => new(new PlayState()) { mt = new Matrix(new PlayState()) { mt = grid } };

    /// <summary>
    /// Fewest turns of any path from one cell to the other through empty cells, the ring just outside the
    /// board counting as empty; int.MaxValue when there is none. A 0-1 breadth-first search over
    /// (cell, heading), where going on costs nothing and turning costs one.
    /// </summary>
    public static int FewestTurns(int[,] grid, int i1, int j1, int i2, int j2)
    {
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        int h = rows + 2, w = cols + 2;
        var cost = new int[h, w, 4];
        for (var a = 0; a < h; a++)
            for (var b = 0; b < w; b++)
                for (var d = 0; d < 4; d++)
                    cost[a, b, d] = int.MaxValue;
        int[] di = [-1, 1, 0, 0], dj = [0, 0, -1, 1];
        var deque = new LinkedList<(int i, int j, int d)>();
        var best = int.MaxValue;

        bool Passable(int i, int j) =>
            i >= -1 && i <= rows && j >= -1 && j <= cols
            && (i == -1 || i == rows || j == -1 || j == cols || grid[i, j] == -1);

        for (var d = 0; d < 4; d++)
        {
            int ni = i1 + di[d], nj = j1 + dj[d];
            if (ni == i2 && nj == j2) return 0;
            if (!Passable(ni, nj)) continue;
            cost[ni + 1, nj + 1, d] = 0;
            deque.AddFirst((ni, nj, d));
        }
        while (deque.Count > 0)
        {
            var (i, j, d) = deque.First!.Value;
            deque.RemoveFirst();
            var t = cost[i + 1, j + 1, d];
            if (t >= best) continue;
            for (var d2 = 0; d2 < 4; d2++)
            {
                var t2 = t + (d2 == d ? 0 : 1);
                int ni = i + di[d2], nj = j + dj[d2];
                if (ni == i2 && nj == j2)
                {
                    best = Math.Min(best, t2);
                    continue;
                }
                if (!Passable(ni, nj) || t2 >= cost[ni + 1, nj + 1, d2]) continue;
                cost[ni + 1, nj + 1, d2] = t2;
                if (d2 == d) deque.AddFirst((ni, nj, d2));
                else deque.AddLast((ni, nj, d2));
            }
        }
        return best;
    }
}
