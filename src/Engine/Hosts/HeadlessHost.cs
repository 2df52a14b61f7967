using System.Numerics;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;

namespace Pairpath.Engine.Hosts;

/// <summary>
/// Runs a scene without a window or GPU: fixed 1/60 s frames, a virtual screen, scripted pointer clicks and keys,
/// as fast as the CPU allows. Tests, benchmarks and the autoplayer drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    private readonly List<Key> keys = new();
    private readonly System.Text.StringBuilder text = new();
    private Vector2 pointer;
    private bool down, up, held;

    public HeadlessHost(Scene scene, int width = 1920, int height = 1080)
    {
        Scene = scene;
        scene.ScreenSize = new Vector2(width, height);
    }

    public Scene Scene { get; }
    public long Frames { get; private set; }

    /// <summary>Runs one frame with whatever input has been scripted for it.</summary>
    public void Frame()
    {
        var snapshot = new InputSnapshot
        {
            Pointer = pointer,
            PointerDown = down,
            PointerUp = up,
            PointerHeld = held,
            KeysPressed = keys.Count == 0 ? null : keys.ToArray(),
            Text = text.Length == 0 ? null : text.ToString(),
        };
        down = up = false;
        keys.Clear();
        text.Clear();
        Scene.RunFrame(FrameTime, snapshot);
        Frames++;
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    public void MovePointer(Vector2 screenPoint) => pointer = screenPoint;

    /// <summary>Pointer goes down at the point in the next frame (where a tap on a tile is read) and up in the one after (where a button fires).</summary>
    public void Click(Vector2 screenPoint)
    {
        PointerDown(screenPoint);
        PointerUp(screenPoint);
    }

    /// <summary>Moves the pointer to the point and presses it there, held, for one frame.</summary>
    public void PointerDown(Vector2 screenPoint)
    {
        pointer = screenPoint;
        down = true;
        held = true;
        Frame();
    }

    /// <summary>Moves the pointer to the point and lets go there, for one frame.</summary>
    public void PointerUp(Vector2 screenPoint)
    {
        pointer = screenPoint;
        up = true;
        held = false;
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

    /// <summary>Presses a key in the next frame.</summary>
    public void PressKey(Key key)
    {
        keys.Add(key);
        Frame();
    }

    /// <summary>Types the text in the next frame, all of it at once, as a fast typist's keys can fall inside one frame.</summary>
    public void Type(string typed)
    {
        text.Append(typed);
        Frame();
    }
}
