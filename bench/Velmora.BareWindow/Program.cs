using Raylib_cs;

// The yardstick: a bare Raylib-cs window. By default it draws one frame and closes (start-up time);
// with --idle it redraws a still frame at 60 frames a second until it is closed or signalled (idle CPU).
var idle = args.Contains("--idle");
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare");
if (idle)
    Raylib.SetTargetFPS(60);
var first = true;
do
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkGreen);
    Raylib.EndDrawing();
    if (first)
    {
        Console.WriteLine("first frame shown");
        Console.Out.Flush();
        first = false;
    }
}
while (idle && !Raylib.WindowShouldClose());
Raylib.CloseWindow();
