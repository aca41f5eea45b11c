using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The yardstick for the app's memory, start-up and frame figures: a plain raylib program, no
// engine, that opens the same 720x1280 window, loads the same character model with raylib's own
// glTF loader, plays one of its animations and draws a few lines of text in the same font.
//   Bare.Raylib [--frames N] [--no-vsync] [--frame-times FILE] [--screenshot FILE]   (needs a display)
// Prints "first frame after N ms" (from the start of Main, as the app counts it) when it ends.
var sinceStart = Stopwatch.StartNew();
int frames = 0;
string? frameTimesPath = null, screenshotPath = null;
bool vsync = true;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--frame-times" && i + 1 < args.Length) frameTimesPath = args[++i];
    else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshotPath = args[++i];
    else if (args[i] == "--no-vsync") vsync = false;
}

var assets = FindAssets();
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(720, 1280, "bare raylib");
Raylib.SetTargetFPS(vsync ? 60 : 0);
var font = Raylib.LoadFontEx(Path.Combine(assets, "fonts", "DejaVuSans.ttf"), 48, null, 0);
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
var model = Raylib.LoadModel(Path.Combine(assets, "characters", "girl_1.glb"));
int animCount = 0;
unsafe
{
    var anims = Raylib.LoadModelAnimations(Path.Combine(assets, "characters", "girl_1.glb"), ref animCount);
    var camera = new Camera3D(new Vector3(0, -0.43f, 9), new Vector3(0, -0.43f, 0), Vector3.UnitY, 40, CameraProjection.Perspective);
    var times = new List<double>();
    var frameWatch = new Stopwatch();
    double firstFrame = 0;
    int anim = 0;
    for (int i = 0; i < animCount; i++)
        if (new string(anims[i].Name).Contains("idle", StringComparison.OrdinalIgnoreCase)) { anim = i; break; }
    int frame = 0, animFrame = 0;
    while (!Raylib.WindowShouldClose())
    {
        frameWatch.Restart();
        if (animCount > 0)
        {
            Raylib.UpdateModelAnimation(model, anims[anim], animFrame);
            animFrame = (animFrame + 1) % Math.Max(1, anims[anim].FrameCount);
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(235, 238, 245, 255));
        Raylib.BeginMode3D(camera);
        Raylib.DrawModel(model, Vector3.Zero, 1, Color.White);
        Raylib.EndMode3D();
        Raylib.DrawRectangleRounded(new Rectangle(20, 1060, 680, 180), 0.2f, 8, new Color(255, 255, 255, 230));
        Raylib.DrawTextEx(font, "Hello! How was your day?", new Vector2(40, 1080), 24, 0, new Color(40, 40, 60, 255));
        Raylib.DrawTextEx(font, "I went for a walk and read a book.", new Vector2(40, 1130), 24, 0, new Color(60, 60, 80, 255));
        Raylib.DrawTextEx(font, "Type a message...", new Vector2(40, 1190), 24, 0, new Color(120, 120, 140, 255));
        if (frame == 60 && screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(shot, screenshotPath);
            Raylib.UnloadImage(shot);
        }
        Raylib.EndDrawing();
        times.Add(frameWatch.Elapsed.TotalMilliseconds);
        if (frame == 0) firstFrame = sinceStart.Elapsed.TotalMilliseconds;
        frame++;
        if (frames > 0 && frame >= frames) break;
    }
    if (frameTimesPath != null) File.WriteAllLines(frameTimesPath, times.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)));
    Raylib.UnloadModelAnimations(anims, animCount);
    Raylib.UnloadModel(model);
    Raylib.UnloadFont(font);
    Raylib.CloseWindow();
    Console.Error.WriteLine(FormattableString.Invariant($"bare: first frame after {firstFrame:F0} ms"));
}
return 0;

// the repository's assets folder, found upwards from the program
static string FindAssets()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
    {
        var p = Path.Combine(d.FullName, "assets", "characters");
        if (Directory.Exists(p)) return Path.Combine(d.FullName, "assets");
    }
    throw new DirectoryNotFoundException("no assets/characters folder above " + AppContext.BaseDirectory);
}
