namespace Pairpath.Engine;

/// <summary>Uniform random numbers r with 0 &lt;= r &lt; 1.</summary>
public interface IRandomSource
{
    float NextFloat();
}

public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random random;
    public SystemRandomSource(int? seed) => random = seed is int s ? new Random(s) : new Random();
    public float NextFloat() => random.NextSingle();
}

/// <summary>Plays back a fixed sequence, then falls back to a seeded source; for tests.</summary>
public sealed class ScriptedRandomSource : IRandomSource
{
    private readonly Queue<float> values;
    private readonly IRandomSource fallback;

    public ScriptedRandomSource(IEnumerable<float> values, int fallbackSeed = 1)
    {
        this.values = new Queue<float>();
        foreach (var v in values) this.values.Enqueue(Checked(v));
        fallback = new SystemRandomSource(fallbackSeed);
    }

    public int Remaining => values.Count;
    public void Enqueue(params float[] more) { foreach (var v in more) values.Enqueue(Checked(v)); }

    // A script with r = 1 would index one past the end of a list; refuse it where the test writes it.
    private static float Checked(float v) =>
        v >= 0f && v < 1f ? v : throw new ArgumentOutOfRangeException(nameof(values), v, "a random number must satisfy 0 <= r < 1");
    public float NextFloat() => values.Count > 0 ? values.Dequeue() : fallback.NextFloat();
}
