namespace Pairpath.Engine;

/// <summary>Frame duration and game time. A stall never counts for more than <see cref="MaxDelta"/>.</summary>
public sealed class FrameClock
{
    public const float MaxDelta = 0.1f;

    public float deltaTime { get; private set; }
    public float time => (float)preciseTime;
    public long frameCount { get; private set; }

    // Summed in double: a float sum of 1/60 s steps drifts by several percent after a few hours,
    // which would stretch every delayed destruction.
    internal double preciseTime { get; private set; }

    internal void Advance(float raw)
    {
        if (!(raw >= 0f)) raw = 0f; // NaN or negative from a broken clock
        deltaTime = Math.Min(raw, MaxDelta);
        preciseTime += deltaTime;
        frameCount++;
    }
}
