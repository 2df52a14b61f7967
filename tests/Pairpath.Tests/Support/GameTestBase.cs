using Pairpath.Engine.Storage;

namespace Pairpath.Tests.Support;

/// <summary>Every game test starts from the class-wide state of a fresh program and an empty store.</summary>
public abstract class GameTestBase
{
    protected readonly MemoryStore Store = new();

    protected GameTestBase()
    {
        GameStatics.ResetToProgramStart(PlayState.Current);
        SavedSettings.Store = Store;
    }
}
