using Pairpath.Engine;
using Pairpath.Engine.Ui;
using Pairpath.Text;

namespace Pairpath;

/// <summary>
/// "Time bonus +N": what the time left has brought since the board was cleared. On a level's end panel it shows the
/// total (nothing when there was no time left); over the board it shows while the bonus counts up, by showing and
/// hiding <see cref="shownWhileCounting"/>.
/// </summary>
public sealed class TimeBonusLabel(PlayState game) : Component, ITranslatable
{
    /// <summary>Set for the label over the board: the object to show only while the bonus counts.</summary>
    public GameObject? shownWhileCounting;
    /// <summary>The text to fill.</summary>
    public UiText? label;

    private float shownBonus = float.NaN;

    public void Retranslate() => shownBonus = float.NaN;

    public static string Text(float bonus) => Strings.Format("hud.timeBonus", TextScript.Number(bonus));

    public override void Update()
    {
        var bonus = game.timeBonus;
        if (shownWhileCounting is not null)
        {
            var counting = game.isWin && !game.isSoundWin && bonus > 0f;
            if (shownWhileCounting.activeSelf != counting) shownWhileCounting.SetActive(counting);
        }
        if (label is null || bonus.Equals(shownBonus)) return;
        shownBonus = bonus;
        // Counting up, it changes every frame: written into the label's own buffer rather than a new string each time.
        if (bonus > 0f && TextScript.IsWhole(bonus))
        {
            var (prefix, suffix) = Strings.Around("hud.timeBonus");
            label.SetNumber((long)bonus, prefix, suffix);
        }
        else label.text = bonus > 0f ? Text(bonus) : "";
    }
}

/// <summary>"New record!" on a level's end panel when that end stored a new record for the mode.</summary>
public sealed class NewRecordBadge(PlayState game) : Component
{
    public static string Text => Strings.Get("hud.newRecord");

    private UiText? label;

    public override void Start() => label = GetComponent<UiText>();

    public override void Update()
    {
        if (label is not null) label.text = game.isNewRecord ? Text : "";
    }
}
