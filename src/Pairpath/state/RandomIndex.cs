using Pairpath.Engine;

namespace Pairpath;

/// <summary>The one way the game picks a position in a list: the whole part of n x r, 0 &lt;= r &lt; 1.</summary>
public static class RandomIndex
{
    /// <summary>A position 0 .. n - 1 in a list of n &gt;= 1 entries.</summary>
    public static int Draw(int n, IRandomSource random)
    {
        var index = (int)(n * random.NextFloat());
        // The clamp keeps a source that rounds r up to 1, or a product that rounds up to n, inside the list.
        return index >= n ? n - 1 : index;
    }
}
