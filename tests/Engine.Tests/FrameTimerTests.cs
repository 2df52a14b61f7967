using Pairpath.Engine;
using Pairpath.Engine.Hosts;

namespace Engine.Tests;

public class FrameTimerTests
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
    // way in: the scene's clock, which every level clock runs on, moves one second, neither jumping nor stopping.
    [Theory]
    [InlineData(1.0)]
    [InlineData(-1.0)]
    [InlineData(-24.0)]
    public void TheSystemClockSetForwardOrBackMovesNoFrameTime(double hours)
    {
        var machine = new Machine();
        var timer = new FrameTimer(machine);
        var scene = new Scene();
        scene.RunFrame(timer.NextFrame(), default);
        for (var f = 1; f <= 60; f++)
        {
            machine.Ticks += 1_000_000 / 60;
            machine.Wall += TimeSpan.FromSeconds(1.0 / 60);
            if (f == 20) machine.Wall += TimeSpan.FromHours(hours);
            scene.RunFrame(timer.NextFrame(), default);
        }
        Assert.Equal(1.0, scene.Time.time, 3);
        Assert.Equal(1.0, timer.Now, 3);
    }
}
