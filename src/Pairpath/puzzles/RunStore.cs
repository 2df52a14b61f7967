using Pairpath.Engine.Storage;

namespace Pairpath.Puzzles;

/// <summary>
/// The store the game writes to while a daily or designed board is played: the progress keys (the board, the clock,
/// the score) land in a table of their own in the same save file, committed in the same frame transaction, so the
/// saved Classic or Extend game stays exactly as it was, and a board killed half-way can be taken up again. The
/// mode statistics and the high scores are not those boards' business: their writes go to a table in memory that
/// is dropped. The puzzles' own tables are the real ones.
/// </summary>
public sealed class RunStore(IKeyValueStore real) : IKeyValueStore
{
    public const string TableName = "puzzle_run";

    private readonly IStoreTable run = real.Table(TableName);
    private readonly MemoryStore dropped = new();

    /// <summary>The store beneath, where play goes back to once the board is left.</summary>
    public IKeyValueStore Real => real;

    public int GetInt(string key) => (int)Math.Clamp(run.GetLong(key), int.MinValue, int.MaxValue);

    public float GetFloat(string key) => (float)run.GetDouble(key);

    public void SetInt(string key, int value) => run.SetLong(key, value);

    public void SetFloat(string key, float value) => run.SetDouble(key, value);

    public IStoreTable Table(string name) => name is DailyResults.TableName or BoardProgress.TableName or TableName
        ? real.Table(name)
        : dropped.Table(name);

    public void EndFrame() { } // the scene ends the real store's frame

    public void Flush() => real.Flush();

    public SaveProblem? Problem => real.Problem;

    public void Dispose() { }

    /// <summary>Empties the run's table: the board is over.</summary>
    public static void Clear(IKeyValueStore real)
    {
        var t = real.Table(TableName);
        foreach (var key in t.Keys) t.Remove(key);
    }
}
