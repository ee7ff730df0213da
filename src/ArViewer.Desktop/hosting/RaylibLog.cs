using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>
/// Where Raylib's trace lines go: in an ordinary run its warnings and errors go to the log file
/// only (a font glyph larger than its atlas cell, a sound device that would not open), so the
/// console holds the program's own lines; with <c>--verbose</c> Raylib prints everything itself,
/// as it would by default. Main thread, before the window opens.
/// </summary>
internal static unsafe class RaylibLog
{
    public static void Configure(bool verbose)
    {
        if (verbose)
        {
            R.SetTraceLogLevel(RL.TraceLogLevel.Info);
            return;
        }
        R.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        R.SetTraceLogCallback(&ToLogFile);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ToLogFile(int level, sbyte* text, sbyte* args)
    {
        string line = RL.Logging.GetLogMessage((nint)text, (nint)args);
        var kind = (RL.TraceLogLevel)level;
        Log.Sink.WriteQuietly(kind >= RL.TraceLogLevel.Error ? LogLevel.Error : LogLevel.Info, $"Raylib {kind.ToString().ToLowerInvariant()}: {line}");
    }
}
