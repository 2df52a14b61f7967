using Pairpath.Engine.Storage;

namespace Pairpath.Tests.Support;

/// <summary>
/// Both high-score boards full of scores no test reaches, so no game's end asks for a name: a test of something else
/// sees the end panels as a player with a long record does. A test of the boards starts with them empty.
/// </summary>
public static class FullBoards
{
    public static void Fill(IKeyValueStore store)
    {
        var was = SavedSettings.Store;
        SavedSettings.Store = store;
        foreach (var extend in new[] { false, true })
            for (var n = 0; n < HighScores.Size; n++)
            {
                HighScores.GameStarted(PlayState.Current);
                HighScores.Enter(PlayState.Current, extend, SavedProgress.MaxScore, 1);
            }
        HighScores.GameStarted(PlayState.Current); // a game of its own for the saved game a test may continue
        SavedSettings.Store = was;
    }
}
