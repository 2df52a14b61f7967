namespace Engine.Tests.Storage;

/// <summary>
/// A row for the table of figures tools/soak.sh --full writes into docs/reliability.md: appended, tab-separated, to
/// the file PAIRPATH_SOAK_REPORT names; nothing when it names none.
/// </summary>
internal static class SoakReport
{
    private static readonly object Gate = new();

    public static void Add(string figure, string tried, string lost, TimeSpan took)
    {
        if (Environment.GetEnvironmentVariable("PAIRPATH_SOAK_REPORT") is not { Length: > 0 } path) return;
        var row = string.Join('\t', figure, tried, lost, $"{took.TotalMinutes:F1} min");
        lock (Gate) File.AppendAllText(path, row.ReplaceLineEndings(" ") + "\n");
    }
}
