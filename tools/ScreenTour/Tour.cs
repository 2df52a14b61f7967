using Pairpath;

/// <summary>
/// The tour's pictures, in the order they are taken, each with the screen it shows on top when it is taken (several
/// pictures show the board in play in different moments). The tour checks it as it goes; a test holds the game's
/// declared screens to it, so a new screen gets its picture.
/// </summary>
public static class Tour
{
    public static readonly IReadOnlyList<(string Name, Screen Shows)> Pictures =
    [
        ("mode", Screen.Mode), ("begin", Screen.Begin), ("ingame", Screen.Play), ("hint", Screen.Play), ("nohints", Screen.Play),
        ("ready", Screen.Ready), ("pause", Screen.Pause), ("menu", Screen.Menu), ("victory", Screen.Victory), ("wingame", Screen.WinGame),
        ("timeout", Screen.TimeOut), ("shuffle", Screen.Shuffle), ("newgame", Screen.NewGame), ("top", Screen.Top), ("exit", Screen.Exit),
        ("settings", Screen.Settings), ("howtoplay", Screen.HowToPlay), ("interstitial", Screen.Play), ("video", Screen.Play),
        ("clock-warning", Screen.Play), ("clock-ticks", Screen.Play), ("wrong-pair", Screen.Play), ("time-bonus", Screen.Play),
        ("new-record", Screen.Victory), ("celebration", Screen.Name), ("notice", Screen.Menu), ("statistics", Screen.Statistics),
        ("resetstatistics", Screen.ResetStatistics), ("name", Screen.Name), ("leavetimeout", Screen.LeaveTimeOut), ("daily", Screen.Daily),
        ("boards", Screen.Boards), ("puzzle-end", Screen.PuzzleEnd), ("editor", Screen.Editor), ("editor-pad", Screen.Editor), ("history", Screen.History),
        ("history-extend", Screen.History), ("history-empty", Screen.History), ("tiles-food", Screen.Play), ("tiles-objects", Screen.Play),
        ("table-light", Screen.Play), ("table-dark", Screen.Play), ("frames", Screen.Play), ("ready-slide", Screen.Ready),
        ("undo", Screen.Play), ("relaxed", Screen.Play),
    ];

    /// <summary>The screen a picture shows; null for one the table does not list (a slide picture, "slideL").</summary>
    public static Screen? Shows(string picture) => Pictures.FirstOrDefault(p => p.Name == picture) is { Name: not null } p ? p.Shows : null;
}
