/*
 * Checks how LogSink spreads each line over a file, the console writers and a bounded list in
 * memory. The tests write through a real temporary file and StringWriters, then compare what each
 * of them received. A sink is disposed before its file or console text is read back, and the file
 * or folder is removed in a finally block.
 */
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
        try
        {
            string text = new string('x', 5000);
            // Info text is expected in the second argument's writer; the disk-full test below
            // finds its Error lines in the third's.
            using (var sink = new LogSink(file, console, new StringWriter())) sink.Write(LogLevel.Info, text);
            Assert.Contains(text, File.ReadAllText(file));
            var shown = console.ToString();
            Assert.DoesNotContain(text, shown);
            Assert.Contains("characters; whole in the log file", shown);
            Assert.True(shown.Length < 2200, "the console line is cut short");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Memory_keeps_the_recent_lines_while_the_file_keeps_all()
    {
        var file = Path.Combine(Path.GetTempPath(), "arviewer-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            // A third of the character limit, rounded down: three such texts fit together, a
            // fourth does not.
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
                // Four thirds of the limit in one text: all older lines go, and the text itself
                // stays.
                sink.Write(LogLevel.Error, big + big + big + big);
                Assert.Equal([big + big + big + big], sink.Texts);
            }
            var written = File.ReadAllLines(file);
            // The first 5 are the loop's surplus lines; the second 5 are the four big texts and
            // the oversized one, each a single line.
            Assert.Equal(LogSink.MemoryLines + 5 + 5, written.Length);
            Assert.EndsWith(" line 0", written[0]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [SkippableFact]
    public void A_log_file_that_cannot_take_a_line_is_said_once_and_the_lines_go_on()
    {
        // The device exists on Linux; elsewhere the test is reported as skipped, not passed.
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full");
        var folder = Directory.CreateTempSubdirectory("arviewer-log-");
        string file = Path.Combine(folder.FullName, "full.log");
        // Every write fails with "No space left on device", as on a full disk.
        File.CreateSymbolicLink(file, "/dev/full");
        var console = new StringWriter();
        try
        {
            using (var sink = new LogSink(file, new StringWriter(), console))
            {
                for (int i = 0; i < 5; i++) sink.Write(LogLevel.Error, "line " + i);
                Assert.Equal(["line 0", $"Log file {file} cannot be written (No space left on device); this run's log goes on on the console only", "line 1", "line 2", "line 3", "line 4"], sink.Texts);
            }
            var said = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Five lines and one notice make six.
            Assert.Equal(6, said.Length);
            Assert.Single(said, l => l.Contains("cannot be written", StringComparison.Ordinal));
            Assert.EndsWith("ERROR line 4", said[^1]);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
