using Pairpath.Fuzz;

namespace Pairpath.Tests.Fuzz;

/// <summary>
/// Every input the fuzz targets keep, replayed through the same targets: the first corpus, and each input that once
/// broke a reader (found/TARGET), so a mended fault stays mended. The fuzzing itself is tools/fuzz.sh's.
/// </summary>
public sealed class FuzzInputTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "tests", "Pairpath.Fuzz", "corpus"))) return Path.Combine(dir.FullName, "tests", "Pairpath.Fuzz");
        throw new DirectoryNotFoundException("tests/Pairpath.Fuzz is not above the test's folder");
    }

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "corpus", "found" })
        {
            var dir = Path.Combine(Root, kind);
            if (!Directory.Exists(dir)) continue;
            foreach (var target in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
                foreach (var file in Directory.GetFiles(target).Order(StringComparer.Ordinal))
                    data.Add(Path.GetFileName(target), Path.GetRelativePath(Root, file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public async Task AKeptInputPassesItsTarget(string target, string input)
    {
        Assert.True(Targets.All.TryGetValue(target, out var run), $"no target {target}");
        var bytes = File.ReadAllBytes(Path.Combine(Root, input));
        // A reader that hangs fails here rather than holding up the suite.
        await Task.Run(() => run(bytes)).WaitAsync(TimeSpan.FromSeconds(60));
    }

    [Fact]
    public void EveryTargetHasAFirstCorpus() =>
        Assert.All(Targets.All.Keys, t => Assert.NotEmpty(Directory.GetFiles(Path.Combine(Root, "corpus", t))));
}
