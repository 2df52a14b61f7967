using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;

namespace Engine.Tests;

/// <summary>Keys, pointer and gamepad as the devices report them, through the queue of presses to the frame and its actions.</summary>
public class DeviceInputTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Logs, for every frame, what the frame's input held.</summary>
    private static List<string> Watch(Scene scene, Func<InputState, string?> read)
    {
        var log = new List<string>();
        scene.CreateObject("watch").AddComponent(new Probe
        {
            log = [],
            onUpdate = p =>
            {
                var seen = read(p.scene.Input);
                if (seen is not null) log.Add($"{seen}@{p.scene.Time.frameCount}");
            },
        });
        return log;
    }

    [Theory]
    [InlineData("key")]
    [InlineData("pointer on a button")]
    [InlineData("pointer on a tile")]
    [InlineData("gamepad")]
    public void APressAndItsReleaseInsideOneFrameStillMakeOnePress(string device)
    {
        var clicks = new List<string>();
        var scene = TestControls.Scene();
        var host = new HeadlessHost(scene, 1280, 720);
        var ok = Fixtures.Button(scene, "ok", Centre, new Vector2(0, -200), clicks, key: Key.Enter);
        Fixtures.Tile(scene, "tile", new Vector3(0, -2, 0));
        var reader = scene.CreateObject("player").AddComponent<Fixtures.TapReader>();
        var seen = Watch(scene, i => i.IsPressed(TestControls.Confirm) ? "confirm" : null);
        host.Frame();
        var button = scene.Ui.ScreenCenter(ok.GetComponent<UiElement>()!);
        var tile = scene.Camera.WorldToScreen(new Vector3(0, -2, 0), scene.ScreenSize);

        switch (device)
        {
            case "key": host.Devices.KeyPressed(Key.Enter); break;
            case "pointer on a button": host.Devices.PointerPressed(button); host.Devices.PointerReleased(button); break;
            case "pointer on a tile": host.Devices.PointerPressed(tile); host.Devices.PointerReleased(tile); break;
            case "gamepad": host.Devices.PadPressed(GamepadButtons.A); host.Devices.PadReleased(GamepadButtons.A); break;
        }
        host.Run(3);

        // The button takes Enter and A (the pad's confirm) before the world sees them.
        Assert.Equal(device == "pointer on a tile" ? [] : ["ok"], clicks);
        Assert.Equal(device == "pointer on a tile" ? ["tile:Item"] : device == "pointer on a button" ? ["ok:Untagged"] : [], reader.taps);
        Assert.Empty(seen);
        Assert.False(scene.Input.PointerHeld);
    }

    [Fact]
    public void WhatWouldBlurOneFrameWaitsForTheNext()
    {
        var scene = TestControls.Scene();
        var host = new HeadlessHost(scene, 1280, 720);
        var log = Watch(scene, i =>
        {
            var parts = new List<string>();
            if (i.PointerDown) parts.Add($"down{i.mousePosition.X}");
            if (i.PointerUp) parts.Add($"up{i.mousePosition.X}");
            foreach (var k in i.KeysPressed) parts.Add(k.ToString());
            return parts.Count == 0 ? null : string.Join(" ", parts);
        });
        host.Frame();

        host.Devices.KeyPressed(Key.H);
        host.Devices.KeyPressed(Key.H);                  // the same key again: the next frame
        host.Devices.PointerPressed(new Vector2(10, 0));
        host.Devices.PointerReleased(new Vector2(30, 0)); // let go somewhere else: its own frame
        host.Devices.PointerPressed(new Vector2(50, 0));  // pressed again after a release: its own frame
        host.Devices.PointerReleased(new Vector2(50, 0));
        host.Run(5);

        Assert.Equal(["H@2", "down10 H@3", "up30@4", "down50 up50@5"], log);
        Assert.Equal(0, host.Devices.Pending);
        Assert.Equal(new Vector2(50, 0), scene.Input.mousePosition);
    }

    [Theory]
    [InlineData("stick")]
    [InlineData("d-pad")]
    public void AHeldDirectionAsksAgainAfterADelayThenSteadily(string how)
    {
        var scene = TestControls.Scene();
        var host = new HeadlessHost(scene);
        var moves = Watch(scene, i => i.IsPressed(TestControls.MoveRight) ? "right" : null);
        var bindings = scene.Input.Bindings;
        void Hold(float amount)
        {
            if (how == "stick") host.Devices.Stick(new Vector2(amount, 0.1f));
            else if (amount >= InputBindings.StickPress) host.Devices.PadPressed(GamepadButtons.DpadRight);
            else host.Devices.PadReleased(GamepadButtons.DpadRight);
        }

        Hold(0.4f); // inside the dead zone
        host.Run(10);
        Hold(0.9f);
        host.Run(40);
        if (how == "stick") Hold(0.35f); // back towards the middle, not yet let go
        host.Run(10);
        Hold(0f);
        host.Run(30);

        // Pressed in frame 11; again after 0.4 s (24 frames) and then every 0.1 s (6 frames) until let go in frame 61.
        var delay = (int)MathF.Round(bindings.RepeatDelay * 60);
        var every = (int)MathF.Round(bindings.RepeatInterval * 60);
        var expected = new List<string> { "right@11" };
        for (var f = 11 + delay; f <= 60; f += every) expected.Add($"right@{f}");
        Assert.Equal(expected, moves);
    }

    [Fact]
    public void SystemKeyRepeatsMoveButPressNoButtonAndConfirmNothing()
    {
        var clicks = new List<string>();
        var scene = TestControls.Scene();
        var host = new HeadlessHost(scene);
        Fixtures.Button(scene, "ok", Centre, Vector2.Zero, clicks, key: Key.Enter);
        var seen = Watch(scene, i => string.Join(" ", TestControls.Table.All.Where(b => i.IsPressed(b.Action)).Select(b => b.Description)) is { Length: > 0 } s ? s : null);
        host.Frame();

        host.Devices.KeyRepeated(Key.Right);
        host.Devices.KeyRepeated(Key.Enter);
        host.Devices.KeyRepeated(Key.P);
        host.Frame();

        Assert.Equal(["MoveRight@2"], seen);
        Assert.Empty(clicks);
    }

    // A chord needs its modifiers, held as its own key went down (the modifiers travel with each press); a plain key
    // answers however they are held. The same goes for a button given the chord's action.
    [Fact]
    public void AChordNeedsItsModifiersAndAPlainKeyTakesAnyModifiers()
    {
        foreach (var withButton in new[] { false, true })
        {
            var clicks = new List<string>();
            var scene = TestControls.Scene();
            var host = new HeadlessHost(scene);
            if (withButton) Fixtures.Button(scene, "undo", Centre, Vector2.Zero, clicks).GetComponent<UiButton>()!.actions = [TestControls.Undo];
            var world = Watch(scene, i => string.Join(" ", TestControls.Table.All.Where(b => i.Fired(b.Action)).Select(b => b.Description)) is { Length: > 0 } s ? s : null);
            host.Frame();

            host.PressKey(Key.Z);                                         // 2: Z alone is not Ctrl+Z
            host.PressKey(KeyChord.Ctrl(Key.Z));                          // 3
            host.PressKey(Key.Z, KeyModifiers.Ctrl | KeyModifiers.Shift); // 4: more held than it names
            host.PressKey(Key.H, KeyModifiers.Ctrl);                      // 5: the plain hint key with Ctrl down
            host.Devices.KeyPressed(Key.Z);                               // 6: two presses of one frame keep their own modifiers
            host.Devices.KeyPressed(Key.H, KeyModifiers.Ctrl);
            host.Frame();

            // A button given the action takes the chord's presses, and the world sees them no more.
            Assert.Equal(withButton ? ["Hint@5", "Hint@6"] : ["Undo@3", "Undo@4", "Hint@5", "Hint@6"], world);
            Assert.Equal(withButton ? ["undo", "undo"] : [], clicks);
        }
        Assert.Equal("Ctrl+Shift+Z", new KeyChord(Key.Z, KeyModifiers.Ctrl | KeyModifiers.Shift).ToString());
    }

    [Fact]
    public void GamepadButtonsPressTheScreenButtonsOfTheirActions()
    {
        var clicks = new List<string>();
        var scene = TestControls.Scene();
        var host = new HeadlessHost(scene);
        Fixtures.Button(scene, "ok", Centre, new Vector2(-300, 0), clicks, key: Key.Enter);
        Fixtures.Button(scene, "back", Centre, new Vector2(0, 0), clicks, key: Key.Escape);
        Fixtures.Button(scene, "pause", Centre, new Vector2(300, 0), clicks).GetComponent<UiButton>()!.actions = [TestControls.Pause];
        Fixtures.Button(scene, "scores", Centre, new Vector2(0, 200), clicks, key: Key.H);
        var world = Watch(scene, i => i.IsPressed(TestControls.Hint) ? "hint" : null);
        host.Frame();

        foreach (var b in new[] { GamepadButtons.A, GamepadButtons.B, GamepadButtons.Start, GamepadButtons.Y }) host.PressButton(b);
        host.PressKey(Key.P);

        // A and B reach the buttons of Enter and Esc; Start only a button given the pause action, which P presses too.
        // Y is the world's hint: it does not press a button that merely shares the hint's key.
        Assert.Equal(["ok", "back", "pause", "pause"], clicks);
        Assert.Equal(["hint@5"], world);
    }

    [Fact]
    public void ArrowsMoveAFocusOverADialogsButtonsAndEnterPressesIt()
    {
        var clicks = new List<string>();
        var scene = TestControls.Scene();
        var host = new HeadlessHost(scene);
        var world = Watch(scene, i => i.IsPressed(TestControls.MoveDown) ? "down" : null);
        var dialog = Fixtures.Panel(scene, "dialog", modal: true);
        Fixtures.Button(scene, "resume", Centre, new Vector2(0, -150), clicks, parent: dialog.transform, key: Key.Enter);
        Fixtures.Button(scene, "replay", Centre, new Vector2(0, 0), clicks, parent: dialog.transform, key: Key.R);
        Fixtures.Button(scene, "menu", Centre, new Vector2(0, 150), clicks, parent: dialog.transform, key: Key.Q);
        Fixtures.Button(scene, "help", Centre, new Vector2(400, 0), clicks, parent: dialog.transform);
        host.Frame();
        string? Focus() => scene.Ui.Focused?.gameObject.name;

        host.PressKey(Key.Down);
        Assert.Equal("resume", Focus()); // the first press shows the focus on the main button
        var path = new List<string?>();
        foreach (var k in new[] { Key.Down, Key.Down, Key.Down, Key.Up, Key.Right, Key.Left })
        {
            host.PressKey(k);
            path.Add(Focus());
        }
        Assert.Equal(["replay", "menu", "menu", "replay", "help", "replay"], path);

        // A button's own link comes before the nearest one, while the linked button is in reach.
        var help = scene.Find("help")!;
        var resume = scene.Find("resume")!.GetComponent<UiButton>()!;
        help.GetComponent<UiButton>()!.next[2] = resume;
        host.PressKey(Key.Right);
        host.PressKey(Key.Up);
        Assert.Equal("resume", Focus());
        resume.interactable = false;
        host.PressKey(Key.Right);
        host.PressKey(Key.Up);
        Assert.Equal("help", Focus()); // nothing else lies up from it
        resume.interactable = true;
        host.PressKey(Key.Left);

        host.PressKey(Key.Enter); // the focus, not the Enter button
        host.MovePointer(new Vector2(5, 5));
        host.Frame();
        Assert.Null(Focus()); // the mouse took over
        host.PressKey(Key.Enter);
        Assert.Equal(["replay", "resume"], clicks);
        scene.Ui.FocusStart = scene.Find("menu")!.GetComponent<UiButton>();
        host.PressKey(Key.Up);
        Assert.Equal("menu", Focus()); // the focus starts where it was told to, before the main button

        dialog.SetActive(false);
        host.PressKey(Key.Down); // without a dialog the arrows are the world's
        Assert.Null(Focus());
        Assert.Equal([$"down@{scene.Time.frameCount}"], world);
    }
}
