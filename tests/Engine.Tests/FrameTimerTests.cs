using System.Diagnostics;
using System.Runtime.InteropServices;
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

public class NapTests
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc.so.6", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double ThreadCpuSeconds()
    {
        const int threadCpuTime = 3;
        ClockGetTime(threadCpuTime, out var t);
        return t.Seconds + t.Nanoseconds / 1e9;
    }

    // The window waits out every frame in naps of a few milliseconds: a nap that spins on the clock to be exact
    // burns the game thread's CPU for nothing.
    [Fact]
    public void ANapSleepsItsTimeWithoutSpinning()
    {
        if (!OperatingSystem.IsLinux()) return;
        var cpu = ThreadCpuSeconds();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < 50; i++) Nap.For(0.002);
        var spent = ThreadCpuSeconds() - cpu;
        Assert.True(wall.Elapsed.TotalSeconds >= 0.1, $"50 naps of 2 ms took {wall.Elapsed.TotalMilliseconds:F1} ms");
        // A spin over the naps' last twentieth alone would be 5 ms; a sleeping thread spends microseconds a nap.
        Assert.True(spent < 0.004, $"the thread spent {spent * 1000:F2} ms of CPU over 100 ms of naps");
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void NoTimeToWaitIsNoNap(double seconds)
    {
        var wall = Stopwatch.StartNew();
        Nap.For(seconds);
        Assert.True(wall.Elapsed.TotalSeconds < 0.5);
    }
}
