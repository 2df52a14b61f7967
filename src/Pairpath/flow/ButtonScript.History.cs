using Pairpath.Platform;
using Pairpath.Text;

namespace Pairpath;

/// <summary>The history's page, opened from the statistics: its mode, its export, and back.</summary>
public sealed partial class ButtonScript
{
    /// <summary>The charts of <see cref="Screen.History"/>.</summary>
    public HistoryView? historyView;

    /// <summary>Where the export goes: the data folder the save is in (null where there is none, as in a tour).</summary>
    public string? dataFolder;

    public void HistoryButton()
    {
        ButtonSound();
        historyView?.Show(ManagerItem.IsExtend(game.maxLevel));
        Open(Screen.History);
    }

    public void BackHistoryButton()
    {
        ButtonSound();
        Close(Screen.History);
    }

    public void HistoryModeButton()
    {
        ButtonSound();
        if (historyView is { } view) view.Show(!view.Extend);
    }

    /// <summary>Writes the history as a CSV file into the data folder and says where, or why it could not.</summary>
    public void ExportHistoryButton()
    {
        ButtonSound();
        if (dataFolder is null)
        {
            Notices.Show(scene, Strings.Get("history.exportNowhere"));
            return;
        }
        try
        {
            var path = HistoryExport.Write(dataFolder, History.Read(game), History.Clock());
            Notices.Show(scene, Strings.Format("history.exported", path), 10f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notices.Show(scene, Strings.Format("history.exportFailed", e.Message), 10f);
        }
    }
}
