using Pairpath.Engine.Rendering;

namespace Engine.Tests;

/// <summary>A line with right-to-left letters as it is drawn, left to right.</summary>
public sealed class BidiTests
{
    [Theory]
    [InlineData("Anna", "Anna")]
    [InlineData("שלום", "םולש")]
    [InlineData("שלום 123", "123 םולש")]          // digits keep their order inside right-to-left text
    [InlineData("Dana שלום", "Dana םולש")]        // a line that starts left to right keeps its runs in order
    [InlineData("שלום Dana", "Dana םולש")]        // one that starts right to left reads its runs from the right
    [InlineData("(שלום)", "(םולש)")]               // brackets face the way they are read
    [InlineData("מִי", "ימִ")]                      // a mark stays on its letter
    [InlineData("سلام!", "!مالس")]
    public void ALineIsDrawnInTheOrderItIsRead(string logical, string visual)
    {
        Assert.Equal(visual, Bidi.Visual(logical));
        Assert.Equal(logical.Any(c => c >= '\u0590'), Bidi.HasRightToLeft(logical));
    }
}
