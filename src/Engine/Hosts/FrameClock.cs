namespace Pairpath.Engine.Hosts;

/// <summary>
/// How long each frame of the window took. Read from the time provider's timestamps, which on the
/// system provider are the monotonic clock (CLOCK_MONOTONIC on Linux), never from the wall clock:
/// the system clock set forward or back, by hand or by time sync, moves nothing in play. A frame
/// counts at most <see cref="MaxFrameSeconds"/>, so a stall (the window dragged, the machine swapping)
/// does not take seconds off the level clock in one go.
/// </summary>
public sealed class FrameClock(TimeProvider time)
{
    public const double MaxFrameSeconds = 0.25;

    private readonly long origin = time.GetTimestamp();
    private long? previous;

    /// <summary>Seconds since the clock was made, for pacing the frames.</summary>
    public double Now => time.GetElapsedTime(origin).TotalSeconds;

    /// <summary>Marks the start of a frame; returns the seconds since the start of the last one (0 for the first).</summary>
    public float NextFrame()
    {
        var now = time.GetTimestamp();
        var seconds = previous is long p ? time.GetElapsedTime(p, now).TotalSeconds : 0;
        previous = now;
        return (float)Math.Clamp(seconds, 0, MaxFrameSeconds);
    }
}
