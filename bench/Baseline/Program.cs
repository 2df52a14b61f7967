using Raylib_cs;

// An empty window of the game's size and flags that draws 144 plain rectangles (a full 16 x 9 board)
// at 60 frames per second. `--frames N` quits after N frames. Prints nothing.

int? frames = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0) { frames = n; i++; }
    else return 2;
}

const int Width = 1280, Height = 720, Cols = 16, Rows = 9;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(Width, Height, "Pairpath baseline");
if (!Raylib.IsWindowReady()) return 1;
Raylib.SetWindowMinSize(320, 240);
Raylib.SetExitKey(KeyboardKey.Null);
Raylib.SetTargetFPS(60);

var background = new Color(0x18, 0x22, 0x2E, 0xFF);
var tile = new Color(0xF4, 0xEB, 0xD9, 0xFF);
long drawn = 0;
while (!Raylib.WindowShouldClose())
{
    // Sized from the window each frame, as the game lays out its board.
    int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
    float cell = Math.Min(w * 0.8f / Cols, h * 0.8f / Rows);
    float x0 = (w - cell * Cols) / 2, y0 = (h - cell * Rows) / 2;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    for (var r = 0; r < Rows; r++)
        for (var c = 0; c < Cols; c++)
            Raylib.DrawRectangleRec(new Rectangle(x0 + c * cell + 1, y0 + r * cell + 1, cell - 2, cell - 2), tile);
    Raylib.EndDrawing();
    if (frames is int limit && ++drawn >= limit) break;
}
Raylib.CloseWindow();
return 0;
