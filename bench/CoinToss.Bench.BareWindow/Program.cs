using System.Runtime.InteropServices;
using Raylib_cs;

// A window of the game's size that draws one cleared frame, says so as the game does, and closes; with --stay it
// goes on drawing cleared frames until SIGTERM, so that its memory at rest can be read beside the game's.
const int Width = 800;
const int Height = 600;
using var stop = new CancellationTokenSource();
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Cancel();
});
var stay = args.Contains("--stay");
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "CoinToss bare window");
Raylib.SetTargetFPS(60);
DrawCleared();
Console.WriteLine("First frame drawn");
Console.Out.Flush();
while (stay && !stop.IsCancellationRequested && !Raylib.WindowShouldClose())
{
    DrawCleared();
}

Raylib.CloseWindow();

static void DrawCleared()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
}
