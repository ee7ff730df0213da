using ArViewer.Runtime;

namespace ArViewer.Tests.Net;

/// <summary>Collects log lines for the test instead of printing them; restores the old sink.</summary>
public sealed class QuietLog : IDisposable
{
    private readonly LogSink _previous = Log.Sink;

    public QuietLog() => Log.Sink = Sink;

    public LogSink Sink { get; } = new(console: false);

    public IEnumerable<string> Errors => Sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose() => Log.Sink = _previous;
}
