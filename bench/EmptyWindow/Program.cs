using Raylib_cs;

// The start-up floor: a Raylib-cs window opened as the game opens its own (portrait, resizable,
// then sized to about 90 % of the monitor height) that shows one frame of a single full-window
// textured quad drawn with Raylib's default shader, then closes. The start-up bench times this
// against the published game to see what the game adds to a window that draws a picture.
// With --loop it keeps showing the quad at 60 frames a second with vsync, as the game's default
// pacing does, until the window is closed: the floor of the CPU bench.
bool loop = args.Contains("--loop");
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (loop ? ConfigFlags.VSyncHint : 0));
Raylib.InitWindow(330, 618, "One quad");
if (!Raylib.IsWindowReady()) return 1;
int monitor = Raylib.GetCurrentMonitor();
int height = (int)MathF.Round(Raylib.GetMonitorHeight(monitor) * 0.9f);
if (height > 0) Raylib.SetWindowSize((int)MathF.Round(height * 660f / 1236f), height);
// A picture the size of the game's console frame.
var image = Raylib.GenImageChecked(640, 1000, 8, 8, Color.Gold, Color.DarkGray);
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
if (loop) Raylib.SetTargetFPS(60);
do
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
        new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), default, 0, Color.White);
    Raylib.EndDrawing();
}
while (loop && !Raylib.WindowShouldClose());
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
return 0;
