using Raylib_cs;

// A window of the game's size that draws one cleared frame, says so as the game does, and closes.
const int Width = 800;
const int Height = 600;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "CoinToss bare window");
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
Console.WriteLine("First frame drawn");
Console.Out.Flush();
Raylib.CloseWindow();
