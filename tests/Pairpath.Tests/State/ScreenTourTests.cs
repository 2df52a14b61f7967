namespace Pairpath.Tests.State;

/// <summary>The screen tour takes a picture of every screen the game has, so that every screen is looked at and checked.</summary>
public sealed class ScreenTourTests
{
    [Fact]
    public void TheScreenTourHasAPictureOfEveryScreen()
    {
        var toured = Tour.Pictures.Select(p => p.Shows).ToHashSet();
        var missing = Enum.GetValues<Screen>().Where(s => s != Screen.None && !toured.Contains(s)).ToList();
        Assert.True(missing.Count == 0, $"the screen tour has no picture of {string.Join(", ", missing)}: add one to tools/ScreenTour/Tour.cs");
        Assert.Equal(Tour.Pictures.Count, Tour.Pictures.Select(p => p.Name).Distinct().Count());
    }
}
