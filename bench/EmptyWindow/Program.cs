using Raylib_cs;

// The yardstick for the game window's costs: the same size, flags and log level as the game's
// window, the same 30 frames a second as a match, and nothing drawn but a cleared screen.
// With EMPTYWINDOW_DRAWS=1 it also draws a rectangle, a circle and a line of text a frame: what
// any window that draws at all pays the graphics driver (shaders compiled, their code mapped),
// set apart from what the game itself costs.
const int width = 1280, height = 720;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "EmptyWindow");
Raylib.SetTargetFPS(30);
var draws = Environment.GetEnvironmentVariable("EMPTYWINDOW_DRAWS") == "1";
var first = true;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(27, 34, 41, 255));
    if (draws)
    {
        Raylib.DrawRectangle(490, 300, 300, 120, new Color(255, 202, 40, 255));
        Raylib.DrawCircle(640, 220, 40, new Color(229, 57, 53, 255));
        Raylib.DrawText("EmptyWindow", 520, 340, 40, new Color(33, 33, 33, 255));
    }
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.Out.WriteLine("first frame");
        Console.Out.Flush();
    }
}
Raylib.CloseWindow();
