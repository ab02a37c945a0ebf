using Raylib_cs;

namespace Meadowkin.Bench.Startup;

/// <summary>The baseline process: an empty window that draws one frame and closes.</summary>
public static class EmptyWindow
{
    public const string Argument = "empty-window";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "empty");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }
}
