namespace Pairpath.Tests.Autoplay;

/// <summary>
/// The long forms run with PAIRPATH_SOAK=long (tools/soak.sh), the full figures with PAIRPATH_SOAK=full
/// (tools/soak.sh --full); CI runs the short ones.
/// </summary>
internal static class Soak
{
    private static string Form => Environment.GetEnvironmentVariable("PAIRPATH_SOAK") ?? "";

    public static bool Long => Form is "long" or "full";
    public static bool Full => Form == "full";

    public static int Pick(int shortForm, int longForm) => Long ? longForm : shortForm;
    public static int Pick(int shortForm, int longForm, int fullForm) => Full ? fullForm : Long ? longForm : shortForm;

    public static string TempDir(string what) => Directory.CreateTempSubdirectory($"pairpath-{what}-").FullName;

    private static readonly object Gate = new();

    /// <summary>
    /// A row for the table of figures tools/soak.sh --full writes into docs/reliability.md: appended, tab-separated,
    /// to the file PAIRPATH_SOAK_REPORT names; nothing when it names none.
    /// </summary>
    public static void Report(string figure, string tried, string lost, TimeSpan took)
    {
        if (Environment.GetEnvironmentVariable("PAIRPATH_SOAK_REPORT") is not { Length: > 0 } path) return;
        var row = string.Join('\t', figure, tried, lost, $"{took.TotalMinutes:F1} min");
        lock (Gate) File.AppendAllText(path, row.ReplaceLineEndings(" ") + "\n");
    }
}
