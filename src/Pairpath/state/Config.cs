using System.Numerics;
using Pairpath.Engine;

namespace Pairpath;

/// <summary>
/// Board layout: its size, where it lies in the world, and the spacing of its cells. The same for every game, so
/// constants; the component stays on its object for what finds it there.
/// </summary>
public sealed class Config : Component
{
    public const int row = 9;
    public const int col = 16;
    public const int rowHard = 7;
    public const int colHard = 16;
    public const float xStart = -6.5f;
    public const float xEnd = 4.0f;
    public const float yStart = 3.6f;
    public const float yEnd = -3.2f;

    public const float itemWidth = (xEnd - xStart) / (col - 1);
    public const float itemHeight = (yStart - yEnd) / (row - 1);
    // Whole-number quotients on purpose: both come out 0 with the shipped layout.
    public const float xScale = 14 / colHard;
    public const float yScale = 6 / rowHard;

    /// <summary>World position of the centre of cell (i, j); also used for the ring just outside the board.</summary>
    public static Vector3 CellToWorld(int i, int j) => new(xStart + j * itemWidth, yStart - i * itemHeight, 0f);

    /// <summary>Draw order of the picture on cell (i, j); the background goes two below, the selection frame one below.</summary>
    public static int DrawOrder(int i, int j) => (j + i * row) * 3 + 1;
}
