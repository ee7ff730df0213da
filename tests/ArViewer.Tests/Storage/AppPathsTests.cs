/*
 * Checks how the data, cache and asset folders are chosen and then published to the program. Two
 * tests call AppFolders.Resolve with a made-up environment, so the expected paths can be plain
 * literals. The last one goes through the static AppPaths, whose state outlives a test and so has
 * to be reset at its end.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Storage;

public class AppPathsTests
{
    /// <summary>
    /// A name missing from the list makes FirstOrDefault return the default tuple, whose Value is
    /// null, just as an unset variable reads.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData("/xdg/data", "/xdg/cache", "/xdg/data/ArViewer", "/xdg/cache/ArViewer")]
    [InlineData("/xdg/data/", "/xdg/cache//", "/xdg/data/ArViewer", "/xdg/cache/ArViewer")]
    [InlineData(null, null, "/home/u/.local/share/ArViewer", "/home/u/.cache/ArViewer")]
    [InlineData("", "", "/home/u/.local/share/ArViewer", "/home/u/.cache/ArViewer")]
    [InlineData("relative/data", "relative/cache", "/home/u/.local/share/ArViewer", "/home/u/.cache/ArViewer")]
    public void Default_folders_follow_the_xdg_variables(string? dataHome, string? cacheHome, string data, string cache)
    {
        // A null, empty or relative XDG value falls back to the folders under HOME; trailing
        // slashes are trimmed, so "/xdg/cache//" gives "/xdg/cache/ArViewer".
        var folders = AppFolders.Resolve(environment: Env(("HOME", "/home/u"), ("XDG_DATA_HOME", dataHome!), ("XDG_CACHE_HOME", cacheHome!)));

        Assert.Equal(data, folders.Data);
        Assert.Equal(cache, folders.Cache);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), folders.Assets);
    }

    [Theory]
    [InlineData("/runs/one", "/runs/one", "/runs/one/cache")]
    [InlineData("/runs/two/", "/runs/two", "/runs/two/cache")]
    public void A_data_directory_holds_the_data_and_the_cache_below_it(string dir, string data, string cache)
    {
        // The XDG variable is set on purpose: an explicit directory must win over it.
        var folders = AppFolders.Resolve(dir, "/opt/app/assets/", Env(("XDG_DATA_HOME", "/ignored")));

        Assert.Equal(new AppFolders(data, cache, "/opt/app/assets"), folders);
    }

    [Fact]
    public void Configure_creates_the_folders_and_publishes_them()
    {
        using var temp = new TempFolder();
        try
        {
            AppPaths.Configure(Path.Combine(temp.Path, "run") + "/");

            Assert.Equal(Path.Combine(temp.Path, "run"), AppPaths.DataPath);
            Assert.Equal(Path.Combine(temp.Path, "run", "cache"), AppPaths.CachePath);
            Assert.True(Directory.Exists(AppPaths.DataPath));
            Assert.True(Directory.Exists(AppPaths.CachePath));

            Preferences.SetInt("welcome", 1);
            Preferences.Save();
            Assert.True(File.Exists(AppPaths.DataPath + "/preferences.json"));
        }
        finally
        {
            // Runs even when an assertion fails, so a later test does not inherit a path into the
            // deleted temporary folder.
            AppPaths.Reset();
        }
        Assert.Throws<InvalidOperationException>(() => AppPaths.DataPath);
    }
}
