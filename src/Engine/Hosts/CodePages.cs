using System.Globalization;
using System.Runtime.InteropServices;

namespace Pairpath.Engine.Hosts;

/// <summary>
/// Lets the system take back the pages of the executable's code and read-only data that start-up touched: most of the
/// game's code runs once (the options, the save's checks, building every screen), yet each page it ran on stays
/// resident, with its neighbours that the kernel maps around a fault. A page needed again is mapped again from the page
/// cache (a minor fault, about a microsecond), and from then on only pages in use are mapped, one at a time. Only
/// mappings of the executable that were never written are let go (no copy-on-write page): those hold exactly the file's
/// bytes, so nothing of the process's state is lost. A no-op off Linux.
/// </summary>
internal static class CodePages
{
    private const int MadvRandom = 1, MadvDontNeed = 4;

    [DllImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static extern int Madvise(nint address, nuint length, int advice);

    /// <summary>The executable's mappings that may be let go, from the text of /proc/self/smaps.</summary>
    internal static List<(ulong Start, ulong End)> Clean(TextReader smaps, string executable)
    {
        var found = new List<(ulong, ulong)>();
        (ulong Start, ulong End)? current = null;
        while (smaps.ReadLine() is { } line)
        {
            var space = line.IndexOf(' ');
            var dash = space > 0 ? line.AsSpan(0, space).IndexOf('-') : -1;
            if (dash > 0 && char.IsAsciiHexDigit(line[0]))
            {
                current = null;
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                // address perms offset dev inode path: read-only or code, private, this file.
                if (parts.Length < 6 || parts[1][1] == 'w' || parts[1][3] != 'p' || parts[5].Trim() != executable) continue;
                if (ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, null, out var start)
                    && ulong.TryParse(parts[0].AsSpan(dash + 1), NumberStyles.HexNumber, null, out var end))
                    current = (start, end);
                continue;
            }
            if (current is { } range && line.StartsWith("Anonymous:", StringComparison.Ordinal))
            {
                // A page written since it was mapped (relocations made read-only again) is the process's own copy.
                if (line.AsSpan(10).Trim().StartsWith("0 kB")) found.Add(range);
                current = null;
            }
        }
        return found;
    }

    /// <summary>Unmaps the pages of the executable's clean mappings; what runs next maps its own pages again.</summary>
    public static void Release()
    {
        if (!OperatingSystem.IsLinux() || Environment.ProcessPath is not { } exe) return;
        List<(ulong Start, ulong End)> ranges;
        try
        {
            var path = Path.GetFullPath(exe);
            if (File.ResolveLinkTarget(path, returnFinalTarget: true) is { } target) path = target.FullName;
            using var smaps = new StreamReader("/proc/self/smaps");
            ranges = Clean(smaps, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var (start, end) in ranges)
        {
            Madvise((nint)start, (nuint)(end - start), MadvRandom);
            Madvise((nint)start, (nuint)(end - start), MadvDontNeed);
        }
    }
}
