using Pairpath.Engine;

namespace Pairpath;

/// <summary>Tile manager. This part turns the grid into tiles and keeps the list of the tiles on the board.</summary>
public sealed partial class ManagerItem
{
    /// <summary>The tile template.</summary>
    public Template item = null!;
    /// <summary>The pictures of the player's tile set in file order; kind k shows entry k + <see cref="startImage"/>.</summary>
    public Picture[] _sprite = [];
    /// <summary>The tiles on the board, in row-major order of their cells (the slides rely on it).</summary>
    public List<GameObject> list_item = new();
    public int startImage;
    public Matrix mt = null!;
    public ControlClick cc = null!;

    public override void Awake()
    {
        mt = GetComponent<Matrix>()!;
        _sprite = scene.Assets.LoadAll(Scenes.Looks.TileSetOf(game.Preferences).Folder);
    }

    public override void Start()
    {
        cc = GetComponent<ControlClick>()!;
        StartFlow();
    }

    /// <summary>One tile per occupied cell, appended in row-major order, each gliding from the origin to its cell.</summary>
    public void addItem()
    {
        var grid = mt.mt;
        var y = Config.yStart;
        for (var i = 0; i < Config.row; i++)
        {
            var x = Config.xStart;
            for (var j = 0; j < Config.col; j++)
            {
                var k = grid[i, j];
                if (k != Matrix.Empty)
                {
                    var tile = scene.Instantiate(item, System.Numerics.Vector3.Zero);
                    var it = tile.GetComponent<Item>()!;
                    it.preferences = game.Preferences;
                    it.newItem(i, j, x, y, k, Config.DrawOrder(i, j));
                    it.setSprite(PictureOf(k));
                    it.isActive = true;
                    list_item.Add(tile);
                }
                x += Config.itemWidth;
            }
            y -= Config.itemHeight;
        }
    }

    /// <summary>Forgets the tile of cell (i, j) and stores the cell as empty; the caller destroys the tile and clears the grid.</summary>
    public void removeItem(int _i, int _j)
    {
        game.Store.SetInt(SavedSettings.cellKey(_i, _j), Matrix.Empty);
        for (var n = 0; n < list_item.Count; n++)
        {
            var it = list_item[n].GetComponent<Item>()!;
            if (it._i == _i && it._j == _j)
            {
                list_item.RemoveAt(n);
                return;
            }
        }
    }

    /// <summary>Empties the list at once; the tiles stay visible for their last tenth of a second.</summary>
    public void RemoveListItem()
    {
        var n = list_item.Count;
        for (var k = 0; k < n; k++)
        {
            list_item[0].GetComponent<Item>()!.removeItem();
            list_item.RemoveAt(0);
        }
    }

    /// <summary>Effect 0: the board slides in from the left, each tile along its own row.</summary>
    public void showEffect(int effect)
    {
        if (effect != 0) return;
        foreach (var tile in list_item)
        {
            var it = tile.GetComponent<Item>()!;
            it.setPositionStart(-8f, it._y);
            it.isActive = true;
        }
    }

    /// <summary>
    /// The picture of a kind. Stand-ins are used for the whole set when the atlas cannot cover every kind,
    /// so a short or missing atlas never mixes real pictures with stand-ins or reads past its end.
    /// </summary>
    public Picture PictureOf(int kind)
    {
        var n = kind + startImage;
        var atlasComplete = startImage >= 0 && _sprite.Length >= startImage + mt.maxImage;
        return atlasComplete && n >= 0 && n < _sprite.Length ? _sprite[n] : TileTemplate.Placeholder(kind);
    }
}
