using Raylib_cs;

namespace ArViewer.Benchmarks;

/// <summary>
/// The anchor for start-up and memory: a Raylib-cs window of the app's size and flags that only
/// clears the screen, for a number of frames at 60 per second.
/// </summary>
internal static class BareWindow
{
    public const string FirstFrameLine = "First frame shown";

    public static int Run(string[] args)
    {
        int frames = int.Parse(Probes.Option(args, "--frames", "1"));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "bare window");
        Raylib.SetTargetFPS(60);
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            if (i == 0) Console.WriteLine(FirstFrameLine);
        }
        Console.WriteLine("bare window stopping");
        Raylib.CloseWindow();
        return 0;
    }
}
