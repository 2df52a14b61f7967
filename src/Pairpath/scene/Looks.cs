using Pairpath.Engine;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using Pairpath.Text;

namespace Pairpath.Scenes;

/// <summary>A set of 26 tile pictures: its name in settings.json, its folder under assets/ and its text key.</summary>
public sealed record TileSetLook(string Name, string Folder, string TextKey);

/// <summary>A table for the board: its name in settings.json, the backdrop picture, the tray's colour and its text key.</summary>
public sealed record TableLook(string Name, string Backdrop, Rgba Tray, string TextKey);

/// <summary>
/// The player's choice of tile pictures and of the table under the board, applied at once to everything that shows
/// them: the tiles on the board, the pictures of How to play, the celebration's rain, the backdrop and the tray under the
/// board and under its cover. The screens' own backdrop stays as it is: their text is made for it.
/// </summary>
public sealed class Looks : Component
{
    public static readonly TileSetLook[] TileSets =
    [
        new("animals", "Atlas", "looks.tiles.animals"),
        new("food", "Atlas-food", "looks.tiles.food"),
        new("objects", "Atlas-objects", "looks.tiles.objects"),
    ];

    public static readonly TableLook[] Tables =
    [
        new("standard", "ui/backdrop.png", Theme.BoardTray, "looks.table.standard"),
        new("light", "ui/backdrop-light.png", Rgba.Hex(0x4F6B62, 215), "looks.table.light"),
        new("dark", "ui/backdrop-dark.png", Rgba.Hex(0x000000, 150), "looks.table.dark"),
    ];

    public static readonly IReadOnlyList<string> TileSetNames = Array.ConvertAll(TileSets, t => t.Name);
    public static readonly IReadOnlyList<string> TableNames = Array.ConvertAll(Tables, t => t.Name);

    /// <summary>The tile set the preferences name; the first one for a name the game does not know.</summary>
    public static TileSetLook TileSetOf(Preferences preferences) => Array.Find(TileSets, t => t.Name == preferences.TileSet) ?? TileSets[0];

    public static TableLook TableOf(Preferences preferences) => Array.Find(Tables, t => t.Name == preferences.Table) ?? Tables[0];

    /// <summary>The set or table after <paramref name="name"/>, round to the first after the last.</summary>
    public static string Next(IReadOnlyList<string> names, string name) => names[(IndexOf(names, name) + 1) % names.Count];

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (var n = 0; n < names.Count; n++)
            if (names[n] == name) return n;
        return 0;
    }

    public static Looks? Of(Scene scene) => scene.FindComponent<Looks>();

    /// <summary>The player's preferences whose set and table this scene shows.</summary>
    public Preferences preferences = Preferences.Player;
    private TileSetLook CurrentTileSet => TileSetOf(preferences);
    private TableLook CurrentTable => TableOf(preferences);

    private readonly List<(UiImage Image, int Kind)> pictures = new();
    private readonly List<SpriteRenderer> backdrops = new();
    private readonly List<SpriteRenderer> trays = new();

    /// <summary>The pictures of the current set, in kind order (none when its folder is missing: stand-ins show).</summary>
    public Picture[] TilePictures => scene.Assets.LoadAll(CurrentTileSet.Folder);

    /// <summary>A picture in the UI that shows a tile kind (How to play): it follows the set.</summary>
    public void ShowsKind(UiImage image, int kind)
    {
        pictures.Add((image, kind));
        SetKind(image, kind, TilePictures);
    }

    /// <summary>A backdrop and a tray of the board's table: they follow the table.</summary>
    public void IsTable(SpriteRenderer backdrop, SpriteRenderer tray)
    {
        backdrops.Add(backdrop);
        trays.Add(tray);
        var table = CurrentTable;
        backdrop.sprite = scene.Assets.Picture(table.Backdrop);
        tray.color = table.Tray;
    }

    /// <summary>Shows the preferences' tile set and table everywhere, at once.</summary>
    public void Apply()
    {
        var atlas = TilePictures;
        if (scene.MainCameraObject?.GetComponent<ManagerItem>() is { } manager)
        {
            manager._sprite = atlas;
            foreach (var tile in manager.list_item)
                if (tile.GetComponent<Item>() is { } item) item.setSprite(manager.PictureOf(item._idItem));
        }
        foreach (var (image, kind) in pictures) SetKind(image, kind, atlas);
        if (scene.FindComponent<Celebration>() is { } rain) rain.pictures = atlas;
        scene.FindComponent<SlideDemo>()?.Relay();
        var table = CurrentTable;
        var backdrop = scene.Assets.Picture(table.Backdrop);
        foreach (var b in backdrops) b.sprite = backdrop;
        foreach (var t in trays) t.color = table.Tray;
    }

    private static void SetKind(UiImage image, int kind, Picture[] atlas)
    {
        var picture = atlas.Length > kind ? atlas[kind] : TileTemplate.Placeholder(kind);
        image.sprite = picture;
        image.color = TileTemplate.TintOf(picture);
        image.roundness = TileTemplate.RoundnessOf(picture);
    }

    /// <summary>The name the Settings screen gives a set or table.</summary>
    public static string Caption(string textKey) => Strings.Get(textKey);
}
