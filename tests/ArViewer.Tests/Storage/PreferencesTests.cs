/*
 * Tests the key-value store behind Preferences: typed reads, saving, and recovery from a damaged
 * file. Preferences and Log.Sink are both static, so the constructor points them at a temporary
 * file and a private log, and Dispose puts them back. Calling Configure again drops what is in
 * memory, which the tests use to imitate a restart.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly LogSink _previousLog = Log.Sink;
    private readonly LogSink _log = new(console: false);

    public PreferencesTests()
    {
        Log.Sink = _log;
        // The tests write their file after this call and still see its content, so loading waits
        // until a value is first asked for.
        Preferences.Configure(PrefsFile);
    }

    private string PrefsFile => _temp.File("preferences.json");

    public void Dispose()
    {
        // The static store lets go of the path before the folder behind it is deleted.
        Preferences.Reset();
        Log.Sink = _previousLog;
        _temp.Dispose();
    }

    [Fact]
    public void Values_survive_a_save_and_a_fresh_load()
    {
        Preferences.SetInt("welcome", 1);
        Preferences.SetInt("gone", 5);
        Preferences.SetFloat("scale", 0.1f);
        Preferences.SetString("name", "Vertikális");
        Preferences.DeleteKey("gone");
        Preferences.Save();

        Preferences.Configure(PrefsFile); // forget memory; read the file again

        Assert.Equal(1, Preferences.GetInt("welcome"));
        Assert.Equal(0.1f, Preferences.GetFloat("scale"));
        Assert.Equal("Vertikális", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(9, Preferences.GetInt("gone", 9));
        // Keys keep the order in which they were set, and the deleted one leaves no trace.
        Assert.Equal("{\n  \"welcome\": 1,\n  \"scale\": 0.1,\n  \"name\": \"Vertikális\"\n}", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void Unsaved_changes_do_not_reach_the_file()
    {
        Preferences.SetInt("welcome", 1);

        // Without a Save before it, this drops the change.
        Preferences.Configure(PrefsFile);

        Assert.False(Preferences.HasKey("welcome"));
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void A_value_of_another_kind_reads_as_the_default()
    {
        // 30000000000 does not fit an int and 2.5 is not whole, so GetInt gives the default for
        // both, although 2.5 is readable as a float. An array is no supported value, so its key
        // counts as absent.
        File.WriteAllText(PrefsFile, """{"welcome":"yes","big":30000000000,"f":2.5,"list":[1]}""");

        Assert.Equal(3, Preferences.GetInt("welcome", 3));
        Assert.Equal(0, Preferences.GetInt("big"));
        Assert.Equal(0, Preferences.GetInt("f"));
        Assert.Equal(2.5f, Preferences.GetFloat("f"));
        Assert.False(Preferences.HasKey("list"));
    }

    [Theory]
    [InlineData("{\"welcome\":")]
    [InlineData("[1,2]")]
    [InlineData("\0\0\0")]
    [InlineData("""{"welcome":1,"name":"\ud800"}""")] // an escaped lone surrogate
    public void A_corrupt_file_reads_as_empty_and_is_logged(string content)
    {
        File.WriteAllText(PrefsFile, content);

        // Even in the last case, where "welcome":1 itself is readable, one bad string makes the
        // whole file count as empty.
        Assert.Equal(0, Preferences.GetInt("welcome"));
        // Saving must still work after a failed load, so the damaged file is replaced by a good
        // one.
        Preferences.SetInt("welcome", 2);
        Preferences.Save();

        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(PrefsFile));
        Preferences.Configure(PrefsFile);
        Assert.Equal(2, Preferences.GetInt("welcome"));
    }
}
