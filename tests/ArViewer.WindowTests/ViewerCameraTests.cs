using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace ArViewer.WindowTests;

/// <summary>
/// The viewer's camera options seen on screen: a model with a red marker on +X, a green one on +Y
/// and a blue one on +Z (grey ones on the negative axes keep its centre at the origin), viewed from
/// orbits, and where each marker lands relative to the middle of the picture.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ViewerCameraTests(DisplayFixture display) : IDisposable
{
    private const int Width = 320, Height = 240;
    private readonly TempFolder _folder = new();

    public static TheoryData<string, string, string?, string, string, string> Orbits => new()
    {
        // scene, --camera-orbit, --camera-target, where red (+X), green (+Y) and blue (+Z) appear
        { "viewer", "0deg 90deg 5m", null, "right", "above", "middle" }, // from +Z
        { "viewer", "90deg 90deg 5m", null, "middle", "above", "left" }, // from +X: +Z is to the left
        { "viewer", "180deg 90deg 5m", null, "left", "above", "hidden" }, // from -Z: the grey -Z marker hides +Z
        { "viewer", "-90deg 90deg 5m", null, "hidden", "above", "right" }, // from -X
        { "viewer", "45deg 90deg 5m", null, "right", "above", "left" },
        { "viewer", "0deg 0deg 5m", null, "right", "middle", "below" }, // from straight above, +Z nearer the bottom
        { "viewer", "0deg 180deg 5m", null, "right", "hidden", "above" }, // from straight below
        { "viewer", "180deg -90deg 5m", null, "right", "above", "middle" }, // φ past the pole: back on +Z, still upright
        { "viewer", "1.5707963rad 1.5707963rad 500cm", null, "middle", "above", "left" },
        { "viewer", "0deg 90deg 5m", "1 0 0", "middle", "above left", "left" }, // looking at the red marker
        { "viewer", "0deg 90deg auto", "0 1m 0", "right below", "middle", "below" },
        { "gltf-check", "90deg 90deg 5m", null, "middle", "above", "left" },
    };

    [SkippableTheory]
    [MemberData(nameof(Orbits))]
    public void Markers_land_where_the_orbit_puts_them(string scene, string orbit, string? target, string red, string green, string blue)
    {
        string shown = display.Require();
        var args = new List<string> { "--camera-orbit", orbit };
        if (target != null) args.AddRange(["--camera-target", target]);

        var shot = Open(shown, scene, args, "orbit");

        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        foreach (var (marker, expected) in new[] { ("red", red), ("green", green), ("blue", blue) })
        {
            var at = Centroid(shot, marker, expected != "hidden");
            Assert.True(Where(at) == expected, $"{orbit}: the {marker} marker is {Where(at)} ({at.X:F0}, {at.Y:F0} from the middle), expected {expected}");
        }
    }

    [SkippableTheory]
    // --camera-orbit, --field-of-view, the red marker's distance right of the middle in pixels:
    // a unit away at depth r, (height / 2) / tan(fov / 2) / r
    [InlineData("0deg 90deg 5m", "45deg", 57.9)]
    [InlineData("0deg 90deg 10m", "45deg", 29.0)]
    [InlineData("0deg 90deg 5m", "30deg", 89.6)]
    [InlineData("0deg 90deg 5m", "0.7853982rad", 57.9)]
    public void Radius_and_field_of_view_scale_the_picture_as_a_pinhole_does(string orbit, string fieldOfView, double pixels)
    {
        string shown = display.Require();

        var shot = Open(shown, "viewer", ["--camera-orbit", orbit, "--field-of-view", fieldOfView], "scale");

        var red = Centroid(shot, "red");
        Assert.True(Math.Abs(red.X - pixels) < 4 && Math.Abs(red.Y) < 3, $"the red marker is at ({red.X:F1}, {red.Y:F1}) from the middle, expected ({pixels}, 0)");
    }

    [SkippableTheory]
    [InlineData("320x240", 320, 240)]
    [InlineData("200x150", 200, 150)] // smaller than the window's usual least size
    [InlineData("641x481", 641, 481)]
    public void Size_background_and_no_ui_give_a_picture_of_the_model_alone(string size, int width, int height)
    {
        string shown = display.Require();
        var background = new Color32(0x33, 0x66, 0xCC);

        var bare = Open(shown, "viewer", ["--camera-orbit", "0 90 12m", "--background", "#3366CC", "--no-ui", "--size", size], "bare");
        var dressed = Open(shown, "viewer", ["--camera-orbit", "0 90 12m", "--background", "#3366cc", "--size", size], "dressed");

        Assert.Equal((width, height), (bare.Width, bare.Height));
        Assert.Equal((width, height), (dressed.Width, dressed.Height));
        // The markers sit within a quarter of the height of the middle; the rest is the clear colour alone.
        var around = Outside(bare, height / 4).ToList();
        int other = around.Count(c => c != background);
        Assert.True(other == 0, $"{other} of {around.Count} pixels away from the model are not the background {background}");
        Assert.True(Outside(dressed, height / 4).Count(c => c != background) > 200, "without --no-ui the hint line shows over the view");
    }

    [SkippableFact]
    public void Without_the_options_the_viewer_frames_the_model_as_before()
    {
        string shown = display.Require();

        var own = Open(shown, "viewer", [], "own");
        var same = Open(shown, "viewer", ["--camera-orbit", "auto auto auto"], "auto");

        // The viewer's own framing is the orbit's default: θ 0, φ 75°, the framing distance.
        foreach (var marker in new[] { "red", "green", "blue" })
        {
            var (a, b) = (Centroid(own, marker), Centroid(same, marker));
            Assert.True(Vector2.Distance(a, b) < 1.5f, $"the {marker} marker moved from {a} to {b}");
        }
        Assert.Equal("right", Where(Centroid(own, "red")));
    }

    private static IEnumerable<Color32> Outside(Picture shot, int reach)
    {
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (Math.Abs(x - shot.Width / 2) > reach || Math.Abs(y - shot.Height / 2) > reach) yield return shot[x, y];
    }

    // Right and up from the middle of the picture, in pixels; NaN when the marker is not seen.
    private static Vector2 Centroid(Picture shot, string marker, bool seen = true)
    {
        Func<Color32, bool> match = marker switch
        {
            "red" => c => c.R > 120 && c.G < 60 && c.B < 60,
            "green" => c => c.G > 120 && c.R < 60 && c.B < 60,
            _ => c => c.B > 120 && c.R < 60 && c.G < 60,
        };
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (match(shot[x, y])) { sx += x + 0.5; sy += y + 0.5; n++; }
        if (n == 0 && !seen) return new Vector2(float.NaN);
        Assert.True(n > 20, $"the {marker} marker is {(seen ? "not on screen" : "half hidden")} ({n} pixels)");
        return new Vector2((float)(sx / n - shot.Width / 2.0), (float)(shot.Height / 2.0 - sy / n));
    }

    private static string Where(Vector2 at)
    {
        if (float.IsNaN(at.X)) return "hidden";
        const float Near = 6;
        string vertical = at.Y > Near ? "above" : at.Y < -Near ? "below" : "";
        string horizontal = at.X > Near ? "right" : at.X < -Near ? "left" : "";
        return vertical.Length + horizontal.Length == 0 ? "middle" : $"{horizontal} {vertical}".Trim() switch
        {
            "left above" => "above left",
            "right above" => "above right",
            var w => w,
        };
    }

    private Picture Open(string shown, string scene, IEnumerable<string> options, string name)
    {
        var model = Markers(_folder.File("markers.gltf"));
        var png = _folder.File($"{name}-{Guid.NewGuid():N}.png");
        var args = new List<string> { "--open", model, "--frames", "60", "--screenshot", png, "--data", _folder.File("data"), "--service", "http://127.0.0.1:9" };
        if (scene == "gltf-check") args.AddRange(["--scene", ArViewer.Desktop.GltfCheckScene.Name]);
        if (!options.Any(o => o == "--size")) args.AddRange(["--size", $"{Width}x{Height}"]);
        if (!options.Any(o => o == "--background")) args.AddRange(["--background", "#303030"]);
        var result = DesktopProgram.Run(args.Concat(options), shown);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        return Picture.Load(png);
    }

    // Unlit cubes a fifth of a metre wide, a metre out on each axis.
    private static string Markers(string path)
    {
        if (File.Exists(path)) return path;
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Markers");
        var marks = new (string Name, Vector3 At, Vector4 Color)[]
        {
            ("+X", Vector3.UnitX, new(1, 0, 0, 1)), ("+Y", Vector3.UnitY, new(0, 1, 0, 1)), ("+Z", Vector3.UnitZ, new(0, 0, 1, 1)),
            ("-X", -Vector3.UnitX, new(0.5f, 0.5f, 0.5f, 1)), ("-Y", -Vector3.UnitY, new(0.5f, 0.5f, 0.5f, 1)), ("-Z", -Vector3.UnitZ, new(0.5f, 0.5f, 0.5f, 1)),
        };
        foreach (var (name, at, color) in marks)
        {
            var material = model.CreateMaterial(name);
            material.InitializeUnlit();
            var channel = material.FindChannel("BaseColor")!.Value;
            channel.Color = color;
            var node = scene.CreateNode(name);
            node.Mesh = ModelViewTests.Box(model, material);
            node.LocalTransform = new AffineTransform(new Vector3(0.2f), null, at);
        }
        return GltfFiles.Write(model, path);
    }

    public void Dispose() => _folder.Dispose();
}
