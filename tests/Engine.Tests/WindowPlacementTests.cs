using Pairpath.Engine.Hosts;

namespace Engine.Tests;

public class WindowPlacementTests
{
    // Two monitors side by side: a 1920 x 1080 one at the origin and a 1280 x 1024 one to its right, lower down.
    private static readonly MonitorArea[] Desk = [new(0, 0, 1920, 1080), new(1920, 200, 1280, 1024)];

    [Theory]
    // Wholly on a monitor: as asked.
    [InlineData(1280, 720, 100, 80, 1280, 720, 100, 80)]
    [InlineData(1000, 700, 2000, 300, 1000, 700, 2000, 300)]
    // Hanging off an edge: moved in just far enough.
    [InlineData(1280, 720, 200, 700, 1280, 720, 200, 360)]
    [InlineData(1280, 720, -300, -40, 1280, 720, 0, 0)]
    // Across both: onto the one holding most of it, and held to its size.
    [InlineData(1280, 720, 1500, 600, 1280, 720, 1920, 504)]
    [InlineData(1280, 720, 2800, 500, 1280, 720, 1920, 500)]
    [InlineData(2560, 1440, 1800, 0, 1280, 1024, 1920, 200)]
    // Off every monitor, or only a sliver on one: the system places it, on the monitor it opened on.
    [InlineData(1280, 720, 5000, 5000, 1280, 720, null, null)]
    [InlineData(1280, 720, -1250, 0, 1280, 720, null, null)]
    [InlineData(2560, 1440, 9000, 0, 1920, 1080, null, null)]
    // No place asked for: only the size is held to the monitor.
    [InlineData(2560, 1440, null, null, 1920, 1080, null, null)]
    public void AWindowFromAnotherDeskIsHeldToTheMonitorsThereAreNow(int w, int h, int? x, int? y, int fw, int fh, int? fx, int? fy)
    {
        Assert.Equal((fw, fh, fx, fy), WindowPlacement.Fit(w, h, x, y, Desk));
    }

    [Fact]
    public void WithoutMonitorsTheWindowIsLeftAsAsked()
    {
        Assert.Equal((2560, 1440, (int?)-50000, (int?)7), WindowPlacement.Fit(2560, 1440, -50000, 7, []));
    }
}
