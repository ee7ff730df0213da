using System.Runtime.InteropServices;
using System.Text;
using ArViewer.Runtime;
using Microsoft.Win32.SafeHandles;

namespace ArViewer.Desktop;

/// <summary>
/// Keeps the console for the program's own lines. Native libraries (the sound system without a
/// device, graphics drivers) write straight to the process's stderr; in an ordinary run that
/// descriptor is turned into a pipe whose lines go to the log file only, while the program's own
/// error writer keeps a copy of the real stderr. With <c>--verbose</c> nothing is changed and the
/// libraries speak as they would. Linux; called once on the main thread, before the window opens.
/// </summary>
internal static class QuietConsole
{
    private const int StandardError = 2;

    /// <summary>True when the libraries' own console lines are let through.</summary>
    public static bool Verbose { get; private set; }

    public static void Start(bool verbose)
    {
        Verbose = verbose;
        // The program's lines go out whole, one write each, beside whatever the libraries write.
        var output = Console.OpenStandardOutput();
        ConsoleLines.Use(output, Console.OpenStandardError());
        if (verbose || !OperatingSystem.IsLinux()) return;
        int ownCopy = dup(StandardError);
        var ends = new int[2];
        if (ownCopy < 0) return;
        if (pipe(ends) != 0)
        {
            close(ownCopy);
            return;
        }
        var errorCopy = new FileStream(new SafeFileHandle(ownCopy, ownsHandle: true), FileAccess.Write, 1);
        ConsoleLines.Use(output, errorCopy);
        var writer = new StreamWriter(errorCopy, new UTF8Encoding(false)) { AutoFlush = true };
        Console.SetError(TextWriter.Synchronized(writer));
        // A crash report of the runtime would now go to the pipe; say it on the real stderr too.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Console.Error.WriteLine("ArViewer crashed: " + e.ExceptionObject);
        dup2(ends[1], StandardError);
        close(ends[1]);
        var reader = new Thread(() => Drain(ends[0])) { IsBackground = true, Name = "library stderr" };
        reader.Start();
    }

    private static void Drain(int fd)
    {
        using var lines = new StreamReader(new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1), Encoding.UTF8);
        try
        {
            while (lines.ReadLine() is { } line)
                if (line.Length > 0) Log.Sink.WriteQuietly(LogLevel.Info, "Library: " + line);
        }
        catch (IOException)
        {
            // the process is ending
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true)]
    private static extern int pipe(int[] fds);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
