using System.Diagnostics;
using System.Text;

namespace EndToEnd;

/// <summary>Runs a command to completion within a time limit and hands back what it printed.</summary>
internal static class Shell
{
    public static string Run(string file, params string[] args) => Encoding.UTF8.GetString(RunBytes(TimeSpan.FromSeconds(20), file, args));

    public static byte[] RunBytes(TimeSpan limit, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (Desktop.Current is { } d) psi.Environment["DISPLAY"] = d.Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} took longer than {limit.TotalSeconds} s");
        }
        copy.Wait(limit);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited {p.ExitCode}: {error.Result.Trim()}");
        return output.ToArray();
    }

    public static bool Exists(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));
}

/// <summary>An Xvfb display of its own, on whatever display number is free, for as long as the tests need it.</summary>
public sealed class Desktop : IDisposable
{
    // Larger than any window the tests open: a window hanging off the screen may not have its hidden part drawn.
    public const int Width = 1920;
    public const int Height = 1080;

    private readonly Process xvfb;

    internal static Desktop? Current { get; private set; }

    public Desktop() : this(withOpenGl: true) { }

    /// <summary>A display of its own; without OpenGL it lacks the GLX extension, as a remote or minimal X server may.</summary>
    internal Desktop(bool withOpenGl)
    {
        foreach (var tool in new[] { "Xvfb", "xdotool", "import", "convert" })
            if (!Shell.Exists(tool))
                throw new InvalidOperationException($"{tool} is not installed; ./test.sh installs what the window tests need");

        // -displayfd makes the server pick a free display and print its number once it is ready for clients. -noreset:
        // by default the server resets as its last client leaves, and a game started during the reset (the next test's,
        // right after one closed) finds the display unreachable; a loaded machine makes that window wide.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        if (!withOpenGl) foreach (var a in new[] { "-extension", "GLX" }) psi.ArgumentList.Add(a);
        xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 15 s");
        }
        Display = $":{number}";
        if (withOpenGl) Current = this;
    }

    public string Display { get; }

    public void Dispose()
    {
        if (Current == this) Current = null;
        try { if (!xvfb.HasExited) xvfb.Kill(); xvfb.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DesktopCollection : ICollectionFixture<Desktop>
{
    public const string Name = "desktop";
}

/// <summary>A decoded picture to read pixels from.</summary>
public sealed class Picture(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public static Picture Load(string file)
    {
        // Binary PPM: "P6", width, height, maximum value, one whitespace byte, then the pixels.
        var ppm = Shell.RunBytes(TimeSpan.FromSeconds(20), "convert", file, "-depth", "8", "ppm:-");
        var at = 0;
        string Token()
        {
            while (at < ppm.Length && char.IsWhiteSpace((char)ppm[at])) at++;
            var start = at;
            while (at < ppm.Length && !char.IsWhiteSpace((char)ppm[at])) at++;
            return Encoding.ASCII.GetString(ppm, start, at - start);
        }
        if (Token() != "P6") throw new InvalidDataException($"{file}: not converted to a binary PPM");
        var (w, h, max) = (int.Parse(Token()), int.Parse(Token()), int.Parse(Token()));
        at++;
        if (max != 255 || ppm.Length - at != w * h * 3) throw new InvalidDataException($"{file}: {ppm.Length - at} bytes of pixels for {w}x{h}, maximum {max}");
        return new Picture(w, h, ppm[at..]);
    }

    public (byte R, byte G, byte B) At(double x, double y)
    {
        var (px, py) = ((int)Math.Round(x), (int)Math.Round(y));
        if (px < 0 || py < 0 || px >= Width || py >= Height) throw new ArgumentOutOfRangeException(nameof(x), $"({px}, {py}) is off the picture");
        var i = (py * Width + px) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>The share of a rectangle's pixels that are near a colour.</summary>
    public double Share(Box box, (byte R, byte G, byte B) colour, int tolerance)
    {
        var n = 0;
        foreach (var (x, y) in box.Pixels()) if (Near(At(x, y), colour, tolerance)) n++;
        return (double)n / box.Area;
    }

    /// <summary>The share of a rectangle's pixels that differ from the same pixels of another picture.</summary>
    public double Changed(Picture other, Box box, int tolerance = 24)
    {
        var n = 0;
        foreach (var (x, y) in box.Pixels()) if (!Near(At(x, y), other.At(x, y), tolerance)) n++;
        return (double)n / box.Area;
    }

    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}

/// <summary>A rectangle of whole pixels given by its centre and size.</summary>
public readonly record struct Box(int X, int Y, int Width, int Height)
{
    public static Box Around(System.Numerics.Vector2 centre, float width, float height) =>
        new((int)MathF.Round(centre.X - width / 2), (int)MathF.Round(centre.Y - height / 2), (int)MathF.Round(width), (int)MathF.Round(height));

    public int Area => Width * Height;

    public IEnumerable<(int X, int Y)> Pixels()
    {
        for (var y = Y; y < Y + Height; y++)
            for (var x = X; x < X + Width; x++)
                yield return (x, y);
    }

    public override string ToString() => $"{Width}x{Height}+{X}+{Y}";
}
