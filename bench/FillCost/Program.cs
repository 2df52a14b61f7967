using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// CPU per frame of a few ways of filling a 1280 x 720 window, each in a window of its own, in turn, ROUNDS times:
//   FillCost [ROUNDS] [FRAMES] [--window WxH] [--only WAY]   (default 5 rounds of 300 frames; the board scales with
//   the height; --only WAY measures that way and the baseline's frame alone: fewer windows opened in one process, which
//   a display now and then refuses after a few)
// The process's CPU time (every thread, the GL's rasterizer threads too) over the frames, per frame; the frames
// paced at 60 a second as the game and the baseline pace theirs, with no multisampling, as they open their windows.
// Prints every round, then the median of each way and its ratio to the baseline's frame.
//   clear             the clear alone
//   baseline          the baseline's frame: the clear and 144 plain rectangles
//   copy              a screen-sized picture copied pixel for pixel, blending off (a background layer)
//   copy+tiles        the same and 144 tile-sized pictures blended over it (a board)
//   copy-two-thirds   the copy cut into 163 pieces around 144 tile faces, as the game cuts it

const int Cols = 16, Rows = 9;
if (Array.IndexOf(args, "--window") is var wi and >= 0 && wi + 1 < args.Length && args[wi + 1].Split('x') is [var ws, var hs])
{
    (Size.W, Size.H) = (int.Parse(ws), int.Parse(hs));
    args = [.. args[..wi], .. args[(wi + 2)..]];
}
string? only = null;
if (Array.IndexOf(args, "--only") is var oi and >= 0 && oi + 1 < args.Length)
{
    only = args[oi + 1];
    args = [.. args[..oi], .. args[(oi + 2)..]];
}
var rounds = args.Length > 0 ? int.Parse(args[0]) : 5;
var frames = args.Length > 1 ? int.Parse(args[1]) : 300;
string[] ways = only is null ? ["clear", "baseline", "copy", "copy-two-thirds", "copy+tiles"] : ["baseline", only];
var results = ways.ToDictionary(w => w, _ => new List<double>());
for (var r = 1; r <= rounds; r++)
{
    var line = $"round {r}";
    foreach (var way in ways)
    {
        var ms = Measure(way, frames);
        results[way].Add(ms);
        line += $" | {way} {ms:F2}";
    }
    Console.WriteLine(line);
}
var baseline = Median(results["baseline"]);
foreach (var way in ways)
    Console.WriteLine($"{way,-16} {Median(results[way]),6:F2} ms CPU a frame ({Median(results[way]) / baseline:F2}x the baseline's frame)");
return 0;

static double Median(List<double> v)
{
    var s = v.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static double Measure(string way, int frames)
{
    int W = Size.W, H = Size.H;
    // The board of a 1280 x 720 window, scaled with the height as the game's is.
    float k = H / 720f, faceW = 52 * k, faceH = 63 * k, boardX = W / 2f - 352 * k, top = 80 * k, stepX = 50.4f * k, stepY = 61.2f * k;
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    Raylib.InitWindow(W, H, "fill cost");
    var picture = Raylib.GenImageGradientLinear(W, H, 45, new Color(0x0F, 0x4A, 0x52, 0xFF), new Color(0x1E, 0x24, 0x56, 0xFF));
    var screenPicture = Raylib.LoadTextureFromImage(picture);
    Raylib.UnloadImage(picture);
    var face = Raylib.GenImageColor((int)MathF.Round(faceW), (int)MathF.Round(faceH), new Color(0xF4, 0xEB, 0xD9, 0xFF));
    var tile = Raylib.LoadTextureFromImage(face);
    Raylib.UnloadImage(face);
    Raylib.SetTextureFilter(tile, TextureFilter.Bilinear);

    var process = Process.GetCurrentProcess();
    TimeSpan cpu0 = default;
    const int Warmup = 60;
    for (var f = 0; f < frames + Warmup; f++)
    {
        if (f == Warmup) { process.Refresh(); cpu0 = process.TotalProcessorTime; }
        var start = Raylib.GetTime();
        Raylib.BeginDrawing();
        float cell = Math.Min(W * 0.8f / Cols, H * 0.8f / Rows), x0 = (W - cell * Cols) / 2, y0 = (H - cell * Rows) / 2;
        switch (way)
        {
            case "clear":
                Raylib.ClearBackground(Color.DarkGray);
                break;
            case "baseline":
                Raylib.ClearBackground(Color.DarkGray);
                for (var r = 0; r < Rows; r++)
                    for (var c = 0; c < Cols; c++)
                        Raylib.DrawRectangleRec(new Rectangle(x0 + c * cell + 1, y0 + r * cell + 1, cell - 2, cell - 2), new Color(0xF4, 0xEB, 0xD9, 0xFF));
                break;
            case "copy":
            case "copy+tiles":
                Opaque(() => Raylib.DrawTexturePro(screenPicture, new Rectangle(0, 0, W, H), new Rectangle(0, 0, W, H), Vector2.Zero, 0, Color.White));
                if (way == "copy+tiles")
                    for (var r = 0; r < Rows; r++)
                        for (var c = 0; c < Cols; c++)
                            Raylib.DrawTexturePro(tile, new Rectangle(0, 0, tile.Width, tile.Height), new Rectangle(boardX + c * stepX, top + r * stepY, faceW, faceH), Vector2.Zero, 0, Color.White);
                break;
            case "copy-two-thirds":
                Opaque(() =>
                {
                    void Piece(float x, float y, float w, float h) =>
                        Raylib.DrawTexturePro(screenPicture, new Rectangle(x, y, w, h), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
                    var y0 = top + 4 * k;
                    Piece(0, 0, W, y0);
                    for (var r = 0; r < Rows; r++)
                    {
                        var y = y0 + r * stepY;
                        for (var c = 0; c <= Cols; c++)
                        {
                            var from = c == 0 ? 0 : boardX + (c - 1) * stepX + 48 * k;
                            var to = c == Cols ? W : boardX + c * stepX + 4 * k;
                            Piece(from, y, to - from, 53 * k);
                        }
                        Piece(0, y + 53 * k, W, 8.2f * k);
                    }
                    Piece(0, y0 + Rows * stepY, W, H - (y0 + Rows * stepY));
                });
                break;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        var left = start + 1 / 60.0 - Raylib.GetTime();
        if (left > 0) Raylib.WaitTime(left);
        Raylib.PollInputEvents();
    }
    process.Refresh();
    var perFrame = (process.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
    Raylib.UnloadTexture(screenPicture);
    Raylib.UnloadTexture(tile);
    Raylib.CloseWindow();
    return perFrame;
}

static void Opaque(Action draw)
{
    Rlgl.DrawRenderBatchActive();
    Rlgl.DisableColorBlend();
    draw();
    Rlgl.DrawRenderBatchActive();
    Rlgl.EnableColorBlend();
}

/// <summary>The window measured in.</summary>
static class Size
{
    public static int W = 1280, H = 720;
}
