using System.Globalization;
using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using Pairpath.Scenes;
using Pairpath.Text;

namespace Pairpath;

/// <summary>
/// The history's charts, one mode at a time (the day strip shows both): worked out when the page opens, when the mode
/// is switched and when the history changes while it shows, then drawn into elements the screen built. The bars, the
/// line and the cells grow in over a moment, or stand at once for a player who asked for reduced motion.
/// </summary>
public sealed class HistoryView(PlayState game) : Component, ITranslatable
{
    public const float GrowSeconds = 0.45f;

    /// <summary>The charts as last worked out; what the page shows.</summary>
    public ChartData? Data { get; private set; }
    public bool Extend { get; private set; }

    public UiText? title, modeCaption;

    // The score of the last games: the plot (the line on it), the best game's dot, the axis, the figures beside it.
    public UiElement? scorePlot, bestDot;
    public UiPolyline? scoreLine;
    public UiText? scoreTop, scoreBottom, scoreBest, scoreLast, scoreOlder, scoreLatest, scoreBestCaption, scoreLastCaption;
    public UiText? scoreEmpty;

    // Time per level: two bars per level (best, average) in a plot, the level numbers under them.
    public UiElement? timePlot;
    public UiElement[,] timeBars = new UiElement[0, 2];
    public UiText[] timeLevels = [];
    public UiText? timeTop, timeBottom, timeEmpty;
    public GameObject? timeLegend;

    // Where games end: per level a stack of four (time-out, no shuffles, given up, won).
    public UiElement? endPlot;
    public UiElement[,] endBars = new UiElement[0, 4];
    public UiText[] endLevels = [];
    public UiText? endTop, endBottom, endEmpty;
    public GameObject? endLegend;

    // The last weeks: a column per week, a cell per day.
    public UiImage[,] dayCells = new UiImage[0, 7];
    public UiText? dayTotal, dayEmpty;
    public GameObject? dayLegend;

    public GameObject[] scoreParts = [], timeParts = [], endParts = [], dayParts = [];

    public static readonly Rgba[] EndColors = [Theme.Warning, Rgba.Hex(0xA98BE8), Theme.Muted, Theme.TimeBar];
    public static readonly Rgba BestColor = Theme.Accent, AverageColor = Theme.TimeBar, LineColor = Theme.TimeBar;

    /// <summary>A day's cell by its shade, 0 (no game) to 4.</summary>
    public static readonly Rgba[] DayShades =
        [Rgba.Hex(0x23415E), Theme.TimeBar.WithAlpha(80), Theme.TimeBar.WithAlpha(140), Theme.TimeBar.WithAlpha(200), Theme.TimeBar];

    private float grown = 1f;
    private int shownVersion = -1;

    /// <summary>The titles and figures in the language now in use.</summary>
    public void Retranslate() => Fill();

    /// <summary>Shows the charts of a mode, worked out afresh, growing in.</summary>
    public void Show(bool extend)
    {
        Extend = extend;
        Data = HistoryCharts.Now(game);
        shownVersion = History.Version;
        grown = game.Preferences.ReducedMotion ? 1f : 0f;
        Fill();
    }

    public override void Update()
    {
        if (Data is null || shownVersion != History.Version)
        {
            Show(Extend);
            return;
        }
        if (grown >= 1f) return;
        grown = game.Preferences.ReducedMotion ? 1f : Math.Min(1f, grown + scene.Time.deltaTime / GrowSeconds);
        Fill();
    }

    /// <summary>How far the charts have grown in, eased: fast at first, settling at the end.</summary>
    private float Eased => 1f - (1f - grown) * (1f - grown) * (1f - grown);

    private void Fill()
    {
        if (Data is not { } data) return;
        var mode = data.Of(Extend);
        var name = Strings.Get(Extend ? "mode.extend" : "mode.classic");
        if (title is not null) title.text = Strings.Format("history.title", name);
        if (modeCaption is not null) modeCaption.text = Strings.Get(Extend ? "history.showClassic" : "history.showExtend");
        FillScores(mode);
        FillTimes(mode);
        FillEnds(mode);
        FillDays(data);
    }

    private static void Show(GameObject[] parts, bool on)
    {
        foreach (var p in parts) p.SetActive(on);
    }

    private void FillScores(ModeCharts mode)
    {
        Show(scoreParts, mode.HasScores);
        scoreEmpty?.gameObject.SetActive(!mode.HasScores);
        if (!mode.HasScores || scoreLine is null || scorePlot is null) return;
        var top = NiceCeiling(mode.Scores.Max());
        var e = Eased;
        var points = scoreLine.points;
        points.Clear();
        var n = mode.Scores.Count;
        for (var i = 0; i < n; i++) points.Add(ScorePoint(i, n, mode.Scores[i], top, e));
        // One game is a dot alone: a line needs two points.
        if (n == 1) points.Add(points[0] + new Vector2(0.0001f, 0));
        if (bestDot is not null)
        {
            var p = ScorePoint(mode.Best, n, mode.Scores[mode.Best], top, e);
            bestDot.offset = p * scorePlot.size;
        }
        Set(scoreTop, Number(top));
        Set(scoreBottom, "0");
        Set(scoreBest, Number(mode.Scores[mode.Best]));
        Set(scoreLast, Number(mode.Scores[^1]));
    }

    /// <summary>Game <paramref name="i"/> of <paramref name="n"/> in the plot, as fractions of it: the first at the left edge, the latest at the right.</summary>
    private static Vector2 ScorePoint(int i, int n, float score, float top, float grown) =>
        new(n <= 1 ? 0.5f : (float)i / (n - 1), 1f - score / top * grown);

    private void FillTimes(ModeCharts mode)
    {
        Show(timeParts, mode.HasTimes);
        timeEmpty?.gameObject.SetActive(!mode.HasTimes);
        if (!mode.HasTimes || timePlot is null) return;
        var most = mode.Times.Max(t => Math.Max(t.Best ?? 0, t.Average ?? 0));
        var top = NiceSeconds(most);
        var levels = mode.Times.Count;
        var slot = timePlot.size.X / levels;
        for (var l = 0; l < timeBars.GetLength(0); l++)
        {
            var on = l < levels;
            Under(timeLevels[l], timePlot, l, slot, on);
            for (var b = 0; b < 2; b++)
            {
                var bar = timeBars[l, b];
                var value = !on ? null : b == 0 ? mode.Times[l].Best : mode.Times[l].Average;
                bar.gameObject.SetActive(value is not null);
                if (value is not double v) continue;
                Bar(bar, timePlot, l, slot, b, 2, (float)(v / top) * Eased, 0f);
            }
        }
        Set(timeTop, StatisticsView.LevelTime(top));
        Set(timeBottom, StatisticsView.LevelTime(0));
    }

    private void FillEnds(ModeCharts mode)
    {
        Show(endParts, mode.HasEnds);
        endEmpty?.gameObject.SetActive(!mode.HasEnds);
        if (!mode.HasEnds || endPlot is null) return;
        var top = NiceCount(mode.Ends.Max(x => x.Total));
        var levels = mode.Ends.Count;
        var slot = endPlot.size.X / levels;
        for (var l = 0; l < endBars.GetLength(0); l++)
        {
            var on = l < levels;
            Under(endLevels[l], endPlot, l, slot, on);
            var ends = on ? mode.Ends[l] : default;
            int[] counts = [ends.TimeOut, ends.NoShuffles, ends.GivenUp, ends.Won];
            var below = 0f;
            for (var k = 0; k < 4; k++)
            {
                var bar = endBars[l, k];
                bar.gameObject.SetActive(counts[k] > 0);
                if (counts[k] == 0) continue;
                var height = counts[k] / (float)top * Eased;
                Bar(bar, endPlot, l, slot, 0, 1, height, below);
                below += height;
            }
        }
        Set(endTop, top.ToString(CultureInfo.InvariantCulture));
        Set(endBottom, "0");
    }

    private void FillDays(ChartData data)
    {
        Show(dayParts, data.HasDays);
        dayEmpty?.gameObject.SetActive(!data.HasDays);
        if (!data.HasDays) return;
        var most = data.MostInADay;
        var e = Eased;
        for (var w = 0; w < dayCells.GetLength(0); w++)
            for (var d = 0; d < 7; d++)
            {
                var index = w * 7 + d;
                var cell = dayCells[w, d];
                cell.gameObject.SetActive(index < data.Days.Count);
                if (index >= data.Days.Count) continue;
                var shade = DayShades[HistoryCharts.Shade(data.Days[index].Games, most)];
                cell.color = shade.WithAlpha((byte)(shade.A * (0.25f + 0.75f * e)));
            }
        Set(dayTotal, Strings.Format("history.dayTotal", data.Days.Sum(d => d.Games)));
    }

    /// <summary>
    /// Bar <paramref name="index"/> of <paramref name="of"/> side by side in level <paramref name="level"/>'s slot of a plot,
    /// <paramref name="height"/> of the plot tall above <paramref name="below"/> (fractions of the plot's height).
    /// </summary>
    private static void Bar(UiElement bar, UiElement plot, int level, float slot, int index, int of, float height, float below)
    {
        var width = slot * 0.7f / of;
        var left = level * slot + slot * 0.15f + index * width;
        var h = plot.size.Y * height;
        bar.offset = new Vector2(left + 1, plot.size.Y * (1 - below) - h);
        bar.size = new Vector2(width - 2, Math.Max(0, h));
    }

    /// <summary>A level's number centred under its slot of the plot.</summary>
    private static void Under(UiText label, UiElement plot, int level, float slot, bool on)
    {
        label.gameObject.SetActive(on);
        if (label.GetComponent<UiElement>() is { } e) e.offset = new Vector2(plot.offset.X + (level + 0.5f) * slot - e.size.X / 2, e.offset.Y);
    }

    private static void Set(UiText? label, string text)
    {
        if (label is not null) label.text = text;
    }

    private static string Number(float value) => TextScript.Number(value);

    /// <summary>The top of a score axis: the highest score rounded up to 1, 2 or 5 times a power of ten.</summary>
    public static float NiceCeiling(float most)
    {
        if (!(most > 0)) return 100;
        var power = MathF.Pow(10, MathF.Floor(MathF.Log10(most)));
        foreach (var step in new[] { 1f, 2f, 5f, 10f })
            if (step * power >= most) return step * power;
        return 10 * power;
    }

    /// <summary>The top of a time axis: a whole half minute at least as long as the longest time.</summary>
    public static double NiceSeconds(double most) => Math.Max(30, Math.Ceiling(most / 30) * 30);

    /// <summary>The top of a count axis: the largest count, at least 1.</summary>
    public static int NiceCount(int most) => Math.Max(1, most);
}
