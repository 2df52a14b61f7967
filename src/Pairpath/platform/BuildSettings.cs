using System.Reflection;

namespace Pairpath.Platform;

/// <summary>
/// What the build itself bakes into the game: the store page that "Rate Pairpath" opens, given as the MSBuild property
/// <c>StoreUrl</c> (<c>dotnet publish -p:StoreUrl=https://...</c>). A build without it has no store page.
/// </summary>
internal static class BuildSettings
{
    public static string StoreUrl => Metadata("StoreUrl");

    private static string Metadata(string key)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value ?? "";
        return "";
    }
}
