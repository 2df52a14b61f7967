using Pairpath.Model;

namespace Pairpath;

/// <summary>
/// Play controller. This part asks the rule of the game (<see cref="Rules.Join"/>) about the grid: two cells connect
/// when a line of at most two turns joins them through empty cells, the ring just outside the board counting as empty.
/// </summary>
public sealed partial class ControlClick
{
    /// <summary>The grid holder on this object; taken on the first frame.</summary>
    public Matrix mt = null!;

    /// <summary>
    /// True when the two occupied cells connect; the line's points are then in <paramref name="line_point"/>, which is
    /// left empty otherwise, and untouched when either cell is empty.
    /// </summary>
    public bool checkCondition(int i1, int j1, int i2, int j2, List<GridPoint> line_point)
    {
        var g = mt.mt;
        if (g[i1, j1] == Matrix.Empty || g[i2, j2] == Matrix.Empty) return false;
        var joined = Rules.Join(Board.FromGrid(g), new Cell(i1, j1), new Cell(i2, j2), out var line);
        line.CopyTo(line_point);
        return joined;
    }
}
