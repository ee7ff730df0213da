using System.Diagnostics;
using Raylib_cs;

namespace ArViewer.Benchmarks;

/// <summary>
/// The anchor for start-up, memory and frame time: a Raylib-cs window of the app's size and flags
/// that only clears the screen, for a number of frames at 60 per second (<c>--uncapped</c>: as
/// fast as it goes, printing its frame times after <c>--warm</c> frames).
/// </summary>
internal static class BareWindow
{
    public const string FirstFrameLine = "First frame shown";

    public static int Run(string[] args)
    {
        int frames = int.Parse(Probes.Option(args, "--frames", "1"));
        int warm = int.Parse(Probes.Option(args, "--warm", "0"));
        bool uncapped = args.Contains("--uncapped");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "bare window");
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        var times = new List<double>(frames);
        var process = Process.GetCurrentProcess();
        var work = TimeSpan.Zero;
        for (int i = 0; i < warm + frames && !Raylib.WindowShouldClose(); i++)
        {
            if (i == warm) work = process.TotalProcessorTime;
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            if (i >= warm) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (i == 0) Console.WriteLine(FirstFrameLine);
        }
        process.Refresh();
        double workMs = (process.TotalProcessorTime - work).TotalMilliseconds / Math.Max(1, times.Count);
        Console.WriteLine("bare window stopping");
        Raylib.CloseWindow();
        if (uncapped) Console.WriteLine($"RESULT {FrameStats.Of(times).Fields("")} work={workMs:0.00}");
        return 0;
    }
}
