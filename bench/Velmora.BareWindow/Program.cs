using Raylib_cs;

// The yardstick for start-up time: a bare Raylib-cs window that draws one frame, then closes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkGreen);
Raylib.EndDrawing();
Console.WriteLine("first frame shown");
Console.Out.Flush();
Raylib.CloseWindow();
