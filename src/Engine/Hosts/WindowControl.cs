namespace Pairpath.Engine.Hosts;

/// <summary>The window as the scene may change it. A scene without a window gets <see cref="NoWindow"/>.</summary>
public interface IWindowControl
{
    /// <summary>The window covers its monitor without borders; setting it switches at once.</summary>
    bool Fullscreen { get; set; }

    /// <summary>The system clipboard's text (null when it holds none); set puts the text there.</summary>
    string? ClipboardText { get; set; }
}

/// <summary>The headless host's window: nothing to show, so fullscreen is only a flag.</summary>
public sealed class NoWindow : IWindowControl
{
    public bool Fullscreen { get; set; }

    /// <summary>Kept in memory, so a test can copy and paste as a player would.</summary>
    public string? ClipboardText { get; set; }
}

/// <summary>
/// Where a window stands and how large it is, in screen pixels; <see cref="X"/> and <see cref="Y"/> are null where the
/// system places it. While fullscreen the size and place are those the window goes back to.
/// </summary>
public readonly record struct WindowGeometry(int Width, int Height, int? X, int? Y, bool Fullscreen);

/// <summary>A monitor's area on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>Fits a window asked for (from an earlier run, say) to the monitors there are now.</summary>
public static class WindowPlacement
{
    /// <summary>So much of a window must lie on a monitor for the player to see it and take hold of it.</summary>
    public const int Grip = 64;

    /// <summary>
    /// The size held to the monitor the window would stand on, and the place moved just far enough to lie wholly on
    /// it; a place that puts no <see cref="Grip"/> of the window on any monitor is dropped (null: the system's own).
    /// Without monitors the window is left as asked.
    /// </summary>
    public static (int Width, int Height, int? X, int? Y) Fit(int width, int height, int? x, int? y, IReadOnlyList<MonitorArea> monitors, int current = 0)
    {
        if (monitors.Count == 0) return (width, height, x, y);
        MonitorArea? on = null;
        if (x is int px && y is int py)
        {
            var best = 0L;
            foreach (var m in monitors)
            {
                long w = Math.Min(px + width, m.Right) - Math.Max(px, m.X);
                long h = Math.Min(py + height, m.Bottom) - Math.Max(py, m.Y);
                if (w < Math.Min(Grip, width) || h < Math.Min(Grip, height)) continue;
                if (w * h > best) (best, on) = (w * h, m);
            }
        }
        var monitor = on ?? monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        var fw = Math.Min(width, monitor.Width);
        var fh = Math.Min(height, monitor.Height);
        if (on is not { } o) return (fw, fh, null, null);
        return (fw, fh, Math.Clamp(x!.Value, o.X, o.Right - fw), Math.Clamp(y!.Value, o.Y, o.Bottom - fh));
    }
}
