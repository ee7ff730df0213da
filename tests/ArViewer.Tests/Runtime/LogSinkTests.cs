using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Runtime;

public class LogSinkTests
{
    [Fact]
    public void Long_lines_are_cut_on_the_console_but_kept_whole_in_the_file_and_memory()
    {
        var file = Path.Combine(Path.GetTempPath(), "arviewer-log-" + Guid.NewGuid().ToString("N") + ".log");
        var console = new StringWriter();
        var original = Console.Out;
        Console.SetOut(console);
        try
        {
            string text = new string('x', 5000);
            using (var sink = new LogSink(file)) sink.Write(LogLevel.Info, text);
            Assert.Contains(text, File.ReadAllText(file));
            var shown = console.ToString();
            Assert.DoesNotContain(text, shown);
            Assert.Contains("characters; whole in the log file", shown);
            Assert.True(shown.Length < 2200, "the console line is cut short");
        }
        finally
        {
            Console.SetOut(original);
            File.Delete(file);
        }
    }

    [Fact]
    public void Memory_keeps_the_recent_lines_while_the_file_keeps_all()
    {
        var file = Path.Combine(Path.GetTempPath(), "arviewer-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            string big = new string('j', (int)(LogSink.MemoryCharacters / 3));
            using (var sink = new LogSink(file, console: false))
            {
                for (int i = 0; i < LogSink.MemoryLines + 5; i++) sink.Write(LogLevel.Info, "line " + i);
                Assert.Equal(LogSink.MemoryLines, sink.Texts.Count);
                Assert.Equal("line 5", sink.Texts[0]);
                Assert.Equal("line " + (LogSink.MemoryLines + 4), sink.Texts[^1]);

                // Big texts push out the older lines by their size; the newest stays even when alone it is over.
                for (int i = 0; i < 4; i++) sink.Write(LogLevel.Info, big);
                Assert.Equal(3, sink.Texts.Count(t => t == big));
                sink.Write(LogLevel.Error, big + big + big + big);
                Assert.Equal([big + big + big + big], sink.Texts);
            }
            var written = File.ReadAllLines(file);
            Assert.Equal(LogSink.MemoryLines + 5 + 5, written.Length);
            Assert.EndsWith(" line 0", written[0]);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
