using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Rendering;
using Pairpath.Platform;

namespace Pairpath;

/// <summary>
/// One tile on the board: its cell, kind, draw order and the world point it glides to.
/// The tile decides nothing; the manager, the slides and the shuffle give it new cells.
/// </summary>
public sealed class Item : Component
{
    /// <summary>Glide length per frame in world units. Fixed on purpose: the host runs at a fixed rate.</summary>
    public const float Step = 0.2f;
    /// <summary>Closer than this counts as arrived.</summary>
    public const float ArriveDistance = 0.02f;

    public int _i;
    public int _j;
    public int _idItem;
    public int _o;
    public float _x;
    public float _y;
    public bool isActive;
    public GameObject bg = null!;

    private SpriteRenderer? picture;
    private SpriteRenderer? background;

    private SpriteRenderer PictureRenderer => picture ??= GetComponent<SpriteRenderer>()!;
    private SpriteRenderer FaceRenderer => background ??= bg.GetComponent<SpriteRenderer>()!;

    public override void Update()
    {
        if (!isActive) return;
        if (check()) isActive = false;
        // The arriving frame still steps, so a tile always ends exactly on its target.
        moveItem();
    }

    public void newItem(int i, int j, float x, float y, int idItem, int o)
    {
        _i = i;
        _j = j;
        _x = x;
        _y = y;
        _idItem = idItem;
        setOrder(o);
    }

    public void setPositionStart(float x, float y) => transform.position = new Vector3(x, y, 0f);

    /// <summary>
    /// One glide step of <see cref="Step"/> toward (_x, _y, 0), landing exactly on it when closer. With reduced motion
    /// the tile is there at once: the cells, the saves and what a tap may hit are the same, only the glide is not drawn.
    /// </summary>
    public void moveItem()
    {
        var p = transform.position;
        var target = new Vector3(_x, _y, 0f);
        var distance = Vector3.Distance(p, target);
        transform.position = distance <= Step || PlayerPrefs.ReducedMotion ? target : p + (target - p) * (Step / distance);
    }

    public bool check() => Vector3.Distance(transform.position, new Vector3(_x, _y, 0f)) < ArriveDistance;

    public void setIJ(int i, int j)
    {
        _i = i;
        _j = j;
    }

    /// <summary>Changes the target only; the tile glides there.</summary>
    public void setPosition(float x, float y)
    {
        _x = x;
        _y = y;
    }

    /// <summary>The picture at <paramref name="o"/>, the background two below, leaving o - 1 to the selection frame.</summary>
    public void setOrder(int o)
    {
        _o = o;
        PictureRenderer.sortingOrder = o;
        FaceRenderer.sortingOrder = o - 2;
    }

    public void setSprite(Picture sprite)
    {
        PictureRenderer.sprite = sprite;
        PictureRenderer.color = TileTemplate.TintOf(sprite);
        PictureRenderer.roundness = TileTemplate.RoundnessOf(sprite);
    }

    public void setScale(float scale) => transform.localScale = new Vector3(scale, scale, 1f);

    public void setScaleHardMode(float scale) =>
        transform.localScale = new Vector3(Config.xScale * scale, Config.yScale * scale, 1f);

    public void setRotation(float angle) => transform.localRotation = angle;

    /// <summary>Destroys the tile, background included, a tenth of a second later; it keeps gliding meanwhile.</summary>
    public void removeItem() => scene.Destroy(gameObject, 0.1f);

    public void initItem() { }
}
