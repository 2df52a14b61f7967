/*
 * Checks what a press hits and which frame its input belongs to. The first test casts rays
 * straight through the scene's physics; the others press, click and type through a HeadlessHost,
 * whose frames carry the input to components. Those components write what they saw into a list,
 * often with the frame number, and the test compares the whole list, so a missing, extra or
 * misplaced event fails it. Creation order matters, because objects update in the order they were
 * made.
 */
using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;

namespace Engine.Tests;

public class InputTests
{
    /// <summary>
    /// The rows give x and y in world units. The tiles sit in separate columns, so each row tests
    /// one rule: draw order at x = 0, depth at 3, hidden parents at -3, ray length at -6, and the
    /// space behind the camera at 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f, "top:Item")]        // two tiles at one place: the higher draw order is hit
    [InlineData(0.34f, 0.42f, 100f, "top:Item")]  // just inside the corner of the box
    [InlineData(0.36f, 0f, 100f, null)]           // just outside it
    [InlineData(3f, 0f, 100f, "near:Frame")]      // nearer the camera beats a higher draw order
    [InlineData(-3f, 0f, 100f, null)]             // under an inactive parent
    [InlineData(-6f, 0f, 100f, "distant:Item")]
    [InlineData(-6f, 0f, 20f, null)]              // beyond the ray's length
    [InlineData(6f, 0f, 100f, null)]              // behind the camera
    public void TheRayReportsTheFirstObjectHitWithinItsLength(float x, float y, float maxDistance, string? expected)
    {
        var scene = new Scene { ScreenSize = new Vector2(1280, 720) };
        Fixtures.Tile(scene, "under", Vector3.Zero, sortingOrder: 1);
        Fixtures.Tile(scene, "top", Vector3.Zero, sortingOrder: 5);
        Fixtures.Tile(scene, "far", new Vector3(3, 0, 0), sortingOrder: 9);
        Fixtures.Tile(scene, "near", new Vector3(3, 0, -1), tag: "Frame");
        var hidden = scene.CreateObject("hidden");
        Fixtures.Tile(scene, "covered", new Vector3(-3, 0, 0)).transform.SetParent(hidden.transform);
        // The tile itself stays switched on and only its parent goes off, so the ray must look at
        // the whole chain of parents and not just at the object's own flag.
        hidden.SetActive(false);
        Fixtures.Tile(scene, "distant", new Vector3(-6, 0, 50));
        Fixtures.Tile(scene, "behind", new Vector3(6, 0, -20));

        var screen = scene.Camera.WorldToScreen(new Vector3(x, y, 0), scene.ScreenSize);
        var found = scene.Physics.Raycast(screen, maxDistance, out var hit);

        // A miss becomes null, so the hit and its absence are checked by one comparison.
        Assert.Equal(expected, found ? $"{hit.gameObject.name}:{hit.tag}" : null);
        if (found) Assert.Same(hit.gameObject.GetComponent<BoxCollider>(), hit.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// The tiles stand at x = -6, -2, 2 and 6. UI offsets are 108 units to one world unit, so -2 *
    /// 108 = -216 puts the dialog over tile1. Only tile2 has nothing over it and serves as the
    /// control.
    /// </summary>
    [Fact]
    public void DialogsAndButtonsStopTheRayBeforeTheBoardButPlainTextAndDecorationsDoNot()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        var reader = scene.CreateObject("player").AddComponent<Fixtures.TapReader>();
        for (var i = 0; i < 4; i++) Fixtures.Tile(scene, $"tile{i}", new Vector3(-6 + 4 * i, 0, 0));
        // 60 UI units are about 0.56 world units, so the button covers the screen centre without
        // reaching the tiles at -2 and 2.
        Fixtures.Button(scene, "button", new Vector2(0.5f, 0.5f), Vector2.Zero, [], size: new Vector2(60, 60));
        var dialog = scene.CreateObject("dialog");
        dialog.AddComponent(new UiElement { size = new Vector2(100, 100), offset = new Vector2(-2 * 108, 0) }); // over tile1 at x = -2
        dialog.AddComponent(new UiImage());
        var label = scene.CreateObject("label");
        label.AddComponent(new UiElement { size = new Vector2(100, 100), offset = new Vector2(-6 * 108, 0) }); // over tile0
        label.AddComponent(new UiText { text = "12345" });
        var glow = scene.CreateObject("glow");
        glow.AddComponent(new UiElement { size = new Vector2(100, 100), offset = new Vector2(6 * 108, 0) }); // over tile3
        glow.AddComponent(new UiImage { raycastTarget = false });
        host.Frame();

        // ClickWorld runs the frames it needs: the taps are compared below without another call to
        // Frame.
        foreach (var x in new[] { -6f, -2f, 2f, 6f }) host.ClickWorld(new Vector3(x, 0, 0));
        // a tile under the screen centre is found by the camera, the button is in front of it
        Fixtures.Tile(scene, "centre", Vector3.Zero);
        host.ClickWorld(Vector3.Zero);

        Assert.Equal(["tile0:Item", "dialog:Untagged", "tile2:Item", "tile3:Item", "button:Untagged"], reader.taps);
    }

    /// <summary>
    /// The dialog is inactive until the click's own frame, so a hit test relying on what was
    /// visible when that frame began would let the tap through to the tile.
    /// </summary>
    [Fact]
    public void ADialogOpenedEarlierInTheSameFrameAlreadyStopsTheRay()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        Fixtures.Tile(scene, "tile", Vector3.Zero);
        var dialog = scene.CreateObject("dialog");
        dialog.AddComponent(new UiElement { size = new Vector2(400, 300) });
        dialog.AddComponent(new UiImage());
        dialog.SetActive(false);
        // the time-out is noticed by one object's Update, the tap is read by a later one's
        scene.CreateObject("clock").AddComponent(new Probe { log = [], onUpdate = p => { if (p.scene.Input.PointerDown) dialog.SetActive(true); } });
        // Must be created after "clock": updates run in creation order, and the dialog has to be
        // open before this reader casts its ray.
        var reader = scene.CreateObject("player").AddComponent<Fixtures.TapReader>();
        host.Frame();

        host.ClickWorld(Vector3.Zero);

        Assert.Equal(["dialog:Untagged"], reader.taps);
    }

    [Fact]
    public void PointerAndKeysCountOnlyInTheFrameTheyWentDown()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene, 1280, 720);
        var seen = new List<string>();
        scene.CreateObject("reader").AddComponent(new Probe
        {
            log = [],
            onUpdate = p =>
            {
                var input = p.scene.Input;
                var f = p.scene.Time.frameCount;
                // The right button and the A key are never pressed; they are polled to show that
                // one button or key is not reported as another.
                if (input.GetMouseButtonDown(0)) seen.Add($"down@{f}:{input.mousePosition}");
                if (input.GetMouseButtonDown(1)) seen.Add($"right@{f}");
                if (input.GetKeyDown(Key.H)) seen.Add($"H@{f}");
                if (input.GetKeyDown(Key.A)) seen.Add($"A@{f}");
            },
        });

        host.Frame();
        host.Click(new Vector2(100, 200));
        host.PressKey(Key.H);
        host.Run(2);

        // Frame 1 is the call to Frame, the click goes down in frame 2 and the key in frame 4. The
        // frames after each press add nothing, so a press held over into the next frame would show
        // up as an extra entry.
        Assert.Equal([$"down@2:{new Vector2(100, 200)}", "H@4"], seen);
    }

    private sealed class TypingReader : Component
    {
        public readonly List<string> seen = new();

        public override void Update()
        {
            var keys = string.Join("+", scene.Input.KeysPressed.ToArray());
            // Frames without text or keys write nothing, so they appear only as gaps in the frame
            // numbers.
            if (scene.Input.TextTyped.Length > 0 || keys.Length > 0) seen.Add($"{scene.Time.frameCount}:{scene.Input.TextTyped}|{keys}");
        }
    }

    [Fact]
    public void TextTypedReachesTheFrameItWasTypedInInOrderWithTheKeysThatEditIt()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene);
        var reader = scene.CreateObject("field").AddComponent<TypingReader>();
        host.Frame();
        host.Type("Zoë \U0001F600");
        host.Frame();
        host.PressKey(Key.Backspace);

        // The keys come with their characters; a character after an editing key waits for the next frame.
        host.Devices.KeyPressed(Key.Backspace);
        // This character follows a Backspace, so it is held back to frame 6, while the Backspace
        // alone makes up frame 5. Enter comes after the character and may share its frame.
        host.Devices.Typed('x');
        host.Devices.KeyPressed(Key.Enter);
        host.Run(2);

        // The ë and the emoji arrive as text but add no key; only Z, O and Space do.
        Assert.Equal(["2:Zoë \U0001F600|Z+O+Space", "4:|Backspace", "5:|Backspace", "6:x|Enter"], reader.seen);
    }
}
