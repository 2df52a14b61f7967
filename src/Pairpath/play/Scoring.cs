namespace Pairpath;

/// <summary>What play adds to the score. Every score the game writes is a sum of these, so a saved one can be checked against them.</summary>
public static class Scoring
{
    /// <summary>Each pair removed.</summary>
    public const float Match = 100f;

    /// <summary>Each frame of the time bonus after a cleared board.</summary>
    public const float BonusFrame = 20f;

    /// <summary>
    /// The time bonus's step: each second of the count-down after a cleared board takes this many seconds off the
    /// clock, each of its frames worth <see cref="BonusFrame"/>.
    /// </summary>
    public const float BonusClockSecondsPerSecond = 100f;

    /// <summary>
    /// The step every score moves in: a match is worth five bonus frames, so any sum of matches and bonus frames is a
    /// multiple of a bonus frame, and every such multiple is one (that many frames).
    /// </summary>
    public const float Step = BonusFrame;

    /// <summary>Whether play can reach this score: not negative and a whole number of <see cref="Step"/>s.</summary>
    public static bool CanBeScored(float score) => score >= 0f && score % Step == 0f;
}
