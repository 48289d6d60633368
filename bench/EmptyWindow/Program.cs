using Raylib_cs;

// An empty Raylib-cs window: opened as the game opens its own (portrait, resizable, then sized to
// about 90 % of the monitor height), one cleared frame presented, closed. The start-up bench times
// this against the published game to see what the game adds to a bare window.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(330, 618, "Empty");
if (!Raylib.IsWindowReady()) return 1;
int monitor = Raylib.GetCurrentMonitor();
int height = (int)MathF.Round(Raylib.GetMonitorHeight(monitor) * 0.9f);
if (height > 0) Raylib.SetWindowSize((int)MathF.Round(height * 660f / 1236f), height);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
