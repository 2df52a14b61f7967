namespace Pairpath.Engine.Hosts;

/// <summary>
/// How long each frame of the window took. Read from the time provider's timestamps, which on the
/// system provider are the monotonic clock (CLOCK_MONOTONIC on Linux), never from the wall clock:
/// the system clock set forward or back, by hand or by time sync, moves nothing in play. The scene's
/// <see cref="FrameClock"/> then holds a stall to its longest frame.
/// </summary>
public sealed class FrameTimer(TimeProvider time)
{
    private readonly long origin = time.GetTimestamp();
    private long? previous;

    /// <summary>Seconds since the timer was made, for pacing the frames.</summary>
    public double Now => time.GetElapsedTime(origin).TotalSeconds;

    /// <summary>Marks the start of a frame; returns the seconds since the start of the last one (0 for the first).</summary>
    public float NextFrame()
    {
        var now = time.GetTimestamp();
        var seconds = previous is long p ? time.GetElapsedTime(p, now).TotalSeconds : 0;
        previous = now;
        return (float)seconds;
    }
}
