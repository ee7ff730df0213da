/*
 * Runs the marker path from SetPics to a placed model, headless. MarkerWorld wires library,
 * tracker and loader; each test starts tracking, submits the served picture under the name 103,
 * waits for the library to settle, then moves the camera with Look. The order matters, since the
 * library must hold the picture before the tracker can report it.
 */
using System.Numerics;
using ArViewer.App.Markers;
using ArViewer.Runtime;
using ArViewer.Tests.Ar;
using Xunit;

namespace ArViewer.Tests.Markers;

/// <summary>The whole road headless: a marker picture from the service, the simulated tracker, the loader putting the model on the print.</summary>
public sealed class MarkerTrackingTests(MarkerPictureServer server) : IClassFixture<MarkerPictureServer>
{
    private static readonly Vector3 Print = new(0, 0.752f, -0.5f);

    /// <summary>
    /// Only the picture named "marker" gets a texture; null is returned for the others.
    /// </summary>
    private static MarkerWorld World() => new(ArTestScene.RoomWithPictures, p => p.Name == "marker" ? TestPictures.Blocks(1) : null);

    private static void Look(MarkerWorld world, Vector3 from)
    {
        world.Rig.Camera.Transform.Position = from;
        ArRig.LookAt(world.Rig.Camera.Transform, Print);
    }

    [Fact]
    public void Walking_up_to_a_listed_print_loads_its_model_once_onto_the_print()
    {
        using var world = World();
        world.StartTracking();
        var model = world.WriteModel("lamp.gltf", "Lamp");
        world.SetPics(server.Url("/pic/1.png"), "103", model, ready: true, width: 21);
        world.StepUntilSettled();

        // From across the room the 21 cm print is too small to recognise.
        Look(world, new Vector3(0, 1.6f, 2.2f));
        // The camera is about 2.8 m from the print here, against roughly 0.9 m after the next
        // move.
        world.Host.Step(5);
        Assert.Null(world.Loader.prev);

        Look(world, new Vector3(0, 1.3f, 0.2f));
        // MarkerWorld already gave the loader the child ARparent, so a count of 2 means the model
        // has arrived as child 1.
        Assert.True(world.Host.StepUntilReal(() => world.Loader.Transform.ChildCount == 2, TimeSpan.FromSeconds(15)), "no model");
        world.Host.Step(5);

        Assert.Equal("103", world.Loader.prev);
        Assert.Equal("Lamp", world.Loader.Transform.GetChild(1).GetChild(0).Name);
        Assert.Equal(Print, world.Loader.Transform.Position, new Vector3Comparer(0.01f));
        Assert.Single(world.Log, l => l == "Begin");
        Assert.Contains(world.Log, l => l == "Tracking   103");
    }

    [Fact]
    public void A_disabled_loader_hears_no_reports()
    {
        using var world = World();
        world.StartTracking();
        world.SetPics(server.Url("/pic/1.png"), "103", world.WriteModel("lamp.gltf", "Lamp"), ready: true, width: 21);
        world.StepUntilSettled();
        world.Loader.Enabled = false;

        Look(world, new Vector3(0, 1.3f, 0.2f));
        world.Host.Step(10);

        // The print is tracked all the same, so the null prev below comes from the disabled loader
        // and not from a missed picture.
        Assert.Single(world.Rig.TrackedImageManager.Trackables);
        Assert.Null(world.Loader.prev);
        Assert.DoesNotContain(world.Log, l => l.EndsWith("   103", StringComparison.Ordinal));
    }
}
