using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;

namespace Pairpath.Scenes;

/// <summary>
/// Stands in for the game's screens until they exist: a row of tiles to click, a line over two of them, a title,
/// a counter, a filling bar and a button bound to Enter. Every click is saved and echoed on stdout for the tests.
/// </summary>
internal static class DemoScene
{
    public const int TileCount = 6;
    public const float TileSize = 1.5f;
    public const float TileGap = 0.4f;
    public const float RowY = 0.6f;
    public const string ButtonName = "button";
    public const string ClicksKey = "demo.clicks";
    public const string LastTileKey = "demo.lastTile";

    public static readonly Rgba[] TileColors =
    [
        Rgba.Hex(0xE4572E), Rgba.Hex(0xF3A712), Rgba.Hex(0x76B041), Rgba.Hex(0x17BEBB), Rgba.Hex(0x4F6D7A), Rgba.Hex(0xA23B72),
    ];

    public static Vector3 TilePosition(int index)
    {
        var step = TileSize + TileGap;
        return new Vector3((index - (TileCount - 1) / 2f) * step, RowY, 0);
    }

    public static void Build(Scene scene)
    {
        var pictures = scene.Assets.LoadAll("tiles");

        for (var i = 0; i < TileCount; i++)
        {
            var tile = scene.CreateObject($"tile{i}");
            tile.tag = "Item";
            tile.transform.position = TilePosition(i);
            var sprite = tile.AddComponent<SpriteRenderer>();
            sprite.size = new Vector2(TileSize, TileSize);
            sprite.roundness = 0.18f;
            sprite.color = TileColors[i % TileColors.Length];
            if (i < pictures.Length) { sprite.sprite = pictures[i]; sprite.color = Rgba.White; }
            tile.AddComponent<BoxCollider>().size = new Vector2(TileSize, TileSize);
            tile.AddComponent<DemoTile>().index = i;
        }

        var frame = scene.CreateObject("selection");
        var frameSprite = frame.AddComponent<SpriteRenderer>();
        frameSprite.size = new Vector2(TileSize + 0.2f, TileSize + 0.2f);
        frameSprite.roundness = 0.2f;
        frameSprite.outline = 0.08f;
        frameSprite.color = Rgba.White;
        frameSprite.sortingOrder = 5;
        frame.SetActive(false);

        var link = scene.CreateObject("link").AddComponent<LineRenderer>();
        link.SetPosition(0, TilePosition(1));
        link.SetPosition(1, TilePosition(4));
        link.startWidth = link.endWidth = 0.14f;
        link.color = Rgba.Hex(0xFFE066);

        // A turned, scaled shape: shows that rotation and scale reach the screen.
        var spinner = scene.CreateObject("spinner");
        spinner.transform.position = new Vector3(0, -1.5f, 0);
        spinner.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        var spinnerSprite = spinner.AddComponent<SpriteRenderer>();
        spinnerSprite.size = new Vector2(1, 1);
        spinnerSprite.roundness = 0.15f;
        spinnerSprite.color = Rgba.Hex(0xFFFFFF, 200);
        spinner.AddComponent<Spin>();

        var canvas = scene.CreateObject("canvas").AddComponent<UiElement>();
        canvas.stretch = true;

        var title = Ui(scene, canvas, "title", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1400, 110));
        var titleText = title.gameObject.AddComponent<UiText>();
        titleText.text = "Pairpath engine demo";
        titleText.fontSize = 84;

        var counter = Ui(scene, canvas, "counter", new Vector2(0, 0), new Vector2(60, 60), new Vector2(600, 70));
        counter.pivot = Vector2.Zero;
        var counterText = counter.gameObject.AddComponent<UiText>();
        counterText.align = TextAlign.Left;
        counterText.fontSize = 44;
        counterText.color = Rgba.Hex(0xC8D3DE);

        var bar = Ui(scene, canvas, "bar", new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(700, 28));
        var barBack = bar.gameObject.AddComponent<UiImage>();
        barBack.color = Rgba.Hex(0x2C3B4C);
        barBack.roundness = 0.5f;
        barBack.raycastTarget = false;
        var fill = Ui(scene, bar, "barFill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.stretch = true;
        var fillImage = fill.gameObject.AddComponent<UiImage>();
        fillImage.color = Rgba.Hex(0x76B041);
        fillImage.roundness = 0.5f;
        fillImage.raycastTarget = false;

        var button = Ui(scene, canvas, ButtonName, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(460, 120));
        button.pivot = new Vector2(0.5f, 1);
        var buttonImage = button.gameObject.AddComponent<UiImage>();
        buttonImage.roundness = 0.3f;
        var buttonText = button.gameObject.AddComponent<UiText>();
        buttonText.text = "Press Enter";
        buttonText.fontSize = 52;
        var ui = button.gameObject.AddComponent<UiButton>();
        ui.key = Key.Enter;

        var controller = scene.CreateObject("demo").AddComponent<DemoController>();
        controller.selection = frame;
        controller.counter = counterText;
        controller.fill = fillImage;
        ui.onClick = controller.OnButton;
    }

    private static UiElement Ui(Scene scene, UiElement parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = scene.CreateObject(name);
        o.transform.SetParent(parent.transform);
        var e = o.AddComponent<UiElement>();
        e.anchor = anchor;
        e.pivot = new Vector2(0.5f, anchor.Y);
        e.offset = offset;
        e.size = size;
        return e;
    }
}

internal sealed class DemoTile : Component
{
    public int index;
}

internal sealed class Spin : Component
{
    public override void Update() => transform.localRotation += 45f * scene.Time.deltaTime;
}

internal sealed class DemoController : Component
{
    public GameObject selection = null!;
    public UiText counter = null!;
    public UiImage fill = null!;

    public override void Start() => ShowCount();

    public override void Update()
    {
        var input = scene.Input;
        if (input.GetKeyDown(Key.Escape)) scene.App.Quit();
        fill.fillAmount = scene.Time.time % 4f / 4f;

        if (!input.PointerDown || input.Consumed) return;
        if (!scene.Physics.Raycast(input.mousePosition, 100f, out var hit) || hit.tag != "Item") return;
        var tile = hit.GetComponent<DemoTile>();
        if (tile is null) return;
        selection.SetActive(true);
        selection.transform.position = tile.transform.position;
        scene.Store.SetInt(DemoScene.LastTileKey, tile.index);
        Count();
        Console.WriteLine($"tile {tile.index}");
    }

    public void OnButton()
    {
        Count();
        Console.WriteLine("button");
    }

    private void Count()
    {
        scene.Store.SetInt(DemoScene.ClicksKey, scene.Store.GetInt(DemoScene.ClicksKey) + 1);
        ShowCount();
    }

    private void ShowCount() => counter.text = $"clicks: {scene.Store.GetInt(DemoScene.ClicksKey)}";
}
