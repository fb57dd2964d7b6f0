using System.Runtime.InteropServices;
using Raylib_cs;

// The least a Raylib-cs game does: open a 1280 × 720 window as the game opens its own, upload one texture the size of
// the battle's sky, and each frame clear, draw it over the window with a line of text, and swap. It prints
// "First frame shown" after its first frame, as the game does, and ends on SIGTERM or when the window closes.
// Given a folder ("MinimalWindow DIR"), it also uploads every PNG in it and draws them all each frame, small, in a
// grid: with the game's own art exported there (updraft art --out DIR) it holds the pictures the game holds.
var stop = false;
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop = true;
});

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "Minimal window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("minimal window: could not open a window (is a display available?)");
    return 1;
}
Raylib.SetTargetFPS(60);

var image = Raylib.GenImageGradientLinear(512, 1024, 0, new Color(11, 16, 48, 255), new Color(36, 64, 126, 255));
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);

var pictures = new List<Texture2D>();
if (args.Length > 0)
{
    foreach (var file in Directory.GetFiles(args[0], "*.png").Order(StringComparer.Ordinal))
        pictures.Add(Raylib.LoadTexture(file));
}

var frames = 0;
while (!stop && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 512, 1024), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), default, 0f, Color.White);
    for (var i = 0; i < pictures.Count; i++)
        Raylib.DrawTexturePro(pictures[i], new Rectangle(0, 0, pictures[i].Width, pictures[i].Height), new Rectangle(i % 16 * 80, i / 16 * 80, 80, 80), default, 0f, Color.White);
    Raylib.DrawText("minimal window", 20, 20, 20, Color.White);
    Raylib.EndDrawing();
    if (++frames == 1)
        Console.WriteLine("First frame shown");
}
foreach (var picture in pictures)
    Raylib.UnloadTexture(picture);
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
return 0;
