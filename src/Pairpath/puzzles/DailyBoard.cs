using System.Globalization;

namespace Pairpath.Puzzles;

/// <summary>
/// The board of a calendar date, the same on every machine: a <see cref="SplitMix64"/> seeded from the date deals
/// full boards one after another until the solver proves one clearable without a shuffle. The slide goes round
/// the ten, one a day.
/// </summary>
public static class DailyBoard
{
    /// <summary>The first daily board; its slide is the first of the ten.</summary>
    public static readonly DateOnly Epoch = new(2027, 1, 1);

    public const int TimeLimitSeconds = 300;

    /// <summary>Deals tried for one date before the search stops (none has needed more than a few).</summary>
    public const int MaxDeals = 200;

    // "Pairpath" in ASCII: keeps the daily stream apart from any other use of the generator.
    private const ulong Salt = 0x5061697270617468UL;

    public static BoardSlide SlideOf(DateOnly date) =>
        (BoardSlide)(((date.DayNumber - Epoch.DayNumber) % BoardSlides.Count + BoardSlides.Count) % BoardSlides.Count);

    public static ulong Seed(DateOnly date) =>
        SplitMix64.Mix(Salt, (ulong)(date.Year * 10000 + date.Month * 100 + date.Day));

    /// <summary>The date's deals in order; the daily board is the first the solver proves.</summary>
    public static IEnumerable<int[]> Deals(DateOnly date)
    {
        var random = new SplitMix64(Seed(date));
        var shape = SeededDeal.FullShape();
        for (var n = 0; n < MaxDeals; n++) yield return SeededDeal.Deal(shape, ref random);
    }

    /// <summary>The date a daily started at this local time: the date it started on, whatever the clock says when it ends.</summary>
    public static DateOnly DateOf(DateTime local) => DateOnly.FromDateTime(local);

    public static string Text(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
