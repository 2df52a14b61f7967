using Pairpath.Engine.Hosts;

namespace Engine.Tests;

public class FrameClockTests
{
    /// <summary>A machine whose wall clock can be set at will while its monotonic clock runs on.</summary>
    private sealed class Machine : TimeProvider
    {
        public long Ticks;  // the monotonic clock, in microseconds
        public DateTimeOffset Wall = new(2026, 3, 29, 1, 59, 0, TimeSpan.Zero);

        public override long TimestampFrequency => 1_000_000;
        public override long GetTimestamp() => Ticks;
        public override DateTimeOffset GetUtcNow() => Wall;
    }

    // Sixty frames at 60 Hz, with the system clock set an hour forward (or back, or a day back) a third of the
    // way in; a level clock driven by these frame times runs one second, neither jumping nor stopping.
    [Theory]
    [InlineData(1.0)]
    [InlineData(-1.0)]
    [InlineData(-24.0)]
    public void TheSystemClockSetForwardOrBackMovesNoFrameTime(double hours)
    {
        var machine = new Machine();
        var clock = new FrameClock(machine);
        Assert.Equal(0f, clock.NextFrame());
        var total = 0.0;
        for (var f = 1; f <= 60; f++)
        {
            machine.Ticks += 1_000_000 / 60;
            machine.Wall += TimeSpan.FromSeconds(1.0 / 60);
            if (f == 20) machine.Wall += TimeSpan.FromHours(hours);
            total += clock.NextFrame();
        }
        Assert.Equal(1.0, total, 3);
        Assert.Equal(1.0, clock.Now, 3);
    }

    [Fact]
    public void AStallCountsAsOneLongFrameAtMost()
    {
        var machine = new Machine();
        var clock = new FrameClock(machine);
        clock.NextFrame();
        machine.Ticks += 5_000_000;
        Assert.Equal(FrameClock.MaxFrameSeconds, clock.NextFrame(), 6);
        machine.Ticks += 16_667;
        Assert.Equal(0.016667, clock.NextFrame(), 5);
    }
}
