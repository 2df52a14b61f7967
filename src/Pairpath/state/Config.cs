using System.Numerics;
using Pairpath.Engine;

namespace Pairpath;

/// <summary>Board layout: its size, where it lies in the world, and the spacing of its cells.</summary>
public sealed class Config : Component
{
    public static int row = 9;
    public static int col = 16;
    public static int rowHard = 7;
    public static int colHard = 16;
    public static float xStart = -6.5f;
    public static float xEnd = 4.0f;
    public static float yStart = 3.6f;
    public static float yEnd = -3.2f;

    // Derived in the creation step; 0 until then.
    public static float itemWidth;
    public static float itemHeight;
    public static float xScale;
    public static float yScale;

    public override void Awake()
    {
        itemWidth = (xEnd - xStart) / (col - 1);
        itemHeight = (yStart - yEnd) / (row - 1);
        // Whole-number quotients on purpose: both come out 0 with the shipped layout.
        xScale = 14 / colHard;
        yScale = 6 / rowHard;
    }

    /// <summary>World position of the centre of cell (i, j); also used for the ring just outside the board.</summary>
    public static Vector3 CellToWorld(int i, int j) => new(xStart + j * itemWidth, yStart - i * itemHeight, 0f);

    /// <summary>Draw order of the picture on cell (i, j); the background goes two below, the selection frame one below.</summary>
    public static int DrawOrder(int i, int j) => (j + i * row) * 3 + 1;
}
