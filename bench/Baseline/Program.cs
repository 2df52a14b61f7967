using Raylib_cs;

// An empty window of the game's size and flags that draws 144 plain rectangles (a full 16 x 9 board)
// at 60 frames per second. `--frames N` quits after N frames; `--window WxH` opens it at another size,
// as the game's own option does. Prints nothing.

int? frames = null;
int width = 1280, height = 720;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0) { frames = n; i++; }
    else if (args[i] == "--window" && i + 1 < args.Length && args[i + 1].Split('x') is [var ws, var hs]
             && int.TryParse(ws, out var w) && int.TryParse(hs, out var h) && w >= 320 && h >= 240) { (width, height) = (w, h); i++; }
    else return 2;
}

const int Cols = 16, Rows = 9;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// The window host's flags: no multisampling there either (the game smooths its edges itself).
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Pairpath baseline");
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
