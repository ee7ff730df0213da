using System.Text.Json.Nodes;
using ArViewer.ProjectService;
using ArViewer.ProjectService.Demo;
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

/// <summary>
/// A demo model with a video plane opened in the 3D viewer of the real program: the frame is drawn
/// lit, and the video served on loopback moves between two grabs, upright.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class VideoPlaneTests(DisplayFixture display) : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private ProjectServiceHost? _service;

    public async Task InitializeAsync()
    {
        if (DisplayFixture.FindOnPath("ffmpeg") == null)
        {
            if (DisplayFixture.RequireAll) throw new InvalidOperationException("the video window test needs ffmpeg");
            return;
        }
        _service = await ProjectServiceHost.StartAsync(new ServiceOptions { MediaCacheFolder = _folder.File("media") });
    }

    [SkippableFact]
    public async Task The_video_on_the_framed_picture_moves_between_two_grabs()
    {
        string shown = display.Require();
        Skip.If(_service == null, "the video window test needs ffmpeg (apt-get install ffmpeg)");
        using var http = new HttpClient();
        var record = JsonNode.Parse(await http.GetStringAsync($"{_service!.BaseAddress}/api/project/{DemoContent.PictureCode}"))!["project"]!;
        var model = _folder.File("picture.gltf");
        await File.WriteAllTextAsync(model, await http.GetStringAsync(_service.BaseAddress + record["gltf"]!.GetValue<string>()));
        File.WriteAllText(_folder.File("script.json"), new JsonArray
        {
            // Late enough that import, upload and the decoder's start are over on a loaded machine too.
            new JsonObject { ["frame"] = 300, ["screenshot"] = _folder.File("a.png") },
            new JsonObject { ["frame"] = 380, ["screenshot"] = _folder.File("b.png") },
        }.ToJsonString());

        var result = await Task.Run(() => DesktopProgram.Run(
            ["--open", model, "--frames", "380", "--script", _folder.File("script.json"), "--data", _folder.File("data")], shown));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");

        var a = Picture.Load(_folder.File("a.png"));
        var b = Picture.Load(_folder.File("b.png"));
        // The video plane sits in the middle of the framed picture.
        var plane = new Rect(170, 420, 200, 110);
        int changed = a.Pixels(plane).Zip(b.Pixels(plane)).Count(p => Picture.Distance(p.First, p.Second) > 40);
        Assert.True(changed > 2000, $"only {changed} pixels of the video plane changed between the grabs");
        // Outside the plane nothing moves: the model stands still.
        var above = new Rect(0, 100, 540, 200);
        Assert.Equal(0, a.Pixels(above).Zip(b.Pixels(above)).Count(p => Picture.Distance(p.First, p.Second) > 40));
        // The frame around it is wood, lit: more than one shade of brown. Its grain is squeezed
        // across the thin bar, so filtered it spans some 30 of the texture's 45 red levels.
        var frame = b.Pixels(new Rect(115, 366, 310, 16)).Where(c => c.R > c.B + 30).Select(c => c.R).ToList();
        Assert.True(frame.Count > 1000 && frame.Max() - frame.Min() > 20, $"the frame is not drawn lit (red {frame.DefaultIfEmpty().Min()} to {frame.DefaultIfEmpty().Max()})");
        // Upright: the source's dark time stamp box is at its top left, its red bar runs down the left.
        double topLeft = b.Pixels(new Rect(153, 410, 36, 24)).Average(c => c.R), bottomLeft = b.Pixels(new Rect(153, 515, 36, 24)).Average(c => c.R);
        Assert.True(topLeft < bottomLeft - 60, $"the video is upside down (red {topLeft:F0} at the top left, {bottomLeft:F0} at the bottom left)");
        // The test picture's colour bars run red to cyan from left to right, as in the source: not mirrored.
        var row = 470;
        Assert.True(b[160, row].R > 150 && b[160, row].B < 100, $"left bar is {b[160, row]}");
        Assert.True(b[380, row].B > 150 && b[380, row].R < 100, $"right bar is {b[380, row]}");
    }

    public async Task DisposeAsync()
    {
        if (_service != null) await _service.DisposeAsync();
        _folder.Dispose();
    }
}
