namespace Pairpath.Puzzles;

/// <summary>
/// Where the boards of the daily and of the designed and own boards come from, each a deal proved clearable without
/// a shuffle. Which deal is taken is decided by <see cref="DealCheck"/>, the search these boards were first dealt
/// by, so that a date or a shape keeps its board from one build to the next; a shape none of whose deals it proves
/// gets a second pass over the same deals with the stronger <see cref="Solver"/>, which only ever adds boards.
/// </summary>
public static class PuzzleBoards
{
    /// <summary>The work the solver may spend on one deal before it is dealt again.</summary>
    public const long WorkLimit = 60_000;

    /// <summary>Deals tried for one shape before it is given up as one no deal clears.</summary>
    public const int MaxShapeDeals = 40;

    public sealed record Deal(int[] Cells, int Attempt, SolverResult Result);

    [ThreadStatic] private static DealCheck? check;
    [ThreadStatic] private static Solver? solver;

    private static DealCheck Check => check ??= new DealCheck();
    private static Solver Solver => solver ??= new Solver();

    private static readonly Dictionary<DateOnly, Deal> dailies = new();

    /// <summary>The date's board: the first of its deals the solver proves clearable; cached, since it never changes.</summary>
    public static Deal Daily(DateOnly date)
    {
        lock (dailies)
            if (dailies.TryGetValue(date, out var known)) return known;
        var slide = DailyBoard.SlideOf(date);
        var attempt = 0;
        foreach (var cells in DailyBoard.Deals(date))
        {
            attempt++;
            var result = Check.Solve(cells, slide, WorkLimit);
            if (result.Verdict != Verdict.Clearable) continue;
            var deal = new Deal(cells, attempt, result);
            lock (dailies) dailies[date] = deal;
            return deal;
        }
        throw new InvalidOperationException($"no deal of {DailyBoard.Text(date)} could be proved clearable");
    }

    /// <summary>
    /// A designed or made board's deal: seeded from its shape and slide (so its name and time may change freely), dealt
    /// again until the solver proves a deal clearable; null when none of <see cref="MaxShapeDeals"/> is.
    /// </summary>
    public static Deal? Shape(LevelObject board, long workLimit = WorkLimit)
    {
        var key = (ShapeSeed(board), workLimit);
        lock (shapes)
            if (shapes.TryGetValue(key, out var known)) return known;
        var deal = FindShapeDeal(board, workLimit);
        lock (shapes) shapes[key] = deal;
        return deal;
    }

    private static readonly Dictionary<(ulong, long), Deal?> shapes = new();

    /// <summary>Works out today's board and the designed ones off the game thread, so that opening one does not wait.</summary>
    public static Task Warm(DateOnly today, LevelList designed) => Task.Run(() =>
    {
        Daily(today);
        foreach (var board in designed.listLevel ?? []) Shape(board);
    });

    private static Deal? FindShapeDeal(LevelObject board, long workLimit)
    {
        var random = new SplitMix64(ShapeSeed(board));
        var deals = new int[MaxShapeDeals][];
        for (var attempt = 1; attempt <= MaxShapeDeals; attempt++)
        {
            var cells = deals[attempt - 1] = SeededDeal.Deal(board.mt, ref random);
            var result = Check.Solve(cells, board.slide, workLimit);
            if (result.Verdict == Verdict.Clearable) return new Deal(cells, attempt, result);
        }
        // Boards the first pass finds nothing for had none before, so taking one here changes no board anyone has.
        for (var attempt = 1; attempt <= MaxShapeDeals; attempt++)
        {
            var result = Solver.Solve(deals[attempt - 1], board.slide, workLimit);
            if (result.Verdict == Verdict.Clearable) return new Deal(deals[attempt - 1], attempt, result);
        }
        return null;
    }

    public static ulong ShapeSeed(LevelObject board)
    {
        var h = 0xCBF29CE484222325UL;
        foreach (var v in board.mt)
        {
            h ^= v == Matrix.Empty ? 0UL : 1UL;
            h *= 0x100000001B3UL;
        }
        return SplitMix64.Mix(h, (ulong)board.slide);
    }
}
