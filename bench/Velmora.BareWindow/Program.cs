using Raylib_cs;

// The yardstick: a bare Raylib-cs window. By default it draws one frame and closes (start-up time);
// with --idle it redraws a still frame at 60 frames a second until it is closed or signalled (idle CPU).
// Its window flags are the game's under a software renderer; --msaa adds 4x multisampling, as the
// game had everywhere before it became a setting.
var idle = args.Contains("--idle");
var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint;
if (args.Contains("--msaa"))
    flags |= ConfigFlags.Msaa4xHint;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(flags);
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
