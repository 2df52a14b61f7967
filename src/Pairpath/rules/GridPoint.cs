namespace Pairpath;

/// <summary>A board cell carried as two single-precision numbers: x is the row, y the column.</summary>
public readonly struct GridPoint : IEquatable<GridPoint>
{
    public readonly float x;
    public readonly float y;

    public GridPoint(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public bool Equals(GridPoint other) => x == other.x && y == other.y;
    public override bool Equals(object? obj) => obj is GridPoint p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(GridPoint a, GridPoint b) => a.Equals(b);
    public static bool operator !=(GridPoint a, GridPoint b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"({x}, {y})");
}
