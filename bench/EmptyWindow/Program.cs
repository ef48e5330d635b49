using Raylib_cs;

// The yardstick for the game window's costs: the same size, flags and log level as the game's
// window, the same 30 frames a second as a match, and nothing drawn but a cleared screen.
const int width = 1280, height = 720;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "EmptyWindow");
Raylib.SetTargetFPS(30);
var first = true;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(27, 34, 41, 255));
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.Out.WriteLine("first frame");
        Console.Out.Flush();
    }
}
Raylib.CloseWindow();
