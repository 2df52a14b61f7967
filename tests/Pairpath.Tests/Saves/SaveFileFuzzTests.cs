using System.Diagnostics;
using Pairpath.Engine.Storage;
using Pairpath.Tests.Support;
using Xunit.Abstractions;

namespace Pairpath.Tests.Saves;

/// <summary>
/// Generated saves written as real save.db files, some then cut off or overwritten, and played through the
/// SQLite store: what the store reads must be what the rows say, the game must come up playable on it,
/// and the file it leaves behind must come up playable again. PAIRPATH_SAVE_FILE_FUZZ=N runs N files.
/// </summary>
public sealed class SaveFileFuzzTests : GameTestBase, IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string root = Path.Combine(Path.GetTempPath(), "pairpath-save-fuzz", Guid.NewGuid().ToString("N"));

    public SaveFileFuzzTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Every_generated_save_file_opens_into_a_playable_game_and_stays_playable()
    {
        var cases = int.TryParse(Environment.GetEnvironmentVariable("PAIRPATH_SAVE_FILE_FUZZ"), out var n) && n > 0 ? n : 300;
        var clock = Stopwatch.StartNew();
        var faults = new FaultLog();
        for (var k = 0; k < cases; k++)
        {
            var seed = 1_000_000 + k;
            var save = SaveGenerator.Generate(seed);
            var folder = Path.Combine(root, k.ToString());
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, "save.db");
            SavedRows.Write(file, save.Rows);
            var damage = Damage(new Random(seed), file);
            var found = new List<string>();

            using (var store = Open(folder))
            {
                if (damage is null) found.AddRange(Differences(SavedRows.Load(save.Rows), store, save.Rows));
                found.AddRange(SaveRun.Play(store, new SaveRun.Options { Seed = seed, UseEnter = k % 2 == 0 }).Faults);
            }
            // The game's own writes are what the next start reads.
            using (var store = Open(folder))
                found.AddRange(SaveRun.Play(store, new SaveRun.Options { Seed = seed + 1, PlayAPair = false }).Faults.Select(f => "after reopening: " + f));
            faults.Add(damage is null ? save : $"{save}, then {damage}", found);
        }
        output.WriteLine($"{cases} save files in {clock.Elapsed.TotalSeconds:F1} s");
        Assert.True(faults.Count == 0, faults.Report());
    }

    private static SqliteStore Open(string folder)
    {
        // A damaged file is reported on stderr as it is moved aside; that is expected here.
        var stderr = Console.Error;
        Console.SetError(TextWriter.Null);
        try { return Program.OpenStore(folder); }
        finally { Console.SetError(stderr); }
    }

    /// <summary>One save in eight is cut off or overwritten after it was written; null when it is left whole.</summary>
    private static string? Damage(Random r, string file)
    {
        var bytes = File.ReadAllBytes(file);
        switch (r.Next(16))
        {
            case 0:
                var cut = r.Next(bytes.Length);
                File.WriteAllBytes(file, bytes[..cut]);
                return $"cut at {cut} of {bytes.Length}";
            case 1:
                r.NextBytes(bytes.AsSpan(r.Next(bytes.Length / 2)));
                File.WriteAllBytes(file, bytes);
                return "overwritten with garbage from some point on";
            default:
                return null;
        }
    }

    /// <summary>Keys whose value the real load gives otherwise than the rows say.</summary>
    private static IEnumerable<string> Differences(MemoryStore expected, SqliteStore actual, IEnumerable<SavedRow> rows)
    {
        foreach (var key in rows.Select(r => r.Key).Append(SavedSettings.Level).Distinct())
        {
            if (expected.GetInt(key) != actual.GetInt(key))
                yield return $"key \"{key}\" loads as the int {actual.GetInt(key)}, not {expected.GetInt(key)}";
            if (BitConverter.SingleToInt32Bits(expected.GetFloat(key)) != BitConverter.SingleToInt32Bits(actual.GetFloat(key)))
                yield return $"key \"{key}\" loads as the float {actual.GetFloat(key)}, not {expected.GetFloat(key)}";
        }
    }
}
