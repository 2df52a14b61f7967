using System.Text;
using Pairpath.Puzzles;

namespace Pairpath.Tests.Puzzles;

/// <summary>The seeded generator, the deal from it, and the date's seed and slide.</summary>
public class GeneratorTests
{
    [Fact]
    public void SplitMix64GivesThePublishedSequenceForSeed1234567()
    {
        var random = new SplitMix64(1234567);
        var got = Enumerable.Range(0, 5).Select(_ => random.Next()).ToArray();
        Assert.Equal([6457827717110365317UL, 3203168211198807973UL, 9817491932198370423UL, 4593380528125082431UL, 16408922859458223821UL], got);
    }

    [Fact]
    public void Crc16GivesThePublishedCheckValue() =>
        Assert.Equal(0x29B1, ShareCode.Crc16(Encoding.ASCII.GetBytes("123456789")));

    [Fact]
    public void BelowStaysInRangeAndReachesEveryPosition()
    {
        var random = new SplitMix64(7);
        var seen = new int[7];
        for (var n = 0; n < 7000; n++) seen[random.Below(7)]++;
        Assert.All(seen, count => Assert.InRange(count, 850, 1150));
    }

    [Fact]
    public void AFullDealHoldsEveryKindInPairsSpreadAsEvenlyAsThePoolAllows()
    {
        var random = new SplitMix64(42);
        var board = SeededDeal.Deal(SeededDeal.FullShape(), ref random);
        var counts = board.GroupBy(k => k).ToDictionary(g => g.Key, g => g.Count());
        Assert.DoesNotContain(Matrix.Empty, counts.Keys);
        Assert.Equal(Matrix.KindCount, counts.Count);
        Assert.Equal((20, 6), (counts.Values.Count(c => c == 6), counts.Values.Count(c => c == 4)));
    }

    [Fact]
    public void AShapeIsDealtOnItsCellsOnlyAndTheSameSeedDealsTheSameBoard()
    {
        var shape = new int[SeededDeal.Cells];
        Array.Fill(shape, Matrix.Empty);
        foreach (var n in new[] { 0, 5, 17, 40, 77, 143 }) shape[n] = LevelObject.Tile;
        var a = new SplitMix64(9);
        var b = new SplitMix64(9);
        var one = SeededDeal.Deal(shape, ref a);
        var two = SeededDeal.Deal(shape, ref b);
        Assert.Equal(one, two);
        Assert.All(Enumerable.Range(0, SeededDeal.Cells), n => Assert.Equal(shape[n] == Matrix.Empty, one[n] == Matrix.Empty));
        Assert.All(one.Where(k => k != Matrix.Empty).GroupBy(k => k), g => Assert.Equal(0, g.Count() % 2));
        var odd = (int[])shape.Clone();
        odd[1] = LevelObject.Tile;
        Assert.Throws<ArgumentException>(() => SeededDeal.Deal(odd, ref a));
    }

    [Fact]
    public void TheSlideOfTheDayGoesRoundTheTenAndEachDateHasItsOwnSeed()
    {
        var days = Enumerable.Range(0, 20).Select(n => new DateOnly(2027, 3, 1).AddDays(n)).ToArray();
        var slides = days.Select(DailyBoard.SlideOf).ToArray();
        Assert.Equal(BoardSlides.Count, slides.Take(10).Distinct().Count());
        Assert.Equal(slides.Take(10), slides.Skip(10));
        Assert.Equal(BoardSlide.Still, DailyBoard.SlideOf(DailyBoard.Epoch));
        Assert.Equal(BoardSlide.FromAboveAndBelow, DailyBoard.SlideOf(DailyBoard.Epoch.AddDays(-1)));
        Assert.Equal(days.Length, days.Select(DailyBoard.Seed).Distinct().Count());
    }

    [Fact]
    public void ADailyStartedBeforeMidnightIsTheBoardOfTheDateItStarted() =>
        Assert.Equal(new DateOnly(2027, 1, 3), DailyBoard.DateOf(new DateTime(2027, 1, 3, 23, 59, 59)));
}
