namespace Pairpath.Puzzles;

/// <summary>The game's board model, as the solver asks for it.</summary>
public sealed class ModelRules : IMatchRules
{
    public bool CanJoin(ReadOnlySpan<int> board, int a, int b) => throw new NotImplementedException();

    public void Match(Span<int> board, int a, int b, BoardSlide slide) => throw new NotImplementedException();
}
