using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using RlGamepadButton = Raylib_cs.GamepadButton;
using GamepadAxis = Raylib_cs.GamepadAxis;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Pairpath.Engine.Hosts;

public sealed class WindowHostOptions
{
    /// <summary>The application's name (<see cref="AppNaming"/>): the window's title unless <see cref="Title"/> gives another, and the head of the host's messages.</summary>
    public required string AppName { get; init; }
    /// <summary>The window's title; null for <see cref="AppName"/>.</summary>
    public string? Title { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Where the window's inside stands on the desktop; null for the system's choice.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    /// <summary>Hold the size and place to the monitors there are (a window remembered from another desk).</summary>
    public bool FitToMonitor { get; init; }
    /// <summary>The player cannot make the window smaller than this (a smaller window asked for is allowed).</summary>
    public int MinWidth { get; init; } = 320;
    public int MinHeight { get; init; } = 240;
    public bool Fullscreen { get; init; }
    /// <summary>Start with the sound paused.</summary>
    public bool Mute { get; init; }
    /// <summary>Run this many frames, then end as if the window had been closed.</summary>
    public int? Frames { get; init; }
    /// <summary>With <see cref="Frames"/>: write the last drawn frame here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// PNG files of the window's icon, one per size (the window system picks the size it shows); a file that is missing
    /// or cannot be read is left out, and without any the window has the system's default icon.
    /// </summary>
    public IReadOnlyList<string> IconPaths { get; init; } = [];
    /// <summary>A TrueType font for the UI; without one Raylib's small built-in font stands in.</summary>
    public string? FontPath { get; init; }

    /// <summary>The scene is told the window has the focus whatever the window system says (a tool with several windows at once).</summary>
    public bool AlwaysFocused { get; init; }
    /// <summary>Fonts for the characters <see cref="FontPath"/> lacks (other scripts), the first that has one giving it.</summary>
    public IReadOnlyList<string>? FallbackFontPaths { get; init; }
    public Rgba ClearColor { get; init; } = Rgba.Hex(0x18222E);
    public int TargetFps { get; init; } = 60;
    /// <summary>Stands in for the devices: given what they read, returns the input the frame runs with (the autoplayer plays through it).</summary>
    public Func<InputSnapshot, InputSnapshot>? Input { get; init; }
    /// <summary>Runs after every frame's update, before it is drawn.</summary>
    public Action? FrameEnded { get; init; }
    /// <summary>Picture files the first frames draw, decoded in the background while the window opens.</summary>
    public IReadOnlyList<string> Prefetch { get; init; } = [];
    /// <summary>
    /// Runs on a thread of its own while the window opens, once the display has answered and the audio has begun to
    /// open: what the first frame needs and no window does (a returning player's scene, built over the host's
    /// <see cref="WindowHost.Audio"/>). The host may be kept as the scene's <see cref="IWindowControl"/>, but its window
    /// is not open until the constructor has returned. The constructor waits for it, and throws what it threw.
    /// </summary>
    public Action<WindowHost>? WindowOpening { get; init; }
    /// <summary>Draw every frame, also one that would look exactly like the frame on the screen: for measuring what drawing costs.</summary>
    public bool DrawEveryFrame { get; init; }
    /// <summary>When the window closes, write one line per frame here: when it started, how long it took, whether it was drawn.</summary>
    public string? FrameTimesPath { get; init; }
    /// <summary>Where frame times come from: its monotonic timestamps, never its wall clock.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// Every frame's start and cost, kept in memory that is set aside up front (an hour's worth) so that recording them
/// does not disturb what it measures, and written out once at the end.
/// </summary>
internal sealed class FrameTimes(int targetFps)
{
    private readonly double[] starts = new double[Math.Max(1, targetFps) * 3600];
    private readonly float[] work = new float[Math.Max(1, targetFps) * 3600];
    private readonly bool[] drawn = new bool[Math.Max(1, targetFps) * 3600];
    private int count;
    private long dropped;

    public void Add(double start, double done, bool wasDrawn)
    {
        if (count == starts.Length) { dropped++; return; }
        starts[count] = start;
        work[count] = (float)((done - start) * 1000);
        drawn[count] = wasDrawn;
        count++;
    }

    /// <summary>
    /// One line per frame: its number, its start in ms after the first frame's, the ms since the previous frame
    /// started (what the player sees; 0 for the first), the ms its update, drawing and presenting took, and 1 when it
    /// was drawn. False, with a message, when the file cannot be written.
    /// </summary>
    public bool TryWrite(string path, string appName)
    {
        try
        {
            using var w = new StreamWriter(path);
            w.WriteLine("# frame start_ms interval_ms work_ms drawn");
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            for (var i = 0; i < count; i++)
            {
                var interval = i == 0 ? 0 : (starts[i] - starts[i - 1]) * 1000;
                w.WriteLine(string.Create(inv, $"{i} {(starts[i] - starts[0]) * 1000:F3} {interval:F3} {work[i]:F3} {(drawn[i] ? 1 : 0)}"));
            }
            if (dropped > 0) w.WriteLine(string.Create(inv, $"# {dropped} later frames not recorded"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine(AppNaming.Message(appName, $"could not write the frame times {path}: {e.Message}"));
            return false;
        }
    }
}

/// <summary>The window could not be opened (no display, no OpenGL); the message says why in a few words.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Runs a scene in a real window at 60 frames per second: reads the mouse, keys and gamepads, runs the frame, draws the world
/// and the UI. The scene switches fullscreen through <see cref="IWindowControl"/>. Opening the host opens the window and the audio device; disposing closes both.
/// </summary>
public sealed class WindowHost : IDisposable, IWindowControl
{
    /// <summary>An unchanged frame is drawn again after this long.</summary>
    private const double RedrawSeconds = 0.25;
    /// <summary>Allocation since the last settling that makes the next quiet frame give memory back.</summary>
    private const long SettleAfterBytes = 1 << 20;
    private const double SettleEverySeconds = 10;
    private long settledAllocated;
    private double settledAt = double.NegativeInfinity;

    /// <summary>
    /// The devices are read this often while a frame waits out its time. Raylib keeps only the state of the mouse and
    /// the gamepad at each read: a click that starts and ends between two reads is lost, so the reads must come much
    /// closer together than the shortest tap, not once a frame.
    /// </summary>
    private const double PollSeconds = 0.004;

    /// <summary>The longest the host reads the devices while the GL draws a frame before it swaps regardless.</summary>
    private const double MaxFenceSeconds = 0.25;

    private const int MaxGamepads = 4;

    private static readonly (RlGamepadButton From, GamepadButtons To)[] PadMap =
    [
        (RlGamepadButton.LeftFaceUp, GamepadButtons.DpadUp), (RlGamepadButton.LeftFaceDown, GamepadButtons.DpadDown),
        (RlGamepadButton.LeftFaceLeft, GamepadButtons.DpadLeft), (RlGamepadButton.LeftFaceRight, GamepadButtons.DpadRight),
        (RlGamepadButton.RightFaceDown, GamepadButtons.A), (RlGamepadButton.RightFaceRight, GamepadButtons.B),
        (RlGamepadButton.RightFaceLeft, GamepadButtons.X), (RlGamepadButton.RightFaceUp, GamepadButtons.Y),
        (RlGamepadButton.MiddleRight, GamepadButtons.Start), (RlGamepadButton.MiddleLeft, GamepadButtons.Back),
        (RlGamepadButton.LeftTrigger1, GamepadButtons.LeftShoulder), (RlGamepadButton.RightTrigger1, GamepadButtons.RightShoulder),
    ];

    private static readonly KeyboardKey[] RepeatingKeys =
    [
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
        KeyboardKey.A, KeyboardKey.D, KeyboardKey.W, KeyboardKey.S, KeyboardKey.Backspace,
    ];

    private readonly WindowHostOptions options;
    private readonly RaylibRenderer renderer;
    private readonly InputQueue devices = new();
    private readonly FrameFence? fence;
    private readonly Action readWhileDrawing;
    private FrameTimer timer = null!;  // made as Run starts
    private bool closeAsked;
    private Vector2 lastPointer;
    private readonly DisplayProbe probe;
    private bool disposed;
    private bool fullscreen;
    // The window's own size and place, kept while it is fullscreen: where it goes back to, and what is remembered.
    private WindowGeometry windowed;

    public WindowHost(WindowHostOptions options)
    {
        this.options = options;
        // Raylib cannot be stopped from crashing once its window system has failed to start: ask first.
        probe = DisplayProbe.Run(Environment.GetEnvironmentVariable, out var whyNot) ?? throw new WindowUnavailableException(whyNot!);
        RaylibLibrary.Register();
        try { RaylibLog.Install(); }
        catch (DllNotFoundException e)
        {
            probe.Dispose();
            throw new WindowUnavailableException($"the raylib library could not be loaded ({e.Message})");
        }
        // What the first frame needs and no window does is made on a thread of its own while the window opens: the
        // window takes most of the start-up, and every thread started here costs the start-up's own thread a little.
        var beside = new Beside(this);
        var thread = new Thread(beside.Run) { IsBackground = true, Name = "window opening" };
        thread.Start();
        // No HighDpi flag: drawing, the screen size and the mouse then share one coordinate space on every platform,
        // which is what lets a click land where a thing is drawn.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title ?? options.AppName);
        thread.Join();
        if (!RL.IsWindowReady() || beside.Failed is not null)
        {
            foreach (var image in beside.Icons) RL.UnloadImage(image);
            (Audio as IDisposable)?.Dispose();
            if (RL.IsWindowReady()) RL.CloseWindow();
            probe.Dispose();
            beside.Failed?.Throw();
            throw new WindowUnavailableException("the window system refused to open a window (DISPLAY="
                + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ")");
        }
        // The icon the desktop shows for the window, also when no desktop entry names one (an unpacked download).
        SetIcons(beside.Icons);
        RL.SetWindowMinSize(Math.Min(options.MinWidth, Math.Max(1, options.Width)), Math.Min(options.MinHeight, Math.Max(1, options.Height)));
        Place();
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, not to Raylib
        // No target frame rate for Raylib: the host waits out each frame itself, reading the devices as it waits.
        RL.SetTargetFPS(0);
        windowed = ReadGeometry();
        if (options.Fullscreen) Fullscreen = true;
        renderer = new RaylibRenderer(options.FontPath, options.AppName, options.FallbackFontPaths);
        fence = FrameFence.TryCreate();
        readWhileDrawing = ReadWhileDrawing;
    }

    /// <summary>
    /// The work of the thread beside the window's opening: the pictures decoded ahead, the window's icons, the audio
    /// device, then the caller's <see cref="WindowHostOptions.WindowOpening"/>. What it throws is thrown again by the
    /// constructor, once the window is closed again.
    /// </summary>
    private sealed class Beside(WindowHost host)
    {
        public Raylib_cs.Image[] Icons { get; private set; } = [];
        public System.Runtime.ExceptionServices.ExceptionDispatchInfo? Failed { get; private set; }

        public void Run()
        {
            try
            {
                var options = host.options;
                // At the size the window is asked for: a fullscreen or refitted window scales from the whole picture.
                foreach (var path in options.Prefetch) PictureDecoder.Prefetch(path, options.Fullscreen ? 0 : options.Width, options.Fullscreen ? 0 : options.Height);
                Icons = LoadIcons(options.IconPaths);
                host.Audio = new OpeningAudio(options.Mute, options.AppName);
                options.WindowOpening?.Invoke(host);
            }
            catch (Exception e)
            {
                Failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        }
    }

    /// <summary>The icon's pictures, decoded while the window opens (they need no window).</summary>
    private static unsafe Raylib_cs.Image[] LoadIcons(IReadOnlyList<string> paths)
    {
        var images = new List<Raylib_cs.Image>(paths.Count);
        foreach (var path in paths)
        {
            if (!RegularFile.Is(path)) continue; // missing, or a pipe that would hold the window up
            var image = RL.LoadImage(path);
            if (image.Data == null) continue;
            // The window system takes 8-bit RGBA only.
            RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        return images.ToArray();
    }

    private static unsafe void SetIcons(Raylib_cs.Image[] images)
    {
        if (images.Length == 0) return;
        fixed (Raylib_cs.Image* first = images) RL.SetWindowIcons(first, images.Length);
        foreach (var image in images) RL.UnloadImage(image);
    }

    /// <summary>The audio backend to hand to the scene: Raylib's device, or silence when there is none.</summary>
    public IAudioBackend Audio { get; private set; } = null!;  // set beside the window's opening

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The size in screen pixels a line of text takes in the window's font (for checking a layout).</summary>
    public Vector2 MeasureText(string text, float fontSize, float uiScale) => renderer.MeasureText(text, fontSize, uiScale);

    /// <summary>Borderless fullscreen on the window's monitor; off, the window takes back its own size and place.</summary>
    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (value == fullscreen || disposed) return;
            if (value) windowed = ReadGeometry();
            fullscreen = value;
            RL.ToggleBorderlessWindowed();
        }
    }

    /// <summary>The system clipboard's text; null when it holds none (or the window is gone).</summary>
    public string? ClipboardText
    {
        get => disposed ? null : RL.GetClipboardText_() is { Length: > 0 } text ? text : null;
        set
        {
            if (!disposed) RL.SetClipboardText(value ?? "");
        }
    }

    /// <summary>The window's own size and place (while fullscreen, those it goes back to) and whether it is fullscreen.</summary>
    public WindowGeometry Geometry => (fullscreen ? windowed : ReadGeometry()) with { Fullscreen = fullscreen };

    private static WindowGeometry ReadGeometry()
    {
        var at = RL.GetWindowPosition();
        return new WindowGeometry(RL.GetScreenWidth(), RL.GetScreenHeight(), (int)at.X, (int)at.Y, false);
    }

    /// <summary>The place asked for, or (with <see cref="WindowHostOptions.FitToMonitor"/>) what of it the monitors allow.</summary>
    private void Place()
    {
        var (w, h, x, y) = (options.Width, options.Height, options.X, options.Y);
        if (options.FitToMonitor)
        {
            var monitors = new List<MonitorArea>();
            for (var m = 0; m < RL.GetMonitorCount(); m++)
            {
                var p = RL.GetMonitorPosition(m);
                monitors.Add(new MonitorArea((int)p.X, (int)p.Y, RL.GetMonitorWidth(m), RL.GetMonitorHeight(m)));
            }
            (w, h, x, y) = WindowPlacement.Fit(w, h, x, y, monitors, RL.GetCurrentMonitor());
            if (w != options.Width || h != options.Height) RL.SetWindowSize(w, h);
        }
        if (x is int px && y is int py) RL.SetWindowPosition(px, py);
    }

    /// <summary>
    /// After a burst of allocation (start-up, a board dealt, screens built), the first frame with nothing to draw or
    /// load gives the memory back: one compacting collection that also returns the heap's free space to the system,
    /// about 3 ms of a frame that has most of its 16.7 to spare; the C heap's free pages and the executable's pages that
    /// start-up ran on go back too. The runtime keeps what a burst committed otherwise,
    /// some 10 MiB after start-up. Play itself allocates nothing, so this does not recur while a level runs.
    /// </summary>
    private void Settle(double now)
    {
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - settledAllocated < SettleAfterBytes || now - settledAt < SettleEverySeconds) return;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        // After the collection, whose own code would otherwise be mapped again at once.
        CodePages.Release();
        settledAllocated = GC.GetTotalAllocatedBytes();
        settledAt = now;
    }

    /// <summary>
    /// Runs frames until the window is closed, the game asks to quit or the frame limit is reached; then commits the
    /// store and closes it. Returns the process exit code: 0, or 1 when the asked-for screenshot could not be written.
    /// </summary>
    public int Run(Scene scene)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var exitCode = 0;
        try
        {
            var frameSeconds = 1.0 / Math.Max(1, options.TargetFps);
            var times = options.FrameTimesPath is null ? null : new FrameTimes(options.TargetFps);
            var drawnAt = double.NegativeInfinity;
            // The frame's own clock: Raylib's frame time does not see frames that were not drawn.
            timer = new FrameTimer(options.Time);
            while (!closeAsked && !RL.WindowShouldClose() && !scene.App.QuitRequested)
            {
                var start = timer.Now;
                var delta = timer.NextFrame();
                var input = devices.Next();
                if (options.Input is { } replace) input = replace(input);
                scene.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
                scene.HasFocus = options.AlwaysFocused || (RL.IsWindowFocused() && !RL.IsWindowMinimized());
                scene.RunFrame(delta, input);
                options.FrameEnded?.Invoke();
                Frames++;
                var last = options.Frames is int limit && Frames >= limit;

                // A frame that would look exactly like the one on the screen is not drawn again (a settled board, a
                // menu): without a GPU every drawn frame costs the CPU several milliseconds. A few times a second
                // it is drawn all the same, in case something outside the game spoiled the window's picture.
                var draw = last || options.DrawEveryFrame || start - drawnAt >= RedrawSeconds || renderer.Changed(scene, options.ClearColor);
                if (draw)
                {
                    RL.BeginDrawing();
                    renderer.Draw(scene, options.ClearColor);
                    if (last && options.ScreenshotPath is { } path && !SaveScreenshot(path)) exitCode = 1;
                    fence?.Wait(MaxFenceSeconds, readWhileDrawing);
                    RL.EndDrawing(); // reads the devices once
                    ReadDevices();
                    drawnAt = start;
                }
                // A frame that drew nothing has most of its time to spare.
                else Settle(start);
                // Presenting has waited for the rasterizer: the time up to here is what the frame cost.
                times?.Add(start, timer.Now, draw);
                // The last frame asked for ends the run at once: waiting out its time would only hold up the exit.
                if (last) break;
                WaitOut(start + frameSeconds, polled: draw);
            }
            if (times is not null && options.FrameTimesPath is { } file && !times.TryWrite(file, options.AppName)) exitCode = 1;
        }
        finally
        {
            scene.Store.Flush();
            scene.Store.Dispose();
        }
        return exitCode;
    }

    /// <summary>Waits until the deadline, reading the devices every <see cref="PollSeconds"/>; reads them at least once.</summary>
    private void WaitOut(double deadline, bool polled)
    {
        while (true)
        {
            var left = deadline - timer.Now;
            if (left <= 0 && polled) return;
            if (left > 0) Nap.For(Math.Min(left, PollSeconds));
            RL.PollInputEvents();
            ReadDevices();
            polled = true;
        }
    }

    private void ReadWhileDrawing()
    {
        Nap.For(0.001);
        RL.PollInputEvents();
        ReadDevices();
    }

    /// <summary>Hands what Raylib read in its last poll to the queue; Raylib forgets it at the next poll.</summary>
    private void ReadDevices()
    {
        // Raylib forgets a close request at its next poll too, and there are several polls a frame.
        if (RL.WindowShouldClose()) closeAsked = true;
        // Raylib does not say whether a character came before or after a key of the same poll: the characters go first,
        // so the last letters of a name typed quickly before its Enter belong to it.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) devices.Typed(c);
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) devices.KeyPressed(MapKey((KeyboardKey)k), HeldModifiers());
        foreach (var k in RepeatingKeys)
            if (RL.IsKeyPressedRepeat(k)) devices.KeyRepeated(MapKey(k), HeldModifiers());

        // Raylib gives no position with a button's change, only where the pointer is after the whole poll. A release
        // is taken where the pointer was at the poll before: a hand lifting off a button and moving on within one poll
        // (easily done while a slow frame draws) clicked the button, and a drag off a button spans several polls.
        var pointer = RL.GetMousePosition();
        if (RL.IsMouseButtonPressed(MouseButton.Left)) devices.PointerPressed(pointer);
        if (RL.IsMouseButtonReleased(MouseButton.Left)) devices.PointerReleased(lastPointer);
        devices.PointerMoved(pointer);
        lastPointer = pointer;

        var pressed = GamepadButtons.None;
        var held = GamepadButtons.None;
        var stick = Vector2.Zero;
        for (var pad = 0; pad < MaxGamepads; pad++)
        {
            if (!RL.IsGamepadAvailable(pad)) continue;
            foreach (var (from, to) in PadMap)
            {
                if (RL.IsGamepadButtonPressed(pad, from)) pressed |= to;
                if (RL.IsGamepadButtonDown(pad, from)) held |= to;
            }
            var s = new Vector2(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            if (s.LengthSquared() > stick.LengthSquared()) stick = s;
        }
        devices.PadPressed(pressed);
        devices.PadHeld(held);
        devices.Stick(stick);
    }


    /// <summary>The modifier keys down now, left and right alike.</summary>
    private static KeyModifiers HeldModifiers()
    {
        var held = KeyModifiers.None;
        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)) held |= KeyModifiers.Ctrl;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift)) held |= KeyModifiers.Shift;
        if (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt)) held |= KeyModifiers.Alt;
        return held;
    }

    internal static Key MapKey(KeyboardKey k) => k switch
    {
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.F1 => Key.F1,
        KeyboardKey.Minus or KeyboardKey.KpSubtract => Key.Minus,
        // The key that carries + on most layouts, and the keypad's.
        KeyboardKey.Equal or KeyboardKey.KpAdd => Key.Plus,
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.D0 + (k - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.D0 + (k - KeyboardKey.Kp0),
        _ => Key.None,
    };

    /// <summary>Writes what has been drawn so far in this frame; call before the buffers are swapped.</summary>
    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Raylib picks the format from the extension, and its TakeScreenshot keeps only the file name:
            // export to a .png of our own and move it to exactly the path asked for.
            var png = full.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? full : full + ".tmp.png";
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            bool ok;
            try { ok = RL.ExportImage(image, png); }
            finally { RL.UnloadImage(image); }
            if (ok && png != full) File.Move(png, full, overwrite: true);
            if (!ok) Console.Error.WriteLine(AppNaming.Message(options.AppName, $"could not write the screenshot {full}"));
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine(AppNaming.Message(options.AppName, $"could not write the screenshot {path}: {e.Message}"));
            return false;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        renderer.Dispose();
        (Audio as IDisposable)?.Dispose();
        RL.CloseWindow();
        probe.Dispose();
    }
}

/// <summary>
/// Raylib prints its log on stdout, which is the game's own channel (tests read it): send its warnings and errors
/// to stderr instead and drop the chatter.
/// </summary>
internal static unsafe class RaylibLog
{
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, void*, int> vsnprintf;
    private static bool installed;

    public static void Install()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (installed) return;
        installed = true;
        // A va_list reaches the callback as a pointer on the 64-bit Linux ABIs; elsewhere keep Raylib's own printing.
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "vsnprintf", out var f)) return;
        vsnprintf = (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, void*, int>)f;
        RL.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var n = vsnprintf(buffer, size, format, args);
        if (n < 0) return;
        var text = Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, size - 1));
        var tag = (TraceLogLevel)level switch
        {
            TraceLogLevel.Warning => "warning",
            TraceLogLevel.Error => "error",
            TraceLogLevel.Fatal => "fatal",
            _ => "info",
        };
        Console.Error.WriteLine($"raylib {tag}: {text}");
    }
}

