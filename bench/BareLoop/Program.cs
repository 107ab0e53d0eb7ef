using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// The yardstick for the game's frame: a bare Raylib-cs loop that draws the same pictures as the
// stage (background, character, five buttons, the top bar, the overlay badge, the banner) into a
// 1280x720 canvas and scales it to the window, with nothing else. Prints what Arrowtone prints
// with ARROWTONE_FRAMESTATS=1: frame cost, time to the first frame and memory.
//   dotnet run -c Release --project bench/BareLoop -- CONTENT_FOLDER [FRAMES]
string content = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content");
int frames = args.Length > 1 ? int.Parse(args[1]) : 400;
string Image(string name) => Path.Combine(content, "images", name);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "BareLoop");
var canvas = Raylib.LoadRenderTexture(1280, 720);
Texture2D Load(string name)
{
    var t = Raylib.LoadTexture(Image(name));
    Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
    return t;
}
var background = Load("skins/bg_02.png");
var character = Load("character/idle.png");
Texture2D[] buttons = [Load("ui/btn_left.png"), Load("ui/btn_down.png"), Load("ui/btn_up.png"), Load("ui/btn_right.png"), Load("ui/btn_fifth.png")];
var badge = Load("ui/overlay.png");
var banner = Load("ads/banner.png");
var font = Raylib.LoadFontEx(Path.Combine(content, "fonts", "DejaVuSans-Bold.ttf"), 44, null, 0);
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
Vector2[] buttonAt = [new(95, 500), new(240, 560), new(1040, 560), new(1185, 500), new(1185, 340)];

void Draw(Texture2D t, float cx, float cy, float w, float h) =>
    Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(cx, cy, w, h), new Vector2(w / 2, h / 2), 0, Color.White);

// BARELOOP_DIRECT=1 draws straight into the window, as the game does when the window is the
// canvas's size; else on a canvas texture copied into the window, as when it is scaled.
bool direct = Environment.GetEnvironmentVariable("BARELOOP_DIRECT") == "1";
var draws = new List<double>();
double first = -1;
var clock = Stopwatch.StartNew();
double deadline = 0;
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    long t0 = Stopwatch.GetTimestamp();
    if (direct)
        Raylib.BeginDrawing();
    else
        Raylib.BeginTextureMode(canvas);
    Raylib.ClearBackground(Color.Black);
    Draw(background, 640, 360, 1280, 720);
    Draw(character, 640, 380, 378, 468);
    for (int i = 0; i < buttons.Length; i++)
        Draw(buttons[i], buttonAt[i].X, buttonAt[i].Y, 140, 140);
    foreach (var (x, label) in new[] { (80f, "Home"), (970f, "Songs"), (1180f, "Skins") })
    {
        Raylib.DrawRectangleRounded(new Rectangle(x - 70, 14, 140, 60), 0.45f, 12, new Color(60, 60, 90, 255));
        Raylib.DrawTextEx(font, label, new Vector2(x - 40, 28), 30, 1, Color.White);
    }
    Draw(badge, 640, 50, 300, 90);
    Draw(banner, 640, 675, 728, 90);
    if (!direct)
    {
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, 1280, -720), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Color.White);
    }
    Raylib.EndDrawing();
    if (first < 0)
        first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    draws.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    deadline += 1.0 / 60;
    while (clock.Elapsed.TotalSeconds < deadline)
        Thread.Sleep(1);
}
var sorted = draws.Skip(Math.Min(60, draws.Count / 2)).Order().ToArray();
Console.WriteLine($"BARESTATS frames={sorted.Length} draw_median_ms={sorted[sorted.Length / 2]:F3} first_frame_ms={first:F0} rss_mb={Environment.WorkingSet / 1e6:F1} peak_mb={System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F1}");
Raylib.UnloadFont(font);
foreach (var t in new[] { background, character, badge, banner }.Concat(buttons))
    Raylib.UnloadTexture(t);
Raylib.UnloadRenderTexture(canvas);
Raylib.CloseWindow();
