/*
 * Measures one headless frame while 20 generated prints stand in a simulated room. Room describes
 * the surfaces and prints as JSON, Picture makes a texture for each, and Setup gives the same
 * textures to the rig and to its reference library, so that what is seen can be matched. Setup
 * also waits for the session to track before Frame is timed. The two parameters give four cases:
 * tracking on or off, looking at the prints or away.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using ArViewer.Runtime;
using BenchmarkDotNet.Attributes;

namespace ArViewer.Benchmarks;

/// <summary>
/// Per-frame cost of image tracking with 20 known prints in the room (a row on the table, rows on
/// the back wall), the device looking at them or away; against the same frame with the
/// tracked-image manager switched off. Plane detection is off throughout.
/// </summary>
[MemoryDiagnoser]
public class ImageTrackingBenchmarks
{
    private const int Pictures = 20;
    private HeadlessHost _host = null!;

    [Params(true, false)]
    public bool Tracking;

    [Params("at the prints", "away")]
    public string View = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var textures = Enumerable.Range(0, Pictures).Select(Picture).ToArray();
        // The print's number is cut from its name: "print7" gives textures[7]. The names written
        // in Room must keep a five-letter prefix followed by the index.
        var rig = ArRig.Create(ArRoom.FromJson(Room(), "http://127.0.0.1:9"), p => textures[int.Parse(p.Name[5..], CultureInfo.InvariantCulture)]);
        rig.PlaneManager.Enabled = false;
        var library = (GrowingImageLibrary)rig.TrackedImageManager.ReferenceLibrary!;
        // The 0.2 width matches the width Room gives each print.
        var jobs = textures.Select((t, i) => library.AddPicture(t, "picture " + i, 0.2f)).ToList();
        foreach (var job in jobs) job.Complete();
        rig.TrackedImageManager.Enabled = Tracking;
        var device = rig.Camera.Transform;
        device.Position = new Vector3(0, 1.5f, 0.8f);
        // The prints lie at negative Z, so a target at Z = 5 turns the device's back to them.
        ArRig.LookAt(device, View == "away" ? new Vector3(0, 1.5f, 5) : new Vector3(0, 1.1f, -2));
        _host.StepUntil(() => ArSession.State == ArSessionState.Tracking, 60);
        _host.Step(10);
        if (Tracking && View != "away" && rig.TrackedImageManager.Trackables.Count == 0)
            throw new InvalidOperationException("no print recognised: the benchmark would measure nothing");
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    // Eight prints on the table, twelve on the back wall in two rows.
    private static string Room()
    {
        var pictures = new StringBuilder();
        // Invariant formatting keeps the decimal point; a decimal comma would break the JSON
        // arrays.
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < Pictures; i++)
        {
            bool table = i < 8;
            // Table prints run from x = -0.7 to 0.7. On the wall, i = 8 to 13 run from -0.9 to 0.9
            // and i = 14 starts the upper row at -0.9 again.
            float x = table ? -0.7f + i * 0.2f : -0.9f + (i - 8) % 6 * 0.36f;
            // Prints sit just off their surface: 2 mm above the table top, 5 mm in front of the
            // wall.
            string position = table ? $"[{F(x)}, 0.752, -0.8]" : $"[{F(x)}, {F(i < 14 ? 1.3f : 1.7f)}, -1.995]";
            string rotation = table ? "[0, 0, 0]" : "[90, 0, 0]";
            pictures.Append($$"""{{(i > 0 ? "," : "")}} { "name": "print{{i}}", "kind": "picture", "width": 0.2, "position": {{position}}, "rotation": {{rotation}} }""");
        }
        return $$"""
        {
          "surfaces": [
            { "name": "floor", "kind": "floor", "polygon": [[-2, -2], [2, -2], [2, 2], [-2, 2]] },
            { "name": "wall", "kind": "wall", "position": [0, 1.25, -2], "rotation": [90, 0, 0], "polygon": [[-2, -1.25], [2, -1.25], [2, 1.25], [-2, 1.25]] },
            { "name": "table", "kind": "table", "position": [0, 0.75, -0.8], "polygon": [[-0.9, -0.3], [0.9, -0.3], [0.9, 0.3], [-0.9, 0.3]] }
          ],
          "pictures": [ {{pictures}} ]
        }
        """;
    }

    private static Texture2D Picture(int seed)
    {
        // Seeding with the index gives each print its own pattern.
        var random = new Random(seed);
        const int size = 128, cells = 12;
        var colours = Enumerable.Range(0, cells * cells).Select(_ => new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))).ToArray();
        var px = new Color32[size * size];
        // Multiplying before dividing spreads 12 cells over 128 pixels, which do not divide
        // evenly: pixel 10 is in cell 0, pixel 11 in cell 1 and pixel 127 in cell 11.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = colours[y * cells / size * cells + x * cells / size];
        var t = new Texture2D(size, size) { Name = "print " + seed };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
