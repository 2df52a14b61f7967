using System.Diagnostics;

namespace Pairpath.Engine;

/// <summary>Quitting and opening web pages.</summary>
public class AppServices
{
    /// <summary>Heads the messages (<see cref="AppNaming"/>).</summary>
    public string AppName { get; init; } = AppNaming.Unnamed;

    public bool QuitRequested { get; private set; }
    /// <summary>The program that hands an address to the user's browser.</summary>
    public string Opener { get; init; } = "xdg-open";

    /// <summary>Stands in for the browser (tests): opens an address and says whether that worked.</summary>
    public Func<string, bool>? UrlOpener { get; set; }
    public List<string> OpenedUrls { get; } = new();

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens an http or https address in the user's browser, without a shell. Anything else is refused. Returns false
    /// when the address is refused or no opener could be started. An opener that starts but then fails (xdg-open
    /// finding no browser) is reported later through <paramref name="failed"/>, on a thread of its own, with the
    /// opener's own words; they go to stderr as well.
    /// </summary>
    public bool OpenUrl(string address, Action<string>? failed = null)
    {
        if (!IsWebAddress(address)) return false;
        OpenedUrls.Add(address);
        if (UrlOpener is not null) return UrlOpener(address);
        Process? p;
        try
        {
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardError = true };
            psi.ArgumentList.Add(address);
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine(AppNaming.Message(AppName, $"could not open a browser for {address}: {e.Message}"));
            return false;
        }
        if (p is null) return false;
        _ = WatchOpener(p, address, failed);
        return true;
    }

    private async Task WatchOpener(Process p, string address, Action<string>? failed)
    {
        using (p)
        {
            var said = (await p.StandardError.ReadToEndAsync().ConfigureAwait(false)).Trim();
            await p.WaitForExitAsync().ConfigureAwait(false);
            if (p.ExitCode == 0) return;
            var why = said.Length > 0 ? said.Split('\n')[0].Trim() : $"{Path.GetFileName(Opener)} exited {p.ExitCode}";
            Console.Error.WriteLine(AppNaming.Message(AppName, $"could not open a browser for {address}: {why}"));
            failed?.Invoke(why);
        }
    }

    public static bool IsWebAddress(string? address)
    {
        if (string.IsNullOrEmpty(address)) return false;
        // Uri quietly trims and escapes; what goes to the browser must be exactly what was checked.
        foreach (var ch in address)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) return false;
        if (!address.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            && !address.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return false;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }
}
