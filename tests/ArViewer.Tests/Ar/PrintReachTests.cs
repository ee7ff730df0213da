using System.Globalization;
using System.Numerics;
using ArViewer.App.Check;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

/// <summary>
/// How far a 20 cm print reaches, measured by walking the device to and from a print on the wall
/// through the tracked-image manager: the figures the README gives, and the ones --check states.
/// </summary>
public class PrintReachTests
{
    private const float Width = 0.2f, Step = 0.01f;
    private static readonly Vector3 Centre = new(0, 1.5f, -1.98f);

    private const string Room = """
        {
          "surfaces": [
            { "name": "floor", "kind": "floor", "polygon": [[-3, -2], [3, -2], [3, 5], [-3, 5]] },
            { "name": "wall", "kind": "wall", "position": [0, 1.5, -2], "rotation": [90, 0, 0],
              "polygon": [[-3, -1.5], [3, -1.5], [3, 1.5], [-3, 1.5]] }
          ],
          "pictures": [
            { "name": "print", "kind": "picture", "width": 0.2, "position": [0, 1.5, -1.98], "rotation": [90, 0, 0] }
          ]
        }
        """;

    private static ArTestScene Scene()
    {
        var scene = new ArTestScene(Room, pictures: _ => TestPictures.Blocks(21));
        scene.StartTracking();
        // Turned away while the print joins the library, so that it is first seen on the walk.
        scene.Look(new Vector3(0, 1.5f, 0), new Vector3(0, 1.5f, 5));
        scene.AddToLibrary(TestPictures.Blocks(21), "print", Width);
        return scene;
    }

    private static void StandAt(ArTestScene scene, float distance, float angle)
    {
        float a = angle * MathF.PI / 180f;
        scene.Look(Centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * distance, Centre);
        scene.Host.Step(2);
    }

    /// <summary>Walks up to the print from <paramref name="from"/> until it is recognised; the distance it was recognised from.</summary>
    private static float WalkUp(ArTestScene scene, float from, float angle)
    {
        for (float d = from; d > 0.1f; d -= Step)
        {
            StandAt(scene, d, angle);
            if (scene.Images.Trackables.Count == 1) return d;
        }
        throw new InvalidOperationException("never recognised: " + string.Join("; ", scene.Images.Diagnostics));
    }

    /// <summary>Walks back from a tracked print until it is no longer tracked; the furthest distance it was tracked at.</summary>
    private static float WalkBack(ArTestScene scene, float from, float angle)
    {
        var image = Assert.Single(scene.Images.Trackables);
        float last = from;
        for (float d = from; d < 4; d += Step)
        {
            StandAt(scene, d, angle);
            if (image.TrackingState != TrackingState.Tracking) return last;
            last = d;
        }
        return last;
    }

    [Fact]
    public void A_20_cm_print_reaches_as_far_as_the_readme_and_the_check_say()
    {
        float recognised, kept, slanted;
        using (var scene = Scene())
        {
            recognised = WalkUp(scene, 3, 0);
            kept = WalkBack(scene, recognised, 0);
        }
        using (var scene = Scene())
            slanted = WalkUp(scene, 2, 60);

        // The check walks the same way in its own steps.
        var view = MarkerCheck.DeviceView();
        var faceOn = MarkerReach.For(Width, Width, view);
        Assert.Equal(Assert.NotNull(faceOn.RecognisedTo), recognised, Step * 1.5f);
        Assert.Equal(Assert.NotNull(faceOn.TrackedTo), kept, Step * 1.5f);
        Assert.Equal(Assert.NotNull(MarkerReach.AtAngle(Width, Width, view, 60).RecognisedTo), slanted, Step * 1.5f);

        string F(float metres) => metres.ToString("0.0", CultureInfo.InvariantCulture);
        string readme = ReadmeMarkerParagraph();
        string stated = $"a 20 cm print is recognised from about {F(recognised)} m face on and, once recognised, kept to about {F(kept)} m; " +
            $"seen at 60° from face on it is recognised from about {F(slanted)} m";
        Assert.True(readme.Contains(stated, StringComparison.Ordinal), $"measured {recognised:0.00}, {kept:0.00} and {slanted:0.00} m, so the README should say: \"{stated}\"; it says: {readme}");
    }

    /// <summary>The README's paragraph on marker projects, its lines joined.</summary>
    private static string ReadmeMarkerParagraph()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "README.md");
            if (!File.Exists(path) || !File.Exists(Path.Combine(dir.FullName, "ArViewer.slnx"))) continue;
            var paragraphs = File.ReadAllText(path).ReplaceLineEndings("\n").Split("\n\n");
            string paragraph = Assert.Single(paragraphs, p => p.StartsWith("Marker projects:", StringComparison.Ordinal));
            return paragraph.Replace('\n', ' ');
        }
        throw new FileNotFoundException("README.md was not found above " + AppContext.BaseDirectory);
    }
}
