using System.Numerics;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;

namespace Pairpath.Engine.Hosts;

/// <summary>
/// Runs a scene without a window or GPU: fixed 1/60 s frames, a virtual screen, scripted pointer, keys and gamepad,
/// as fast as the CPU allows. Tests, benchmarks and the autoplayer drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost(Scene scene, int width = 1920, int height = 1080)
    {
        Scene = scene;
        scene.ScreenSize = new Vector2(width, height);
    }

    public Scene Scene { get; }
    public long Frames { get; private set; }

    /// <summary>
    /// What the devices report before the next frame: keys, pointer and gamepad events in order, without running a
    /// frame, so a test can press and release inside one frame or hold the stick over many.
    /// </summary>
    public InputQueue Devices { get; } = new();

    /// <summary>Runs one frame with whatever input has been scripted for it.</summary>
    public void Frame()
    {
        Scene.RunFrame(FrameTime, Devices.Next());
        Frames++;
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    public void MovePointer(Vector2 screenPoint) => Devices.PointerMoved(screenPoint);

    /// <summary>Pointer goes down at the point in the next frame (where a tap on a tile is read) and up in the one after (where a button fires).</summary>
    public void Click(Vector2 screenPoint)
    {
        PointerDown(screenPoint);
        PointerUp(screenPoint);
    }

    /// <summary>Moves the pointer to the point and presses it there, held, for one frame.</summary>
    public void PointerDown(Vector2 screenPoint)
    {
        Devices.PointerPressed(screenPoint);
        Frame();
    }

    /// <summary>Moves the pointer to the point and lets go there, for one frame.</summary>
    public void PointerUp(Vector2 screenPoint)
    {
        Devices.PointerReleased(screenPoint);
        Frame();
    }

    /// <summary>Clicks the centre of a world point as the camera shows it.</summary>
    public void ClickWorld(Vector3 world) => Click(Scene.Camera.WorldToScreen(world, Scene.ScreenSize));

    /// <summary>Clicks a named object: a UI element at its laid-out centre, anything else at its world position.</summary>
    public void ClickObject(string name)
    {
        var o = Scene.Find(name) ?? throw new InvalidOperationException($"no object named {name}");
        var e = o.GetComponent<UiElement>();
        if (e is not null) Click(Scene.Ui.ScreenCenter(e));
        else ClickWorld(o.transform.position);
    }

    /// <summary>The window has the player or not, from the next frame on: alt-tab away and back, or minimise and restore.</summary>
    public bool Focused
    {
        get => Scene.HasFocus;
        set => Scene.HasFocus = value;
    }

    /// <summary>Presses a key in the next frame, with these modifiers held.</summary>
    public void PressKey(Key key, KeyModifiers held = KeyModifiers.None)
    {
        Devices.KeyPressed(key, held);
        Frame();
    }

    /// <summary>Presses a chord's key with its modifiers held, in the next frame.</summary>
    public void PressKey(KeyChord chord) => PressKey(chord.Key, chord.Modifiers);

    /// <summary>
    /// Types the text as a keyboard does: each character with the key that makes it (a letter, a digit, Space), as fast
    /// as the frames take them, a repeated key waiting for the next frame; runs frames until all of it is in.
    /// </summary>
    public void Type(string typed)
    {
        foreach (var r in typed.EnumerateRunes())
        {
            var c = r.Value;
            var key = c switch
            {
                >= 'a' and <= 'z' => Key.A + (c - 'a'),
                >= 'A' and <= 'Z' => Key.A + (c - 'A'),
                >= '0' and <= '9' => Key.D0 + (c - '0'),
                ' ' => Key.Space,
                _ => Key.None,
            };
            Devices.KeyPressed(key);
            Devices.Typed(c);
        }
        do Frame();
        while (Devices.Pending > 0);
    }

    /// <summary>Presses gamepad buttons and lets them go again, inside the next frame.</summary>
    public void PressButton(GamepadButtons buttons)
    {
        Devices.PadPressed(buttons);
        Devices.PadReleased(buttons);
        Frame();
    }
}
