using Pairpath.Engine.Storage;
using Pairpath.Model;

namespace Pairpath;

/// <summary>
/// The matches of the level in play that can be taken back, last first: for each, the board before it (with the
/// order its tiles were laid in), the score and the shuffle stock before it. It lives in memory and in the save file's
/// own table, written in the frame of the match or the undo, so the file never holds a board without its history and
/// a continued game can still undo. A new level, a retry and a new game start it empty.
/// </summary>
/// <remarks>
/// Each entry is stored as whole numbers: the kinds five bits a cell, twelve cells a number, and the laying order a
/// byte a cell, eight a number. The keys of every entry are made once, and an entry's keys are overwritten rather than
/// removed, so a match writes numbers under keys the store already knows and allocates nothing.
/// </remarks>
public static class UndoHistory
{
    public const string TableName = "undo";

    /// <summary>As many matches as a level can hold: half its cells.</summary>
    public const int Capacity = Board.CellCount / 2;

    private const int KindWords = Board.CellCount / 12, OrderWords = Board.CellCount / 8;
    private const string CountKey = "Count", LevelKey = "Level";

    private static readonly string[][] KindKeys = MakeKeys("k", KindWords), OrderKeys = MakeKeys("o", OrderWords);
    private static readonly string[] ScoreKeys = MakeKeys("score"), ShuffleKeys = MakeKeys("shuffle");

    private static string[][] MakeKeys(string what, int words) =>
        Enumerable.Range(0, Capacity).Select(n => Enumerable.Range(0, words).Select(w => FormattableString.Invariant($"{n}.{what}{w}")).ToArray()).ToArray();

    private static string[] MakeKeys(string what) => Enumerable.Range(0, Capacity).Select(n => FormattableString.Invariant($"{n}.{what}")).ToArray();

    /// <summary>One game's history in memory: the board, score and stock before each match of the level, last one last.</summary>
    public sealed class Entries
    {
        internal readonly Board[] boards = new Board[Capacity];
        internal readonly float[] scores = new float[Capacity];
        internal readonly int[] shuffles = new int[Capacity];
        internal int count;
    }

    private static Entries Of(PlayState game) => game.undo ??= new Entries();

    /// <summary>Matches that can be taken back now.</summary>
    public static int Count(PlayState game) => game.undo?.count ?? 0;

    private static IStoreTable Table(PlayState game) => game.Store.Table(TableName);

    /// <summary>Nothing in memory, as at program start (the file is left as it is).</summary>
    internal static void Forget(PlayState game) => game.undo = null;

    /// <summary>A level starts, or a game ends: nothing to take back.</summary>
    public static void Clear(PlayState game)
    {
        Of(game).count = 0;
        var t = Table(game);
        if (t.GetLong(CountKey) != 0 || !t.Contains(CountKey)) t.SetLong(CountKey, 0);
        t.SetLong(LevelKey, game.level);
    }

    /// <summary>A match is about to be made on <paramref name="before"/>: kept, in memory and in the frame's writes.</summary>
    public static void Push(PlayState game, in Board before, float score, int shuffleStock)
    {
        var e = Of(game);
        if (e.count >= Capacity) return;
        var n = e.count;
        e.boards[n] = before;
        e.scores[n] = score;
        e.shuffles[n] = shuffleStock;
        var t = Table(game);
        Span<long> words = stackalloc long[OrderWords];
        PackKinds(before, words[..KindWords]);
        for (var w = 0; w < KindWords; w++) t.SetLong(KindKeys[n][w], words[w]);
        PackOrder(before, words);
        for (var w = 0; w < OrderWords; w++) t.SetLong(OrderKeys[n][w], words[w]);
        t.SetDouble(ScoreKeys[n], score);
        t.SetLong(ShuffleKeys[n], shuffleStock);
        e.count = n + 1;
        t.SetLong(CountKey, e.count);
    }

    /// <summary>The last match taken back: its entry, which leaves the history in the same frame.</summary>
    public static bool Pop(PlayState game, out Board before, out float score, out int shuffleStock)
    {
        if (Count(game) == 0)
        {
            (before, score, shuffleStock) = (default, 0, 0);
            return false;
        }
        var e = game.undo!;
        var n = --e.count;
        (before, score, shuffleStock) = (e.boards[n], e.scores[n], e.shuffles[n]);
        Table(game).SetLong(CountKey, e.count);
        return true;
    }

    /// <summary>
    /// A saved game is continued at <paramref name="level"/> on <paramref name="board"/>: the history the file holds
    /// comes back if it is of that level and every entry reads as a board of whole pairs that holds more tiles than the
    /// one after it; otherwise the game goes on with nothing to take back.
    /// </summary>
    public static void Restore(PlayState game, int level, in Board board, int kinds)
    {
        var e = Of(game);
        e.count = 0;
        var t = Table(game);
        var stored = t.GetLong(CountKey);
        if (t.GetLong(LevelKey) != level || stored is <= 0 or > Capacity)
        {
            Clear(game);
            return;
        }
        Span<long> words = stackalloc long[OrderWords];
        var tilesAfter = board.TileCount;
        for (var n = (int)stored - 1; n >= 0; n--)
        {
            for (var w = 0; w < KindWords; w++) words[w] = t.GetLong(KindKeys[n][w]);
            var b = UnpackKinds(words[..KindWords], kinds);
            for (var w = 0; w < OrderWords; w++) words[w] = t.GetLong(OrderKeys[n][w]);
            UnpackOrder(ref b, words);
            if (b.TileCount != tilesAfter + 2 || !SavedProgress.CanBePlayed(b.ToGrid().Cast<int>(), kinds))
            {
                Clear(game);
                return;
            }
            tilesAfter = b.TileCount;
            e.boards[n] = b;
            var score = t.GetDouble(ScoreKeys[n]);
            e.scores[n] = score is >= 0 and <= SavedProgress.MaxScore ? (float)score : 0f;
            e.shuffles[n] = (int)Math.Clamp(t.GetLong(ShuffleKeys[n]), 0, ManagerItem.ExtendShuffles);
        }
        e.count = (int)stored;
    }

    private static void PackKinds(in Board b, Span<long> words)
    {
        words.Clear();
        for (var c = 0; c < Board.CellCount; c++)
            words[c / 12] |= (long)(b.KindAt(c) + 1 & 31) << (5 * (c % 12));
    }

    private static Board UnpackKinds(ReadOnlySpan<long> words, int kinds)
    {
        var b = new Board();
        for (var c = 0; c < Board.CellCount; c++)
        {
            var k = (int)(words[c / 12] >> (5 * (c % 12)) & 31) - 1;
            b.Set(c / Board.Cols, c % Board.Cols, k >= 0 && k < kinds ? k : Board.Empty);
        }
        return b;
    }

    private static void PackOrder(in Board b, Span<long> words)
    {
        words.Clear();
        for (var c = 0; c < Board.CellCount; c++)
            words[c / 8] |= (long)b.PlaceAt(c) << (8 * (c % 8));
    }

    private static void UnpackOrder(ref Board b, ReadOnlySpan<long> words)
    {
        for (var c = 0; c < Board.CellCount; c++)
        {
            var k = b.KindAt(c);
            if (k < 0) continue;
            var place = (int)(words[c / 8] >> (8 * (c % 8)) & 255);
            b.Set(c / Board.Cols, c % Board.Cols, k, place < Board.CellCount ? place : c);
        }
    }
}
