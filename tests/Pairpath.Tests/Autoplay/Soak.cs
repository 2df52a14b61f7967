namespace Pairpath.Tests.Autoplay;

/// <summary>
/// The long forms run with PAIRPATH_SOAK=long (tools/soak.sh); CI runs the short ones.
/// </summary>
internal static class Soak
{
    public static bool Long => Environment.GetEnvironmentVariable("PAIRPATH_SOAK") == "long";

    public static int Pick(int shortForm, int longForm) => Long ? longForm : shortForm;

    public static string TempDir(string what) => Directory.CreateTempSubdirectory($"pairpath-{what}-").FullName;
}
