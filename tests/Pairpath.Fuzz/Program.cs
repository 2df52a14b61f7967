namespace Pairpath.Fuzz;

/// <summary>
/// <c>Pairpath.Fuzz TARGET</c> runs one target under afl-fuzz (SharpFuzz, out of process: an input that kills the
/// process costs only that input); <c>--replay TARGET FILE...</c> runs inputs once each and names every one that fails.
/// The first inputs of each target are in corpus/TARGET, the inputs that once failed in found/TARGET.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--replay", var name, .. var files] && Targets.All.TryGetValue(name, out var replayed))
        {
            var failed = 0;
            foreach (var file in files)
            {
                try { replayed(File.ReadAllBytes(file)); }
                catch (Exception e)
                {
                    failed++;
                    Console.WriteLine($"{file}: {e.GetType().Name}: {e.Message}");
                }
            }
            Console.WriteLine($"{name}: {files.Length - failed} of {files.Length} inputs passed");
            return failed == 0 ? 0 : 1;
        }
        if (args is [var target] && Targets.All.TryGetValue(target, out var run))
        {
            SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
            {
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                run(copy.ToArray());
            });
            return 0;
        }
        Console.Error.WriteLine($"usage: Pairpath.Fuzz TARGET | --replay TARGET FILE...; targets: {string.Join(", ", Targets.All.Keys)}");
        return 2;
    }
}

/// <summary>The save the log target writes its inputs over, kept beside the targets so that a found input replays on the same file.</summary>
public static class Seeds
{
    public static byte[] BaseSave => baseSave ??= File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "wal-base.db"));

    private static byte[]? baseSave;
}
