using Pairpath.Engine.Hosts;

namespace Engine.Tests;

/// <summary>
/// Only the executable's own mappings that hold the file's bytes unchanged may have their pages let go: a page written
/// since (relocations, then made read-only), a writable or shared mapping, another file's or a replaced file's would
/// lose the process's state or is not ours to drop.
/// </summary>
public class CodePagesTests
{
    private static string Mapping(string range, string perms, string path, int anonymousKb) => $"""
        {range} {perms} 00000000 fe:00 12452312                   {path}
        Size:                 60 kB
        Rss:                  60 kB
        Anonymous:             {anonymousKb} kB
        AnonHugePages:         0 kB
        VmFlags: rd mr mw me sd
        """;

    [Fact]
    public void OnlyTheExecutablesUnwrittenPrivateReadOnlyMappingsAreChosen()
    {
        const string exe = "/opt/game/Pairpath";
        var smaps = string.Join('\n',
            Mapping("55aad4479000-55aad4488000", "r--p", exe, 0),
            Mapping("55aad4488000-55aad47eb000", "r-xp", exe, 0),
            Mapping("55aad49c2000-55aad49c3000", "r--p", exe, 4),        // relocated, then read-only
            Mapping("55aad4ae8000-55aad4afb000", "rw-p", exe, 76),
            Mapping("55aad4afb000-55aad4afc000", "r--s", exe, 0),
            Mapping("7f0000000000-7f0000100000", "r-xp", "/usr/lib/libraylib.so", 0),
            Mapping("7f0000200000-7f0000300000", "r-xp", exe + " (deleted)", 0),
            Mapping("7f0000400000-7f0000500000", "rw-p", "", 1024));

        var chosen = CodePages.Clean(new StringReader(smaps), exe);

        Assert.Equal([(0x55aad4479000UL, 0x55aad4488000UL), (0x55aad4488000UL, 0x55aad47eb000UL)], chosen);
    }
}
