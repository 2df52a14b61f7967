namespace Pairpath.Puzzles;

/// <summary>
/// SplitMix64 (Steele, Lea and Flood, "Fast splittable pseudorandom number generators", 2014; the reference C code
/// is Vigna's splitmix64.c): a 64-bit counter moved on by the golden-ratio constant and passed through a
/// finaliser. Written out here because every machine must deal the same daily board for a date, for as long as
/// the game is played, and the runtime promises no such thing of <see cref="System.Random"/>.
/// </summary>
public struct SplitMix64(ulong seed)
{
    private ulong state = seed;

    public ulong Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// A position 0 .. n - 1, by the multiply-and-shift of the top 32 bits (Lemire): whole numbers only, so no
    /// machine's rounding can move it.
    /// </summary>
    public int Below(int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        return (int)(((Next() >> 32) * (ulong)n) >> 32);
    }

    /// <summary>One value from several, mixed through the finaliser so that near inputs give far seeds.</summary>
    public static ulong Mix(ulong a, ulong b)
    {
        var g = new SplitMix64(a ^ (b * 0xD1342543DE82EF95UL));
        g.Next();
        return g.Next();
    }
}
