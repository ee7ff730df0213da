namespace ArViewer.Runtime;

/// <summary>
/// The platform log: information and error lines to a file in the app data folder and to the
/// console. Thread-safe; the host decides where the lines go: the current engine's own sink, else
/// its context's, so a line from work that one test left running never lands in another's log.
/// </summary>
public static class Log
{
    /// <summary>The sink of the current engine, or of the run's context; setting it sets the context's.</summary>
    public static LogSink Sink
    {
        get => Engine.CurrentOrNull?.LogSink ?? (EngineContext.CurrentOrNull ?? EngineContext.Program ?? EngineContext.Current).LogSink;
        set => EngineContext.Current.LogSink = value;
    }

    public static void Info(string line) => Sink.Write(LogLevel.Info, line);

    public static void Error(string line) => Sink.Write(LogLevel.Error, line);

    public static void Exception(Exception e) => Sink.Write(LogLevel.Error, e.GetType().Name + ": " + e.Message);
}

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// Keeps the recent lines in memory (tests and the check report read them) and copies every line
/// to a file and the console. The console gets long lines (a whole glTF text, say) cut short; the
/// file keeps them whole, and so does memory while they are among the recent ones: the oldest go
/// once there are more than <see cref="MemoryLines"/> lines or <see cref="MemoryCharacters"/>
/// characters, so a long session does not keep every text it ever logged.
/// </summary>
public sealed class LogSink : IDisposable
{
    /// <summary>Longest line the console shows in full.</summary>
    public const int ConsoleLineLimit = 2000;

    /// <summary>Most lines kept in memory.</summary>
    public const int MemoryLines = 20_000;

    /// <summary>Most characters kept in memory (the newest line stays whatever its length).</summary>
    public const long MemoryCharacters = 8 << 20;

    private readonly object _gate = new();
    private readonly Queue<LogLine> _lines = new();
    private long _characters;
    private readonly string? _filePath;
    private StreamWriter? _file;
    private readonly bool _console;
    private readonly TextWriter? _consoleOut, _consoleError;
    private bool _closed;

    /// <param name="filePath">The log file, appended to; a file that cannot be opened or written
    /// is said once on the console, and the lines go on in memory and on the console.</param>
    public LogSink(string? filePath = null, bool console = true) : this(filePath, console, null, null) { }

    /// <summary>A sink whose console lines go to these writers instead of the process's console.</summary>
    public LogSink(string? filePath, TextWriter consoleOut, TextWriter consoleError) : this(filePath, true, consoleOut, consoleError) { }

    private LogSink(string? filePath, bool console, TextWriter? consoleOut, TextWriter? consoleError)
    {
        _console = console;
        _consoleOut = consoleOut;
        _consoleError = consoleError;
        if (filePath == null) return;
        _filePath = filePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            // Unbuffered underneath: the writer's own buffer goes out once per line.
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed(e);
        }
    }

    public void Write(LogLevel level, string text) => Write(level, text, _console);

    /// <summary>A line for the file and memory but never the console: other libraries' messages, kept for diagnosis.</summary>
    public void WriteQuietly(LogLevel level, string text) => Write(level, text, console: false);

    private void Write(LogLevel level, string text, bool console)
    {
        lock (_gate)
        {
            _lines.Enqueue(new LogLine(level, text));
            _characters += text.Length;
            while (_lines.Count > 1 && (_lines.Count > MemoryLines || _characters > MemoryCharacters))
                _characters -= _lines.Dequeue().Text.Length;
            string stamp = $"{DateTime.Now:HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "INFO ")} ";
            if (console)
            {
                if (level == LogLevel.Error) ToConsole(ForConsole(stamp, text), error: true);
                else ToConsole(ForConsole(stamp, text), error: false);
            }
            // Libraries may still talk while the program shuts down, after the file is closed.
            // The stamp and the text are not joined: a line may be a whole glTF text of megabytes.
            if (!_closed && _file != null)
            {
                try
                {
                    _file.Write(stamp);
                    _file.WriteLine(text);
                    _file.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    FileFailed(e);
                }
            }
        }
    }

    // A full disk or a folder gone read-only must not end the program: say it once, then keep
    // the lines in memory and on the console only. Under the lock.
    private void FileFailed(Exception e)
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        string text = $"Log file {_filePath} cannot be written ({StorageFailure.Reason(e)}); this run's log goes on on the console only";
        _lines.Enqueue(new LogLine(LogLevel.Error, text));
        _characters += text.Length;
        ToConsole($"{DateTime.Now:HH:mm:ss.fff} ERROR {text}", error: true);
    }

    private void ToConsole(string line, bool error)
    {
        if ((error ? _consoleError : _consoleOut) is { } writer) writer.Write(line + "\n");
        else if (error) ConsoleLines.Error(line);
        else ConsoleLines.Out(line);
    }

    private string ForConsole(string stamp, string text)
    {
        int length = stamp.Length + text.Length;
        return length <= ConsoleLineLimit ? stamp + text
            : string.Concat(stamp, text.AsSpan(0, ConsoleLineLimit - stamp.Length)) + $"… ({length} characters{(_file != null ? "; whole in the log file" : "")})";
    }

    /// <summary>A copy of the lines so far.</summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public IReadOnlyList<string> Texts { get { lock (_gate) return _lines.Select(l => l.Text).ToArray(); } }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
