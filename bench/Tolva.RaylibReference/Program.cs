using System.Diagnostics;
using Raylib_cs;

// The least a raylib program does to show a window: open one of the game's size, present one
// frame, say so, and close. The start-up benchmark runs it beside the game as its reference.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Tolva reference");
if (!Raylib.IsWindowReady()) return 1;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
Console.WriteLine("first-frame");
Console.WriteLine($"peak-memory {Process.GetCurrentProcess().PeakWorkingSet64}");
Raylib.CloseWindow();
return 0;
