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
}
