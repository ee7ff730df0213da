/*
 * Each test builds a small glTF model in code, writes it to the temporary folder and passes it to
 * Open, which runs the program for a number of frames and loads the screenshot. The assertions
 * then work on pixels: how many differ from the background, how bright each half is, or on which
 * rows a colour lies. Colours are matched with tolerances, as lighting and video coding shift
 * them. Box also serves other test classes as their standard model, so a change to its size or
 * normals reaches them too.
 */
using System.Diagnostics;
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace ArViewer.WindowTests;

/// <summary>Models opened in the real program's 3D viewer (--open) and read off its screenshot.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ModelViewTests(DisplayFixture display) : IDisposable
{
    // The viewer's background colour.
    private static readonly Color32 Background = new(41, 43, 51);
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so files with the same name,
    /// such as box.gltf, do not meet.
    /// </summary>
    private readonly TempFolder _folder = new();

    [SkippableTheory]
    [InlineData(0.001f)] // a 1 mm part: the camera comes within centimetres
    [InlineData(1f)]
    [InlineData(10_000f)] // a 10 km terrain: the camera stands kilometres away
    public void Models_from_a_millimetre_to_kilometres_are_framed_and_seen(float size)
    {
        string shown = display.Require();
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("orange");
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(1, 0.5f, 0, 1);
        var node = model.UseScene("Scene").CreateNode("Box");
        node.Mesh = Box(model, material);
        // Moved three sizes along X, so the origin lies outside the box: at size 1 it spans 2.5 to
        // 3.5. A camera that simply looked at the origin would fail the check of the middle pixel.
        node.LocalTransform = new AffineTransform(new Vector3(size), null, new Vector3(size * 3, 0, 0));
        var path = GltfFiles.Write(model, _folder.File("box.gltf"));

        var shot = Open(shown, path, frames: 90, name: $"box-{size}");

        int seen = shot.All.Count(c => Picture.Distance(c, Background) > 30);
        Assert.True(seen > 20_000, $"only {seen} pixels of the {size} m box are drawn");
        Assert.True(Picture.Distance(shot[shot.Width / 2, shot.Height / 2], Background) > 30, "the box is not in the middle of the view");
    }

    [SkippableFact]
    public void A_mirrored_box_is_lit_like_its_twin()
    {
        string shown = display.Require();
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("white");
        material.InitializePBRMetallicRoughness();
        var mesh = Box(model, material);
        var root = model.UseScene("Scene").CreateNode("Pair");
        var plain = root.CreateNode("Plain");
        plain.LocalTransform = new AffineTransform(null, null, new Vector3(-0.8f, 0, 0));
        plain.Mesh = mesh;
        var mirrored = root.CreateNode("Mirrored");
        // A scale of -1 on one axis reverses the winding of the triangles. A renderer that ignored
        // this would cull the outer faces or light them from the wrong side, while the twin with
        // the same mesh stayed right.
        mirrored.LocalTransform = new AffineTransform(new Vector3(-1, 1, 1), null, new Vector3(0.8f, 0, 0));
        mirrored.Mesh = mesh;
        var path = GltfFiles.Write(model, _folder.File("pair.gltf"));

        var shot = Open(shown, path, frames: 90, name: "mirrored");

        // Averages only the pixels that stand out from the background, so the box's brightness
        // counts and not its area. With nothing drawn in that half, Average throws and the test
        // fails.
        double Light(int x0) => shot.Pixels(new Rect(x0, 0, shot.Width / 2, shot.Height)).Where(c => Picture.Distance(c, Background) > 20).Average(c => (c.R + c.G + c.B) / 3.0);
        double left = Light(0), right = Light(shot.Width / 2);
        Assert.True(Math.Abs(left - right) < 25, $"the plain box averages {left:F0}, its mirror image {right:F0}");
    }

    [SkippableFact]
    public void Plain_and_chroma_video_planes_both_show_upright()
    {
        string shown = display.Require();
        // When all tests are required the skip is off, and a missing ffmpeg makes the test fail at
        // the start of the process.
        Skip.If(DisplayFixture.FindOnPath("ffmpeg") == null && !DisplayFixture.RequireAll, "needs ffmpeg (apt-get install ffmpeg)");
        // Red on top, blue below, a green band between that the chroma key removes.
        Ffmpeg(_folder.File("clip.mp4"), "-f", "lavfi", "-i", "color=c=0x00ff00:s=320x180:r=25:d=2",
            "-vf", "drawbox=x=0:y=0:w=320:h=70:color=red:t=fill,drawbox=x=0:y=110:w=320:h=70:color=blue:t=fill",
            "-pix_fmt", "yuv420p", "-c:v", "libx264");
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("Scene").CreateNode("Screens");
        foreach (var (name, x) in new[] { ("Plain", -0.6f), ("Keyed", 0.6f) })
        {
            var plane = root.CreateNode(name);
            plane.Mesh = GltfFiles.Quad(model, name + "_mesh");
            // 0.5625 is 180 / 320, the clip's height over its width.
            plane.LocalTransform = new AffineTransform(new Vector3(1, 0.5625f, 1), null, new Vector3(x, 0, 0));
        }
        var json = GltfFiles.ToJson(model);
        // The video lists are added to the JSON after the model is built, and each gameObjectName
        // must equal the name of a node created above.
        json["videoData"] = System.Text.Json.Nodes.JsonNode.Parse($$"""[{"gameObjectName":"Plain","linkURL":"{{_folder.File("clip.mp4")}}"}]""");
        json["chromaVideoData"] = System.Text.Json.Nodes.JsonNode.Parse($$"""[{"gameObjectName":"Keyed","linkURL":"{{_folder.File("clip.mp4")}}"}]""");
        var path = _folder.File("screens.gltf");
        File.WriteAllText(path, json.ToJsonString());

        var shot = Open(shown, path, frames: 150, name: "video-planes");

        foreach (var (half, x0) in new[] { ("plain", 0), ("chroma", shot.Width / 2) })
        {
            var area = new Rect(x0, 0, shot.Width / 2, shot.Height);
            double red = MeanRow(shot, area, c => c.R > 150 && c.G < 90 && c.B < 90);
            double blue = MeanRow(shot, area, c => c.B > 150 && c.R < 90 && c.G < 90);
            // Rows count downwards from the top, so upright means that red has the smaller mean
            // row.
            Assert.True(red < blue, $"the {half} plane is upside down: red around row {red:F0}, blue around row {blue:F0}");
        }
        int green = shot.Pixels(new Rect(shot.Width / 2, 0, shot.Width / 2, shot.Height)).Count(c => c.G > 150 && c.R < 90 && c.B < 90);
        Assert.True(green < 200, $"{green} pixels of the key colour remain on the chroma plane");
    }

    /// <summary>
    /// Gives the average row of the matching pixels, looking at every second column. At least 501
    /// matches are needed, so a few stray pixels cannot decide the result and Average never gets an
    /// empty list.
    /// </summary>
    private static double MeanRow(Picture shot, Rect area, Func<Color32, bool> match)
    {
        var rows = new List<int>();
        for (int y = (int)area.Y; y < area.Y + area.Height; y++)
            for (int x = (int)area.X; x < area.X + area.Width; x += 2)
                if (match(shot[x, y])) rows.Add(y);
        Assert.True(rows.Count > 500, $"only {rows.Count} matching pixels in {area}");
        return rows.Average();
    }

    /// <summary>
    /// Runs the program to its end before loading the picture; a non-zero exit code fails the test
    /// with the program's output. The name must differ between calls in one test, or the later
    /// screenshot replaces the earlier.
    /// </summary>
    private Picture Open(string shown, string path, int frames, string name)
    {
        var png = _folder.File(name + ".png");
        var result = DesktopProgram.Run(["--open", path, "--frames", frames.ToString(), "--screenshot", png, "--data", _folder.File("data"), "--service", "http://127.0.0.1:9"], shown);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        return Picture.Load(png);
    }

    /// <summary>A unit cube with a face per side (own normals), centred on the origin.</summary>
    internal static SharpGLTF.Schema2.Mesh Box(ModelRoot model, SharpGLTF.Schema2.Material material)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<uint>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Two axes spanning the face: u is one that is not parallel to the normal, v is
            // perpendicular to both. For n = +X, u is +Y and v is +Z, and the corner (-1, -1)
            // lands at (0.5, -0.5, -0.5).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Taken before the four corners are added, so the face's indices point at its own
            // vertices: 0, 4, 8 and so on. Corners are not shared between faces, because each
            // needs its face's normal; that makes 24 vertices.
            uint start = (uint)positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add((n + a * u + b * v) * 0.5f);
                normals.Add(n);
            }
            // Counter-clockwise seen from outside.
            indices.AddRange(Vector3.Dot(Vector3.Cross(u, v), n) > 0 ? [start, start + 1, start + 2, start, start + 2, start + 3] : [start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        var mesh = model.CreateMesh("box");
        var p = GltfFiles.AddPrimitive(model, mesh, positions.ToArray(), indices.ToArray(), material);
        // Normals pair with positions by index, which is why the loop adds one of each per corner.
        p.SetVertexAccessor("NORMAL", GltfFiles.Vec3(model, normals.ToArray()));
        return mesh;
    }

    /// <summary>
    /// Puts the common switches first and the output file last, where ffmpeg expects it. -y
    /// overwrites without asking and -nostdin keeps it from waiting for input.
    /// </summary>
    private static void Ffmpeg(string output, params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" }.Concat(args).Append(output)) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Reading starts before the wait, so a long error text cannot fill the pipe and stall
        // ffmpeg.
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "ffmpeg did not finish");
        Assert.True(process.ExitCode == 0, "ffmpeg failed: " + errors.Result);
    }

    public void Dispose() => _folder.Dispose();
}
