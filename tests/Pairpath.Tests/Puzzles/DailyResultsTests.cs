using Pairpath.Puzzles;
using Pairpath.Engine.Storage;

namespace Pairpath.Tests.Puzzles;

/// <summary>The daily results and the designed boards' progress, each in its own table.</summary>
public class DailyResultsTests
{
    private static readonly DateOnly Day = new(2027, 1, 10);

    [Fact]
    public void OnlyTheFirstAttemptOfADateCountsAndAnUnfinishedOneStaysBegun()
    {
        var store = new MemoryStore();
        var results = new DailyResults(store);
        Assert.True(results.Begin(Day));
        // The game is killed here: the attempt is begun, not finished, and the next start is practice.
        results = new DailyResults(store);
        Assert.Equal((false, false), (results.Read(Day)!.Finished, results.Read(Day)!.Cleared));
        Assert.False(results.Begin(Day));

        var other = Day.AddDays(1);
        results.Begin(other);
        results.Finish(other, cleared: true, seconds: 221, score: 7400, hints: 1, undos: 2);
        results.Finish(other, cleared: false, seconds: 5, score: 0, hints: 0, undos: 0); // practice: ignored
        Assert.Equal(new DailyResults.Result(other, true, true, 221, 7400, 1, 2), results.Read(other));
    }

    [Fact]
    public void TheStreakCountsClearedDaysInARowUpToTodayOrYesterday()
    {
        var results = new DailyResults(new MemoryStore());
        void Play(int daysBack, bool cleared)
        {
            var d = Day.AddDays(-daysBack);
            results.Begin(d);
            results.Finish(d, cleared, 100, 100, 0, 0);
        }
        Play(5, true); Play(4, false); Play(3, true); Play(2, true); Play(1, true);
        Assert.Equal(3, results.Streak(Day)); // today not played yet
        Play(0, true);
        Assert.Equal(4, results.Streak(Day));
        Assert.Equal(0, results.Streak(Day.AddDays(2)));
        var calendar = results.Calendar(Day);
        Assert.Equal((30, Day, Day.AddDays(-29)), (calendar.Count, calendar[^1].Date, calendar[0].Date));
        Assert.Equal(6, calendar.Count(c => c.Result is not null));
    }

    [Theory]
    [InlineData(200, 300, 3)]
    [InlineData(150, 300, 2)]
    [InlineData(99, 300, 1)]
    [InlineData(0.5, 300, 1)]
    public void StarsGoByTheShareOfTheClockLeft(double left, double limit, int stars) =>
        Assert.Equal(stars, BoardProgress.StarsFor(left, limit));

    [Fact]
    public void EachBoardOpensOnceTheOneBeforeIsClearedAndKeepsItsBestStars()
    {
        var list = new LevelList { listLevel = [new() { levelName = "a" }, new() { levelName = "b" }, new() { levelName = "c" }] };
        var progress = new BoardProgress(new MemoryStore());
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(i => progress.Open(list, i)));
        progress.Cleared("a", 2);
        progress.Cleared("a", 1);
        Assert.Equal((2, true, false), (progress.Stars("a"), progress.Open(list, 1), progress.Open(list, 2)));
        Assert.False(progress.Open(list, 3));
    }
}
