using System.Diagnostics;

namespace Pairpath.Engine;

/// <summary>Quitting and opening web pages.</summary>
public class AppServices
{
    /// <summary>Heads the messages (<see cref="AppNaming"/>).</summary>
    public string AppName { get; init; } = AppNaming.Unnamed;

    public bool QuitRequested { get; private set; }
    public Action<string>? UrlOpener { get; set; }
    public List<string> OpenedUrls { get; } = new();

    public void Quit() => QuitRequested = true;

    /// <summary>Opens an http or https address in the user's browser, without a shell. Anything else is refused.</summary>
    public bool OpenUrl(string address)
    {
        if (!IsWebAddress(address)) return false;
        OpenedUrls.Add(address);
        if (UrlOpener is not null) { UrlOpener(address); return true; }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine(AppNaming.Message(AppName, $"could not open a browser for {address}: {e.Message}"));
            return false;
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
