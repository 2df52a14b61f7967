using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;

namespace Engine.Tests;

/// <summary>Small scene pieces the input, UI and layout tests share.</summary>
internal static class Fixtures
{
    public static GameObject Panel(Scene scene, string name, Transform? parent = null, bool modal = false, Vector4? margins = null)
    {
        var o = scene.CreateObject(name);
        if (parent is not null) o.transform.SetParent(parent);
        o.AddComponent(new UiElement { stretch = true, margins = margins ?? default, modal = modal });
        return o;
    }

    public static GameObject Button(Scene scene, string name, Vector2 anchor, Vector2 offset, List<string> clicks,
        Transform? parent = null, Key key = Key.None, Vector2? size = null)
    {
        var o = scene.CreateObject(name);
        if (parent is not null) o.transform.SetParent(parent);
        o.AddComponent(new UiElement { anchor = anchor, pivot = anchor, offset = offset, size = size ?? new Vector2(160, 80) });
        o.AddComponent(new UiImage());
        o.AddComponent(new UiButton { key = key, onClick = () => clicks.Add(name) });
        return o;
    }

    public static GameObject Tile(Scene scene, string name, Vector3 at, int sortingOrder = 0, string tag = "Item")
    {
        var o = scene.CreateObject(name);
        o.tag = tag;
        o.transform.position = at;
        o.AddComponent(new SpriteRenderer { size = new Vector2(0.7f, 0.85f), sortingOrder = sortingOrder });
        o.AddComponent(new BoxCollider { size = new Vector2(0.7f, 0.85f) });
        return o;
    }

    /// <summary>What the player's tap would reach: records the name and tag the ray hits on every pointer-down frame.</summary>
    public sealed class TapReader : Component
    {
        public readonly List<string> taps = new();
        public float maxDistance = 100;

        public override void Update()
        {
            if (!scene.Input.GetMouseButtonDown(0)) return;
            taps.Add(scene.Physics.Raycast(scene.Input.mousePosition, maxDistance, out var hit)
                ? $"{hit.gameObject.name}:{hit.tag}"
                : "nothing");
        }
    }
}

/// <summary>A game's table of actions, as a game hands one to the engine: a cursor, a confirm and a back, and three of play's own (one a chord).</summary>
internal static class TestControls
{
    public static readonly InputAction MoveLeft = new(0), MoveRight = new(1), MoveUp = new(2), MoveDown = new(3),
        Select = new(4), Confirm = new(5), Back = new(6), Pause = new(7), Hint = new(8), Undo = new(9);

    public static readonly InputBindings Table = new(
    [
        new(MoveLeft, "MoveLeft", [Key.Left, Key.A], GamepadButtons.DpadLeft | GamepadButtons.StickLeft, Repeats: true),
        new(MoveRight, "MoveRight", [Key.Right, Key.D], GamepadButtons.DpadRight | GamepadButtons.StickRight, Repeats: true),
        new(MoveUp, "MoveUp", [Key.Up, Key.W], GamepadButtons.DpadUp | GamepadButtons.StickUp, Repeats: true),
        new(MoveDown, "MoveDown", [Key.Down, Key.S], GamepadButtons.DpadDown | GamepadButtons.StickDown, Repeats: true),
        new(Select, "Select", [Key.Space, Key.Enter], GamepadButtons.A),
        new(Confirm, "Confirm", [Key.Enter], GamepadButtons.A, PressesKeyButtons: true),
        new(Back, "Back", [Key.Escape], GamepadButtons.B, PressesKeyButtons: true),
        new(Pause, "Pause", [Key.P], GamepadButtons.Start),
        new(Hint, "Hint", [Key.H], GamepadButtons.Y),
        new(Undo, "Undo", [KeyChord.Ctrl(Key.Z)], GamepadButtons.None),
    ], new UiNavigation(MoveLeft, MoveRight, MoveUp, MoveDown, Confirm, Select));

    /// <summary>A scene that reads its input through <see cref="Table"/>.</summary>
    public static Scene Scene()
    {
        var scene = new Scene();
        scene.Input.Bindings = Table;
        return scene;
    }
}
