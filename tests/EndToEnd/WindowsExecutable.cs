using System.Reflection.PortableExecutable;
using System.Text;

namespace EndToEnd;

/// <summary>Pairpath.exe as a Windows build makes it here, read back from its resources (it cannot run on this machine).</summary>
public sealed class WindowsExecutable : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("pairpath-windows-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public void NamesItselfPairpathExeAndDeclaresPerMonitorDpiAwareness()
    {
        var source = new DirectoryInfo(AppContext.BaseDirectory);
        while (source is not null && !File.Exists(Path.Combine(source.FullName, "Pairpath.slnx"))) source = source.Parent;
        Assert.NotNull(source);
        // A build of its own (not the tests' build folders), as the Windows download is built.
        Download.Run(TimeSpan.FromMinutes(5), null, "dotnet", "build", Path.Combine(source.FullName, "src", "Pairpath"), "-c", "Release",
            "-r", "win-x64", "--artifacts-path", temp, "--nologo", "-v", "q", "-clp:ErrorsOnly");
        var exe = Directory.GetFiles(temp, "Pairpath.exe", SearchOption.AllDirectories).Single();

        using var pe = new PEReader(File.OpenRead(exe));
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        var section = pe.PEHeaders.SectionHeaders.Single(s => s.Name == ".rsrc");
        var resources = pe.GetSectionData(section.VirtualAddress).GetContent().ToArray();

        // The version information's strings: a UTF-16 key, padding to four bytes, then its value.
        string? Value(string key)
        {
            var at = resources.AsSpan().IndexOf(Encoding.Unicode.GetBytes(key + "\0"));
            if (at < 0) return null;
            var start = at + (key.Length + 1) * 2;
            while (start % 4 != 0 || resources[start] == 0 && resources[start + 1] == 0) start += 2;
            var end = start;
            while (resources[end] != 0 || resources[end + 1] != 0) end += 2;
            return Encoding.Unicode.GetString(resources, start, end - start);
        }
        Assert.Equal(("Pairpath.exe", "Pairpath.exe", "Pairpath"), (Value("OriginalFilename"), Value("InternalName"), Value("ProductName")));

        var manifest = Encoding.UTF8.GetString(resources);
        Assert.Contains(">PerMonitorV2, PerMonitor</dpiAwareness>", manifest);
        Assert.Contains(">true/pm</dpiAware>", manifest);
    }
}
