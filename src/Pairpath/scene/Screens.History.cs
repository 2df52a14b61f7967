using System.Globalization;
using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Text;
using static Pairpath.Scenes.UiFactory;

namespace Pairpath.Scenes;

/// <summary>The history's page: four charts in a card of the high scores' size, which fits the smallest canvas above a banner.</summary>
internal sealed partial class Screens
{
    private static readonly Vector2 ChartSize = new(750, 270);

    // Inside a chart, from its top left: the plot, the axis numbers left of it, a column of figures or keys right of it.
    private const float PlotX = 90, PlotY = 64, PlotW = 390, PlotH = 160, SideX = 500, SideW = 235, Row = 34;

    private const int DayPitch = 27;

    private void HistoryScreen(GameObject panel)
    {
        var card = Dialog(panel, "", new Vector2(TopWidth, 800));
        var view = card.AddComponent(new HistoryView(game));
        buttons.historyView = view;
        view.title = card.FindChild(panel.name + "Title")!.GetComponent<UiText>()!;
        view.title.GetComponent<UiElement>()!.size = new Vector2(600, 80);
        view.title.fontSize = Theme.Heading - 8; // "History: Extend" in every language beside the mode button
        var mode = Button(card, "HistoryModeButton", Strings.Get("history.showExtend"), buttons.HistoryModeButton, new Vector2(540, -330),
            new Vector2(460, 80), ButtonStyle.Secondary, Controls.OtherMode);
        view.modeCaption = mode.gameObject.FindChild("HistoryModeButton.Caption")!.GetComponent<UiText>();

        ScoreChart(Chart(card, "HistoryScores", new Vector2(-385, -140), "history.scores"), view);
        TimeChart(Chart(card, "HistoryTimes", new Vector2(385, -140), "history.times"), view);
        EndChart(Chart(card, "HistoryEnds", new Vector2(-385, 145), "history.ends"), view);
        DayChart(Chart(card, "HistoryDays", new Vector2(385, 145), "history.days"), view);

        Button(card, "ExportHistoryButton", Strings.Get("history.export"), buttons.ExportHistoryButton, new Vector2(-220, 345), new Vector2(480, 84), ButtonStyle.Secondary, Controls.ExportHistory);
        Button(card, "BackHistoryButton", Strings.Get("common.back"), buttons.BackHistoryButton, new Vector2(240, 345), new Vector2(360, 84), ButtonStyle.Primary, Controls.Back);
    }

    /// <summary>A chart's backing with its heading; returns the backing, whose top left the chart's parts are placed from.</summary>
    private static GameObject Chart(GameObject card, string name, Vector2 at, string heading)
    {
        var chart = Element(card, name, Center, at, ChartSize);
        var bg = chart.AddComponent<UiImage>();
        bg.color = Theme.Track.WithAlpha(170);
        bg.roundness = 0.06f;
        bg.raycastTarget = false;
        Text(chart, name + "Heading", Strings.Get(heading), 20, 4, 500, 40, Theme.Text, TextAlign.Left, Theme.Small + 2);
        return chart;
    }

    /// <summary>A label by its box's top left inside <paramref name="parent"/>.</summary>
    private static UiText Text(GameObject parent, string name, string text, float x, float y, float w, float h, Rgba color,
        TextAlign align = TextAlign.Center, float size = Theme.Small)
    {
        var label = Label(parent, name, text, size, new Vector2(x, y), new Vector2(w, h), color, align, Vector2.Zero);
        label.GetComponent<UiElement>()!.pivot = Vector2.Zero;
        return label;
    }

    /// <summary>A plain box by its top left; a decoration, it takes no presses.</summary>
    private static UiImage Box(GameObject parent, string name, float x, float y, float w, float h, Rgba color, float roundness = 0)
    {
        var o = Element(parent, name, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        var image = o.AddComponent<UiImage>();
        image.color = color;
        image.roundness = roundness;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The plot: its frame lines, and the numbers at the top and the foot of its axis.</summary>
    private static (UiElement Plot, UiText Top, UiText Bottom, GameObject[] Parts) Plot(GameObject chart, string name)
    {
        var top = Box(chart, name + "Top", PlotX, PlotY, PlotW, 1, Theme.Muted.WithAlpha(60)).gameObject;
        var foot = Box(chart, name + "Foot", PlotX, PlotY + PlotH - 1, PlotW, 2, Theme.Muted.WithAlpha(140)).gameObject;
        var plot = Element(chart, name, Vector2.Zero, new Vector2(PlotX, PlotY), new Vector2(PlotW, PlotH), Vector2.Zero).GetComponent<UiElement>()!;
        var high = Text(chart, name + "High", "", 0, PlotY - Row / 2, PlotX - 10, Row, Theme.Muted, TextAlign.Right);
        var low = Text(chart, name + "Low", "", 0, PlotY + PlotH - Row / 2, PlotX - 10, Row, Theme.Muted, TextAlign.Right);
        return (plot, high, low, [top, foot, plot.gameObject, high.gameObject, low.gameObject]);
    }

    private static UiText Empty(GameObject chart, string name, string key) =>
        Text(chart, name + "Empty", Strings.Get(key), 20, PlotY, ChartSize.X - 40, PlotH, Theme.Muted);

    /// <summary>A key of the chart's colours in its right column, one row each.</summary>
    private static List<GameObject> Legend(GameObject chart, string name, (string Key, Rgba Color)[] entries)
    {
        var parts = new List<GameObject>();
        for (var i = 0; i < entries.Length; i++)
        {
            var y = PlotY + i * (Row + 4);
            parts.Add(Box(chart, $"{name}Key{i}", SideX, y + 6, 22, 22, entries[i].Color, 0.25f).gameObject);
            parts.Add(Text(chart, $"{name}KeyText{i}", Strings.Get(entries[i].Key), SideX + 32, y, SideW - 32, Row, Theme.Text, TextAlign.Left).gameObject);
        }
        return parts;
    }

    private static void ScoreChart(GameObject chart, HistoryView view)
    {
        var (plot, high, low, parts) = Plot(chart, "HistoryScorePlot");
        view.scorePlot = plot;
        view.scoreLine = plot.gameObject.AddComponent<UiPolyline>();
        view.scoreLine.width = 5;
        view.scoreLine.color = HistoryView.LineColor;
        var dot = Element(plot.gameObject, "HistoryBestDot", Vector2.Zero, Vector2.Zero, new Vector2(20, 20));
        var di = dot.AddComponent<UiImage>();
        di.color = HistoryView.BestColor;
        di.roundness = 0.5f;
        di.raycastTarget = false;
        view.bestDot = dot.GetComponent<UiElement>();
        (view.scoreTop, view.scoreBottom) = (high, low);
        view.scoreOlder = Text(chart, "HistoryScoreOlder", Strings.Get("history.older"), PlotX, PlotY + PlotH + 6, 200, Row, Theme.Muted, TextAlign.Left);
        view.scoreLatest = Text(chart, "HistoryScoreLatest", Strings.Get("history.latest"), PlotX + PlotW - 200, PlotY + PlotH + 6, 200, Row, Theme.Muted, TextAlign.Right);
        view.scoreBestCaption = Text(chart, "HistoryScoreBestCaption", Strings.Get("common.best"), SideX, PlotY, SideW, Row, Theme.Muted, TextAlign.Left);
        view.scoreBest = Text(chart, "HistoryScoreBest", "", SideX, PlotY + Row, SideW, 46, Theme.Accent, TextAlign.Left, Theme.Body);
        view.scoreLastCaption = Text(chart, "HistoryScoreLastCaption", Strings.Get("history.latest"), SideX, PlotY + 90, SideW, Row, Theme.Muted, TextAlign.Left);
        view.scoreLast = Text(chart, "HistoryScoreLast", "", SideX, PlotY + 90 + Row, SideW, 46, Theme.Text, TextAlign.Left, Theme.Body);
        view.scoreParts = [.. parts, view.scoreOlder.gameObject, view.scoreLatest.gameObject, view.scoreBestCaption.gameObject, view.scoreBest.gameObject,
            view.scoreLastCaption.gameObject, view.scoreLast.gameObject];
        view.scoreEmpty = Empty(chart, "HistoryScore", "history.emptyScores");
    }

    private static void TimeChart(GameObject chart, HistoryView view)
    {
        var (plot, high, low, parts) = Plot(chart, "HistoryTimePlot");
        view.timePlot = plot;
        (view.timeTop, view.timeBottom) = (high, low);
        var levels = ManagerItem.ExtendLevels;
        view.timeBars = new UiElement[levels, 2];
        view.timeLevels = new UiText[levels];
        for (var l = 0; l < levels; l++)
        {
            var level = (l + 1).ToString(CultureInfo.InvariantCulture);
            for (var b = 0; b < 2; b++)
                view.timeBars[l, b] = Box(plot.gameObject, $"HistoryTimeBar{level}{(b == 0 ? "Best" : "Average")}", 0, 0, 1, 1,
                    b == 0 ? HistoryView.BestColor : HistoryView.AverageColor, 0.2f).GetComponent<UiElement>()!;
            view.timeLevels[l] = Text(chart, $"HistoryTimeLevel{level}", level, PlotX, PlotY + PlotH + 6, 40, Row, Theme.Muted);
        }
        view.timeParts = [.. parts, .. view.timeLevels.Select(t => t.gameObject), .. Legend(chart, "HistoryTime", [("history.best", HistoryView.BestColor), ("history.average", HistoryView.AverageColor)])];
        view.timeEmpty = Empty(chart, "HistoryTime", "history.emptyTimes");
    }

    private static void EndChart(GameObject chart, HistoryView view)
    {
        var (plot, high, low, parts) = Plot(chart, "HistoryEndPlot");
        view.endPlot = plot;
        (view.endTop, view.endBottom) = (high, low);
        var levels = ManagerItem.ExtendLevels;
        view.endBars = new UiElement[levels, 4];
        view.endLevels = new UiText[levels];
        string[] keys = ["history.endTimeOut", "history.endNoShuffles", "history.endGivenUp", "history.endWon"];
        for (var l = 0; l < levels; l++)
        {
            var level = (l + 1).ToString(CultureInfo.InvariantCulture);
            for (var k = 0; k < 4; k++)
                view.endBars[l, k] = Box(plot.gameObject, $"HistoryEndBar{level}.{k}", 0, 0, 1, 1, HistoryView.EndColors[k]).GetComponent<UiElement>()!;
            view.endLevels[l] = Text(chart, $"HistoryEndLevel{level}", level, PlotX, PlotY + PlotH + 6, 40, Row, Theme.Muted);
        }
        view.endParts = [.. parts, .. view.endLevels.Select(t => t.gameObject), .. Legend(chart, "HistoryEnd", keys.Select((k, i) => (k, HistoryView.EndColors[i])).ToArray())];
        view.endEmpty = Empty(chart, "HistoryEnd", "history.emptyEnds");
    }

    private static void DayChart(GameObject chart, HistoryView view)
    {
        var parts = new List<GameObject>();
        view.dayCells = new UiImage[HistoryCharts.Weeks, 7];
        for (var w = 0; w < HistoryCharts.Weeks; w++)
            for (var d = 0; d < 7; d++)
                view.dayCells[w, d] = Box(chart, $"HistoryDay{w}.{d}", PlotX + w * DayPitch, PlotY + d * DayPitch, DayPitch - 4, DayPitch - 4, HistoryView.DayShades[0], 0.2f);
        parts.AddRange(view.dayCells.Cast<UiImage>().Select(c => c.gameObject));
        foreach (var (key, d) in new[] { ("history.monday", 0), ("history.thursday", 3), ("history.sunday", 6) })
            parts.Add(Text(chart, "HistoryDayName" + d, Strings.Get(key), 0, PlotY + d * DayPitch + (DayPitch - 4 - Row) / 2, PlotX - 10, Row, Theme.Muted, TextAlign.Right).gameObject);
        var side = SideX - 40;
        view.dayTotal = Text(chart, "HistoryDayTotal", "", side, PlotY, SideW + 40, 46, Theme.Text, TextAlign.Left, Theme.Body);
        parts.Add(view.dayTotal.gameObject);
        // The key spread wider than the strip's own cells, so that its two words have room under its two ends.
        const int keyPitch = 44;
        var keyWidth = 4 * keyPitch + DayPitch - 4;
        for (var s = 0; s < HistoryView.DayShades.Length; s++)
            parts.Add(Box(chart, "HistoryDayShade" + s, side + s * keyPitch, PlotY + 70, DayPitch - 4, DayPitch - 4, HistoryView.DayShades[s], 0.2f).gameObject);
        parts.Add(Text(chart, "HistoryDayFewer", Strings.Get("history.fewer"), side, PlotY + 70 + DayPitch, keyWidth / 2, Row, Theme.Muted, TextAlign.Left).gameObject);
        parts.Add(Text(chart, "HistoryDayMore", Strings.Get("history.more"), side + keyWidth / 2, PlotY + 70 + DayPitch, keyWidth / 2, Row, Theme.Muted, TextAlign.Right).gameObject);
        view.dayParts = [.. parts];
        view.dayEmpty = Empty(chart, "HistoryDay", "history.emptyDays");
    }
}
