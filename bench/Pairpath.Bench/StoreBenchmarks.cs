using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pairpath.Engine.Storage;

namespace Pairpath.Bench;

/// <summary>
/// What saving costs the game thread per frame, against writing the same keys into plain
/// dictionaries. The writer thread runs (and commits) all along; its allocations are counted in the
/// Allocated column too, since the diagnoser counts every thread.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StoreBenchmarks
{
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private SqliteStore store = null!;
    private string folder = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        folder = StoreBench.NewFolder();
        store = SqliteStore.Open(folder, Program.StoreOptions);
        // Every key exists before measuring, as it does a few frames into a game.
        StoreBench.WriteFullFrame(store, 0);
        store.EndFrame();
        store.Flush();
        DictionaryFullFrame();
        DictionaryOneFloat();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [BenchmarkCategory("1 float"), Benchmark(Baseline = true)]
    public void DictionaryOneFloat() => floats["CurrentTime"] = ++n * (1f / 60);

    [BenchmarkCategory("1 float"), Benchmark]
    public void StoreOneFloat()
    {
        store.SetFloat("CurrentTime", ++n * (1f / 60));
        store.EndFrame();
    }

    /// <summary>A still screen: the frame writes nothing, and only looks whether a held-back batch can go to the writer.</summary>
    [BenchmarkCategory("1 float"), Benchmark]
    public void StoreFrameWithoutWrites() => store.EndFrame();

    [BenchmarkCategory("150 keys"), Benchmark(Baseline = true)]
    public void DictionaryFullFrame()
    {
        var f = ++n;
        var cells = StoreBench.CellKeys;
        for (var i = 0; i < cells.Length; i++) ints[cells[i]] = (f + i) & 15;
        ints["Level"] = f >> 10;
        ints["Score"] = f;
        ints["HintsLeft"] = 3;
        ints["ShufflesLeft"] = 2;
        ints["Combo"] = f & 3;
        floats["CurrentTime"] = f * (1f / 60);
    }

    [BenchmarkCategory("150 keys"), Benchmark]
    public void StoreFullFrame()
    {
        StoreBench.WriteFullFrame(store, ++n);
        store.EndFrame();
    }
}

/// <summary>
/// The writer's side: one full frame handed over and waited for (EndFrame + Flush), i.e. how long a
/// 150-key commit takes end to end. Under 16.7 ms means the writer keeps up with 60 frames a second.
/// </summary>
[MemoryDiagnoser]
public class StoreCommitBenchmarks
{
    private SqliteStore store = null!;
    private string folder = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        folder = StoreBench.NewFolder();
        store = SqliteStore.Open(folder, Program.StoreOptions);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void CommitFullFrame()
    {
        StoreBench.WriteFullFrame(store, ++n);
        store.EndFrame();
        store.Flush();
    }
}

internal static class StoreBench
{
    public static readonly string[] CellKeys = Enumerable.Range(0, 144).Select(i => i.ToString()).ToArray();

    public static string NewFolder() =>
        Directory.CreateTempSubdirectory("pairpath-bench-").FullName;

    /// <summary>The board's cells plus the few game keys: 150 keys, as when a whole board is saved.</summary>
    public static void WriteFullFrame(SqliteStore store, int f)
    {
        var cells = CellKeys;
        for (var i = 0; i < cells.Length; i++) store.SetInt(cells[i], (f + i) & 15);
        store.SetInt("Level", f >> 10);
        store.SetInt("Score", f);
        store.SetInt("HintsLeft", 3);
        store.SetInt("ShufflesLeft", 2);
        store.SetInt("Combo", f & 3);
        store.SetFloat("CurrentTime", f * (1f / 60));
    }
}
