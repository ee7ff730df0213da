/*
 * Drives VideoPlayer in a headless host with a real ffmpeg process and checks the pictures, the
 * errors and the end of that process. The playing tests make a short clip, set the target and
 * options before the Url, and step frames until enough pictures have come. The refusal tests need
 * no ffmpeg and expect an error, one log line and the placeholder picture. ExitsSoon and
 * AssertPlaceholder hold the checks that the tests share.
 */
using System.Diagnostics;
using ArViewer.Runtime;
using ArViewer.Tests.Storage;
using Xunit;

namespace ArViewer.Tests.Media;

public class VideoPlayerTests
{
    /// <summary>
    /// A limit in real time, since ffmpeg runs as a separate process and does not follow the host's
    /// frame clock.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public void A_video_served_over_http_plays_into_its_render_texture_and_stops_with_its_object()
    {
        using var folder = new TempFolder();
        MediaFiles.Video(folder.Path);
        using var server = FileServer.Start(folder.Path);
        using var host = new HeadlessHost();
        var screen = new SceneObject("Screen");
        var target = new RenderTexture(64, 48);
        var player = screen.AddComponent<VideoPlayer>();
        player.TargetTexture = target;
        player.IsLooping = true;
        player.Url = server.Url("clip.mp4");

        Assert.True(host.StepUntilReal(() => player.FramesShown >= 3, Patience), player.Error ?? "no frames");
        var first = target.ReadPixels();
        int shown = player.FramesShown;
        // The test picture moves, so after three more frames the target must differ from the first
        // copy; equal pixels would mean the texture is no longer being written.
        Assert.True(host.StepUntilReal(() => player.FramesShown >= shown + 3, Patience));
        var later = target.ReadPixels();

        Assert.Contains(first, b => b != 0);
        Assert.NotEqual(first, later);
        // The id is read while the player still lives, because it is needed after the object is
        // gone.
        int pid = player.ProcessId!.Value;
        Component.Destroy(screen);
        // Destroy is carried out by the frame, so the process is looked for only after this step.
        host.Step();
        Assert.True(ExitsSoon(pid), "ffmpeg still runs after its player was destroyed");
    }

    [SkippableFact]
    public void A_local_file_loops_into_the_renderers_material_at_the_decode_size()
    {
        using var folder = new TempFolder();
        var clip = MediaFiles.Video(folder.Path);
        using var host = new HeadlessHost();
        var plane = new SceneObject("Plane");
        // This 1920 × 1080 texture is there to be replaced: without a TargetTexture the player
        // puts its own 80 × 60 texture into the material.
        var material = new Material(Shader.Find(Shader.UnlitName)!) { MainTexture = new RenderTexture(1920, 1080) };
        plane.AddComponent<MeshRenderer>().Material = material;
        var player = plane.AddComponent<VideoPlayer>();
        (player.DecodeWidth, player.DecodeHeight) = (80, 60);
        player.IsLooping = true;
        player.Url = clip;

        // The clip has 25 frames; more than that means ffmpeg started it again.
        Assert.True(host.StepUntilReal(() => player.FramesDecoded > 30, Patience), player.Error ?? "no frames");

        var texture = Assert.IsType<RenderTexture>(material.MainTexture);
        Assert.Same(player.Texture, texture);
        Assert.Equal((80, 60), (texture.Width, texture.Height));
        Assert.True(player.IsPlaying);
        int pid = player.ProcessId!.Value;
        // No frame is stepped after this, so disabling alone has to end the process.
        player.Enabled = false;
        Assert.True(ExitsSoon(pid), "ffmpeg still runs after its player was disabled");
    }

    /// <summary>
    /// Several of these, such as concat, pipe and data, are forms that ffmpeg itself can open, so
    /// the player has to turn them down before it starts a process.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/clip.mp4")]
    [InlineData("rtmp://127.0.0.1/live")]
    [InlineData("concat:/tmp/a.mp4|/tmp/b.mp4")]
    [InlineData("pipe:0")]
    [InlineData("data:video/mp4;base64,AAAA")]
    [InlineData("/no/such/folder/clip.mp4")]
    public void Sources_other_than_http_or_an_existing_local_file_are_refused_with_a_placeholder(string url)
    {
        using var host = new HeadlessHost();
        var target = new RenderTexture(32, 16);
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        player.TargetTexture = target;
        player.Url = url;

        host.Step(3);

        Assert.NotNull(player.Error);
        Assert.Null(player.ProcessId);
        // Three frames have run, so a single line also shows that the refusal is not repeated on
        // each frame.
        Assert.Single(host.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("VideoPlayer"));
        AssertPlaceholder(target);
    }

    [Fact]
    public void Without_ffmpeg_the_player_says_so_once_and_shows_a_placeholder()
    {
        using var folder = new TempFolder();
        // The file only has to exist, so that the player gets past the check for a local file and
        // on to looking for ffmpeg.
        File.WriteAllBytes(folder.File("clip.mp4"), [0, 0, 0, 0]);
        // This run looks for ffmpeg in a folder without it; the process's PATH stays as it is for the others.
        Ffmpeg.SearchPath = folder.Path;
        try
        {
            using var host = new HeadlessHost();
            var target = new RenderTexture(32, 16);
            var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
            player.TargetTexture = target;
            player.Url = folder.File("clip.mp4");

            host.Step(3);

            Assert.Contains("ffmpeg", player.Error);
            Assert.Single(host.LogSink.Lines, l => l.Text.Contains("ffmpeg is not on PATH"));
            AssertPlaceholder(target);
        }
        finally
        {
            // The search path is static, so without this reset later tests in the same process
            // would find no ffmpeg either.
            Ffmpeg.SearchPath = null;
        }
    }

    private static void AssertPlaceholder(RenderTexture target)
    {
        var pixels = target.ReadPixels();
        // Pixels are four bytes each and the first byte of each is taken. The distinct values,
        // sorted, must be exactly 96 and 128, so a blank texture or a video picture fails.
        var greys = Enumerable.Range(0, pixels.Length / 4).Select(i => pixels[i * 4]).Distinct().Order().ToArray();
        Assert.Equal([(byte)96, (byte)128], greys);
    }

    /// <summary>
    /// Polls up to 200 times with 10 ms between, about 2 s in all, because a killed process takes a
    /// moment to go. GetProcessById throws ArgumentException when the id is no longer running,
    /// which counts as exited.
    /// </summary>
    private static bool ExitsSoon(int pid)
    {
        for (int i = 0; i < 200; i++)
        {
            try
            {
                using var p = Process.GetProcessById(pid);
                if (p.HasExited) return true;
            }
            catch (ArgumentException) { return true; }
            Thread.Sleep(10);
        }
        return false;
    }
}
