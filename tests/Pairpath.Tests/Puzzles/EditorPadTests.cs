using Pairpath.Engine.Input;
using Pairpath.Puzzles;
using Pairpath.Tests.Support;
using static Pairpath.Engine.Input.GamepadButtons;

namespace Pairpath.Tests.Puzzles;

/// <summary>The board editor by gamepad alone: one focus over the grid and every control, and each control does its work.</summary>
public class EditorPadTests : GameTestBase
{
    [Fact]
    public void APadAlonePaintsAndReachesAndPressesEveryControl()
    {
        using var game = new FlowGame(Store);
        var editor = game.Scene.FindComponent<EditorView>()!;
        var session = game.Scene.MainCameraObject!.GetComponent<PuzzleSession>()!;
        game.Press("MakeBoardButton");
        string? Focus() => game.Scene.Ui.Focused?.gameObject.name;
        void Pad(params GamepadButtons[] buttons)
        {
            foreach (var b in buttons) game.Host.PressButton(b);
        }
        string Walk(params GamepadButtons[] moves) => string.Join(" ", moves.Select(m =>
        {
            Pad(m);
            return Focus()?.Replace("Editor", "").Replace("Button", "");
        }));

        Pad(DpadRight); // the first move shows the focus, on the middle cell
        Assert.Equal("EditorCell72", Focus());
        Pad(A, DpadLeft, X); // A presses the cell the focus is on, X paints it
        Assert.Equal((2, true, true), (editor.Board.TileCount, editor.Board.mt[71] != Matrix.Empty, editor.Board.mt[72] != Matrix.Empty));
        void Proved()
        {
            for (var n = 0; n < 5000 && editor.Clearable != true; n++)
            {
                game.Host.Frame();
                Thread.Sleep(1);
            }
            Assert.True(editor.Clearable, "the solver said nothing on two tiles side by side");
        }
        Proved();

        // Off the grid's right edge onto the controls; up and down the column through the row of two.
        Assert.Equal("Cell72 Cell73 Cell74 Cell75 Cell76 Cell77 Cell78 Cell79 Try LessTime",
            Walk(DpadRight, DpadRight, DpadRight, DpadRight, DpadRight, DpadRight, DpadRight, DpadRight, DpadRight, DpadUp));
        Pad(A); // 2:45
        Assert.Equal("MoreTime Slide", Walk(DpadRight, DpadUp));
        Pad(A);
        Assert.Equal((165f, BoardSlide.Up), (editor.Board.timeLimit, editor.Board.slide));
        Proved(); // the new slide, asked of the solver again
        Assert.Equal("LessTime Try Save", Walk(DpadDown, DpadDown, DpadDown));
        Pad(A);
        Assert.Equal(2, Assert.Single(session.Own.Boards).TileCount);
        Assert.Equal("Copy", Walk(DpadDown));
        Pad(A);
        var code = game.Scene.Window.ClipboardText;
        Assert.StartsWith("PP1-", code);

        // Clear and Back below the grid; the code pasted back; the saved board; Try it.
        Assert.Equal("Paste Mine Back Clear", Walk(DpadDown, DpadDown, DpadDown, DpadLeft));
        Pad(A);
        Assert.Equal(0, editor.Board.TileCount);
        Assert.Equal("Back Mine Paste", Walk(DpadRight, DpadRight, DpadUp));
        // With nothing to try, up and down pass Try it by.
        Assert.Equal("Copy Save LessTime Save Copy Paste", Walk(DpadUp, DpadUp, DpadUp, DpadDown, DpadDown, DpadDown));
        Pad(A);
        Assert.Equal((2, 165f, BoardSlide.Up), (editor.Board.TileCount, editor.Board.timeLimit, editor.Board.slide));
        Assert.Equal(code, ShareCode.Encode(editor.Board));
        Proved();
        Assert.Equal("Copy Save Try", Walk(DpadUp, DpadUp, DpadUp));
        Pad(A);
        Assert.Equal(PuzzleSession.Kind.Own, session.Playing);
    }
}
