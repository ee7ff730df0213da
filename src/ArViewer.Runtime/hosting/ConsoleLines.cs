using System.Text;

namespace ArViewer.Runtime;

/// <summary>
/// The one writer of the program's console lines. A line and its end are encoded first and go out
/// in a single write, under one lock for both streams: lines of different threads never mix, the
/// two streams keep the order the lines were written in, and a line reaches a terminal or pipe
/// whole even when a library or another program writes there too (the console's own writer sends
/// a long line in pieces of 256 characters). A host that owns the process's console hands its
/// streams to <see cref="Use"/>; until then the lines go to <see cref="Console.Out"/> and
/// <see cref="Console.Error"/>, one write call each. A console that is gone (a closed pipe) is
/// ignored. Any thread.
/// </summary>
public static class ConsoleLines
{
    private static readonly object Gate = new();
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static Stream? _out, _error;

    /// <summary>Writes the lines from now on straight to these streams (unbuffered ones: each write is one system call).</summary>
    public static void Use(Stream output, Stream error)
    {
        lock (Gate)
        {
            _out = output;
            _error = error;
        }
    }

    /// <summary>A line on stdout.</summary>
    public static void Out(string line) => Write(line, error: false);

    /// <summary>A line on stderr.</summary>
    public static void Error(string line) => Write(line, error: true);

    private static void Write(string line, bool error)
    {
        lock (Gate)
        {
            try
            {
                if ((error ? _error : _out) is { } stream)
                {
                    byte[] bytes = new byte[Utf8.GetMaxByteCount(line.Length + 1)];
                    int length = Utf8.GetBytes(line, bytes);
                    bytes[length++] = (byte)'\n';
                    stream.Write(bytes, 0, length);
                    stream.Flush();
                }
                else
                {
                    var writer = error ? Console.Error : Console.Out;
                    writer.Write(line + "\n");
                    writer.Flush();
                }
            }
            catch (IOException)
            {
                // Nobody reads the console any more; the log file still has the line.
            }
        }
    }
}
