/*
 * Checks which media addresses a model may use and how the extras build treats the ones it
 * refuses. The first test calls MediaSource.Confine alone; the other two load a plain model, point
 * the loader at a file of extras and call LoadData, then inspect the players, sources and log
 * lines it leaves. A refused or surplus video keeps its player object but does not play.
 */
using ArViewer.App.Model;
using ArViewer.Runtime;
using ArViewer.Tests.Media;
using Xunit;

namespace ArViewer.Tests.Model;

/// <summary>Where a model's videos and sounds may come from, and how many of its videos decode at once.</summary>
public class MediaSourceTests
{
    /// <summary>
    /// "{folder}" is replaced by a temporary folder's path in both columns, and a null expectation
    /// means refusal. For example, "media/../clip.mp4" is resolved first and accepted because it
    /// ends inside the folder, while "../clip.mp4" ends outside and is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a.mp4", "https://example.org/a.mp4")]
    [InlineData("http://127.0.0.1:8080/v?x=1", "http://127.0.0.1:8080/v?x=1")]
    [InlineData("clip.mp4", "{folder}/clip.mp4")] // relative: from the model's folder, not the working folder
    [InlineData("media/../clip.mp4", "{folder}/clip.mp4")]
    [InlineData("file://{folder}/media/clip.mp4", "{folder}/media/clip.mp4")]
    [InlineData("{folder}/clip.mp4", "{folder}/clip.mp4")]
    [InlineData("../clip.mp4", null)]
    [InlineData("/etc/hosts", null)]
    [InlineData("file:///etc/hosts", null)]
    [InlineData("{folder}-other/clip.mp4", null)] // a sibling folder that shares the name's start
    [InlineData("concat:a.mp4|b.mp4", null)]
    [InlineData("ftp://example.org/a.mp4", null)]
    [InlineData("", null)]
    public void Sources_are_web_addresses_or_files_inside_the_model_folder(string address, string? expected)
    {
        using var folder = new Storage.TempFolder();
        string Fill(string s) => s.Replace("{folder}", folder.Path);

        var confined = MediaSource.Confine(Fill(address), folder.Path, out var refusal);

        Assert.Equal(expected == null ? null : Fill(expected), confined);
        // The reason is empty exactly when the address is accepted, so callers can rely on either
        // result.
        Assert.Equal(expected == null, refusal.Length > 0);
    }

    [Fact]
    public void At_most_four_videos_of_a_model_decode_the_rest_show_a_still_picture()
    {
        using var s = new ModelScene();
        var names = Enumerable.Range(1, 6).Select(i => "Screen" + i).ToArray();
        // Five planes come from videoData and the sixth from chromaVideoData, which shows that
        // both lists share one limit.
        var entries = string.Join(",", names.Take(5).Select(n => $$"""{"gameObjectName":"{{n}}","linkURL":"http://127.0.0.1:9/{{n}}.mp4"}"""));
        s.LoadThenPointAt($$"""
            {"videoData":[{{entries}}],
             "chromaVideoData":[{"gameObjectName":"Screen6","linkURL":"http://127.0.0.1:9/k.mp4"}]}
            """, names);

        s.Loader.LoadData(s.Parent);

        var players = names.Select(n => s.Parent.GetComponentsInChildren<VideoPlayer>().Single(p => p.Name == n)).ToArray();
        // Entries are served in order: the first four play, and 6 - 4 = 2 are left, the number in
        // the log line below.
        Assert.Equal([true, true, true, true, false, false], players.Select(p => p.PlayOnAwake && p.Url != null));
        Assert.All(players.Skip(4), p =>
        {
            // The still picture is compared pixel by pixel with a freshly drawn placeholder of the
            // same size.
            var picture = ((RenderTexture)p.SceneObject.GetComponent<MeshRenderer>()!.Material!.MainTexture!).ReadPixels();
            Assert.Equal(VideoPlaceholder.Draw(1920, 1080), picture);
        });
        Assert.Single(s.Log, l => l == "Video: 2 more video planes of this model show a still picture; at most 4 videos play at once");
    }

    [SkippableFact]
    public void Media_outside_the_model_folder_never_play_and_relative_ones_come_from_it()
    {
        using var s = new ModelScene();
        var mp3 = MediaFiles.Sine(s.Folder);
        // The model's folder is itself created in the temp folder, so this path lies right beside
        // it.
        var outside = Path.Combine(Path.GetTempPath(), "outside.mp4");
        s.LoadThenPointAt($$"""
            {"videoData":[{"gameObjectName":"Near","linkURL":"clip.mp4"},{"gameObjectName":"Far","linkURL":"{{outside}}"}],
             "audioData":[{"linkURL":"/etc/hosts"},{"linkURL":"{{Path.GetFileName(mp3)}}"}]}
            """, ["Near", "Far"]);

        s.Loader.LoadData(s.Parent);

        var players = s.Parent.GetComponentsInChildren<VideoPlayer>().ToDictionary(p => p.Name);
        // No clip.mp4 was written here: the address is judged by its path, not by whether the file
        // exists.
        Assert.Equal(Path.Combine(s.Folder, "clip.mp4"), players["Near"].Url);
        Assert.Null(players["Far"].Url);
        Assert.Contains(s.Log, l => l == $"Video '{outside}' refused: it lies outside the model's folder");
        var root = s.Parent.Transform.GetChild(0).SceneObject;
        // Audio starts some time after LoadData returns, so the host is stepped against the real
        // clock.
        Assert.True(s.Host.StepUntilReal(() => root.GetComponents<AudioSource>().Any(a => a.IsPlaying), TimeSpan.FromSeconds(20)));
        Assert.Single(root.GetComponents<AudioSource>(), a => a.Clip != null);
        Assert.Contains(s.Log, l => l == "Audio '/etc/hosts' refused: it lies outside the model's folder");
    }
}
