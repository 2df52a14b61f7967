using System.Diagnostics;

namespace Pairpath.Tests.Autoplay;

/// <summary>An X server of our own on whatever display is free, for as long as the test runs.</summary>
internal sealed class Xvfb : IDisposable
{
    private readonly Process server;

    public Xvfb()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -noreset: the server would otherwise reset as its last client leaves, and the next game to connect during that
        // reset (a crash test's restart) would find no display.
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try { server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start"); }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("Xvfb is not installed; ./test.sh installs it", e); }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // -displayfd: the server picks a free display and writes its number once it takes clients.
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 15 s");
        }
        Display = $":{number}";
    }

    public string Display { get; }

    public void Dispose()
    {
        try { if (!server.HasExited) server.Kill(); server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
