using System.Globalization;
using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Scenes;

namespace EndToEnd;

/// <summary>The real window under Xvfb, driven with xdotool the way a player's mouse and keyboard would.</summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowTests(Desktop desktop) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private static readonly (byte, byte, byte) Background = Rgb(WindowHostOptionsDefaults.ClearColor);

    private readonly string temp = Directory.CreateTempSubdirectory("pairpath-e2e-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    private static (byte, byte, byte) Rgb(Rgba c) => (c.R, c.G, c.B);

    /// <summary>Where the demo puts things in a window of this size, computed by the engine's own layout.</summary>
    private static (Scene Scene, Func<int, Vector2> Tile, Vector2 Button) Layout(int width, int height)
    {
        var scene = new Scene();
        scene.Load(DemoScene.Build);
        var host = new HeadlessHost(scene, width, height);
        host.Frame();
        var button = scene.Find(DemoScene.ButtonName)!.GetComponent<UiElement>()!;
        return (scene, i => scene.Camera.WorldToScreen(DemoScene.TilePosition(i), scene.ScreenSize), scene.Ui.ScreenCenter(button));
    }

    // Raylib samples the buttons once a frame: a press, and the pause before the next one, must each outlast a frame,
    // even a slow one on a busy machine, or the frame sees no change at all.
    private const string Hold = "0.15";

    private static void Click(string window, Vector2 at) =>
        Shell.Run("xdotool", "mousemove", "--window", window, Num(at.X), Num(at.Y), "mousedown", "1", "sleep", Hold, "mouseup", "1", "sleep", Hold);

    private static void Press(string key) => Shell.Run("xdotool", "keydown", key, "sleep", Hold, "keyup", key, "sleep", Hold);

    private static string Num(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void ClicksAndKeysLandWhereThingsAreDrawn()
    {
        using var game = new Game(desktop, "--window", "1280x720", "--data-dir", Path.Combine(temp, "data"));
        var window = game.WaitForWindow(Patience);
        var geometry = Shell.Run("xdotool", "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1]));
        var (w, h, left, top) = (geometry["WIDTH"], geometry["HEIGHT"], geometry["X"], geometry["Y"]);
        Assert.Equal((1280, 720), (w, h));
        var (scene, tile, button) = Layout(w, h);
        Thread.Sleep(800); // let the loop start: a press that comes and goes between two frames is never seen

        Click(window, tile(3));
        Assert.True(game.WaitForOutput(o => o.Contains("tile 3"), Patience), $"the tile click was not seen; stdout: {string.Join(" | ", game.Output)}\n{game.Errors}");
        Click(window, button);
        Assert.True(game.WaitForOutput(o => o.Count(l => l == "button") == 1, Patience),
            $"the button click was not seen; stdout: {string.Join(" | ", game.Output)}\n{game.Errors}");
        Press("Return");
        Assert.True(game.WaitForOutput(o => o.Count(l => l == "button") == 2, Patience),
            $"the Enter key was not seen; stdout: {string.Join(" | ", game.Output)}\n{game.Errors}");
        Assert.Equal(["tile 3", "button", "button"], game.Output.Where(l => l is "tile 3" or "button"));

        Thread.Sleep(300);
        var shot = desktop.Capture(Path.Combine(temp, "screen.png"));
        var ppu = scene.Camera.PixelsPerUnit(scene.ScreenSize);
        Vector2 Screen(Vector2 p) => p + new Vector2(left, top);

        // Below the centre (the line runs through it) each tile shows its own colour.
        for (var i = 0; i < DemoScene.TileCount; i++)
            Assert.True(Picture.Near(shot.At(Screen(tile(i)).X, Screen(tile(i)).Y + ppu * 0.4f), Rgb(DemoScene.TileColors[i]), 12),
                $"tile {i} is not drawn where the engine puts it: {shot.At(Screen(tile(i)).X, Screen(tile(i)).Y + ppu * 0.4f)}");
        // The line crosses the gap between tiles 2 and 3; the gap between 0 and 1 shows the background.
        var gap23 = Screen((tile(2) + tile(3)) / 2);
        Assert.True(Picture.Near(shot.At(gap23.X, gap23.Y), (0xFF, 0xE0, 0x66), 12), $"no line between tiles 2 and 3: {shot.At(gap23.X, gap23.Y)}");
        var gap01 = Screen((tile(0) + tile(1)) / 2);
        Assert.True(Picture.Near(shot.At(gap01.X, gap01.Y), Background, 6), $"something is drawn between tiles 0 and 1: {shot.At(gap01.X, gap01.Y)}");
        // The clicked tile got its white frame, just outside its edge.
        var frame = Screen(tile(3)) + new Vector2(DemoScene.TileSize / 2 + 0.06f, 0.4f) * ppu;
        Assert.True(Picture.Near(shot.At(frame.X, frame.Y), (255, 255, 255), 30), $"the selected tile has no frame: {shot.At(frame.X, frame.Y)}");
        // The button's label is drawn: light pixels inside the button's rectangle.
        var b = Screen(button);
        Assert.True(shot.Count((int)b.X - 100, (int)b.Y - 20, 200, 40, (255, 255, 255), 60) > 100, "the button has no readable label");

        Press("Escape");
        Assert.True(game.WaitForExit(Patience), "Escape did not end the game");
        Assert.Equal(0, game.ExitCode);
    }

    [Fact]
    public void TheScreenshotOptionWritesTheLastFrameWhereAsked()
    {
        var file = Path.Combine(temp, "deeper", "folder", "last-frame"); // no extension, missing folders
        using var game = new Game(desktop, "--window", "900x900", "--frames", "20", "--screenshot", file, "--mute",
            "--data-dir", Path.Combine(temp, "data"));
        Assert.True(game.WaitForExit(Patience), "the game did not stop after 20 frames");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}:\n{game.Errors}");
        Assert.True(File.Exists(file), $"no screenshot at {file}:\n{game.Errors}");
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(file).Take(4));

        var png = Path.ChangeExtension(file, ".png");
        File.Copy(file, png);
        var shot = Picture.Load(png);
        Assert.Equal((900, 900), (shot.Width, shot.Height));
        var (scene, tile, _) = Layout(900, 900);
        var ppu = scene.Camera.PixelsPerUnit(scene.ScreenSize);
        Assert.True(Picture.Near(shot.At(tile(0).X, tile(0).Y), Rgb(DemoScene.TileColors[0]), 12), $"tile 0 is not where it belongs: {shot.At(tile(0).X, tile(0).Y)}");
        Assert.True(Picture.Near(shot.At(tile(5).X, tile(5).Y + ppu * 0.4f), Rgb(DemoScene.TileColors[5]), 12), "tile 5 is not where it belongs");
        // A narrow window shows more height, never less width: the row still fits with a margin left and right.
        Assert.True(Picture.Near(shot.At(tile(0).X - DemoScene.TileSize * ppu, tile(0).Y), Background, 6));
        Assert.True(Picture.Near(shot.At(10, 450), Background, 6));
    }
}

internal static class WindowHostOptionsDefaults
{
    public static Rgba ClearColor => new WindowHostOptions().ClearColor;
}
