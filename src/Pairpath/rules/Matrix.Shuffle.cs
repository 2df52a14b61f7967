using Pairpath.Engine;

namespace Pairpath;

/// <summary>Board grid holder. This part serves the shuffle and a generator that only deals boards with a move.</summary>
public sealed partial class Matrix
{
    /// <summary>
    /// The whole part of (max - min + 1) x r, that is 0 .. max - min. min is deliberately not added: the shuffle
    /// draws its partner from the front of the list. Kept under its given name; the shuffle itself draws through
    /// <see cref="RandomIndex"/> in <see cref="Model.Rules.Shuffle(ref Model.Board, IRandomSource, Model.MoveList)"/>.
    /// </summary>
    public static int getRandomIndex(int min, int max, IRandomSource random) => RandomIndex.Draw(max - min + 1, random);

    /// <summary>New random boards, each stored in full, until one has a pair that can be joined. Kept under its given name; nothing calls it.</summary>
    public void ReRandomMT()
    {
        List<GridPoint> found;
        do
        {
            RandomMT();
            found = cl!.search(new List<GridPoint>());
        }
        while (found.Count != 2);
    }
}
