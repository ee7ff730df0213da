/*
 * Checks how printed pictures are recognised and tracked, from comparing descriptors up to whole
 * scenes. The scene tests give the room's prints generated textures, start tracking, add pictures
 * to the runtime library and only then aim the camera and step frames. Whether a print is
 * recognised shows in the number of trackables, and how well it is followed shows in each image's
 * TrackingState. The two are separate: an image once recognised stays listed when it drops to
 * Limited.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

public class ImageRecognitionTests
{
    /// <summary>
    /// Has to equal the marker's position in ArTestScene.RoomWithPictures, as poses are compared
    /// with it.
    /// </summary>
    private static readonly Vector3 MarkerCentre = new(0, 0.752f, -0.5f);
    private static readonly Vector3 CloseBy = new(0, 1.3f, 0.1f);

    [Theory]
    [InlineData("half size", true)]
    [InlineData("larger", true)]
    [InlineData("darker", true)]
    [InlineData("brighter", true)]
    [InlineData("another picture", false)]
    [InlineData("flat grey", false)]
    public void Descriptors_match_the_same_picture_at_any_size_and_brightness_only(string variant, bool matches)
    {
        var original = ImageDescriptor.Compute(TestPictures.Blocks(1));
        // The same first argument gives the same pattern, so 1 stands for the original at other
        // sizes and brightness, and 2 for a different picture.
        var other = variant switch
        {
            "half size" => TestPictures.Blocks(1, size: 64),
            "larger" => TestPictures.Blocks(1, size: 300),
            "darker" => TestPictures.Blocks(1, brightness: 0.5f),
            "brighter" => TestPictures.Blocks(1, brightness: 0.8f, offset: 50),
            "another picture" => TestPictures.Blocks(2),
            _ => TestPictures.Flat(128),
        };
        Assert.Equal(matches, ImageDescriptor.Compute(other).Matches(original));
    }

    [Theory]
    [InlineData("same picture, resized and brighter", true)]
    [InlineData("another picture under the same name", false)]
    [InlineData("flat picture without validation", false)]
    public void A_printed_picture_is_recognised_by_its_content_not_its_name(string libraryEntry, bool recognised)
    {
        // The print in the room is named "marker" and shows pattern 7. The library entries below
        // vary pattern and name independently, so a match by name would fail the first two rows.
        using var scene = new ArTestScene(ArTestScene.RoomWithPictures, pictures: p => p.Name == "marker" ? TestPictures.Blocks(7) : null);
        scene.StartTracking();
        var (texture, name) = libraryEntry switch
        {
            "same picture, resized and brighter" => (TestPictures.Blocks(7, size: 256, brightness: 0.8f, offset: 40), "lamp"),
            "another picture under the same name" => (TestPictures.Blocks(8), "marker"),
            _ => (TestPictures.Flat(200), "marker"),
        };
        // The flat picture goes in unchecked so that it reaches the library at all; the test is
        // then about recognition, not about validation on adding.
        var job = libraryEntry.Contains("without validation")
            ? scene.Library.AddPictureUnchecked(texture, name, 0.21f)
            : scene.Library.AddPicture(texture, name, 0.21f);
        // The job is waited for in real time, up to 10 s, instead of by a number of simulated
        // frames.
        Assert.True(scene.Host.StepUntilReal(() => job.IsCompleted, TimeSpan.FromSeconds(10)));
        // Shows that the entry is in the library, so a missing trackable later means the print was
        // not matched.
        Assert.Equal(1, scene.Library.Count);

        scene.Look(CloseBy, MarkerCentre);
        scene.Host.Step(3);

        Assert.Equal(recognised, scene.Images.Trackables.Count == 1);
        if (!recognised) return;
        var image = scene.Images.Trackables.Single();
        Assert.Equal("lamp", image.ReferenceImage.Name);
        // The Guid ties the trackable to the entry this job added, beyond the name alone.
        Assert.Equal(job.Image!.Guid, image.ReferenceImage.Guid);
        Assert.Equal(TrackingState.Tracking, image.TrackingState);
        // Tracked poses carry a few millimetres of noise, as a phone's do.
        Assert.Equal(MarkerCentre, image.Transform.Position, new Vector3Comparer(0.01f));
        Assert.Equal(Vector3.UnitY, image.Transform.Up, new Vector3Comparer(0.01f));
    }

    [Theory]
    [InlineData("wholly in view", TrackingState.Tracking)]
    [InlineData("half out of view", TrackingState.Limited)]
    [InlineData("too small from afar", TrackingState.Limited)]
    [InlineData("out of view", TrackingState.Limited)]
    public void A_known_image_tracks_only_when_wholly_in_view_and_large_enough(string view, TrackingState expected)
    {
        using var scene = new ArTestScene(ArTestScene.RoomWithPictures, pictures: p => p.Name == "marker" ? TestPictures.Blocks(7) : null);
        // Raised so that distance alone can make the print too small. From CloseBy, about 0.81 m
        // away, it still has to pass, which the first Tracking assertion confirms.
        scene.Images.MinScreenShare = 0.3f;
        scene.StartTracking();
        scene.AddToLibrary(TestPictures.Blocks(7), "lamp");
        scene.Look(CloseBy, MarkerCentre);
        scene.Host.Step(2);
        var image = Assert.Single(scene.Images.Trackables);
        Assert.Equal(TrackingState.Tracking, image.TrackingState);
        ArTrackedImagesChangedEventArgs? last = null;
        // Subscribed after the first recognition, so the last event seen belongs to the change of
        // view below.
        scene.Images.TrackedImagesChanged += e => last = e;

        switch (view)
        {
            case "half out of view":
                // Turned so the picture's middle sits just past the screen's left edge.
                float halfFov = MathF.Atan(MathF.Tan(30f * MathF.PI / 180f) * Screen.Width / Screen.Height) * 180f / MathF.PI;
                // halfFov is the horizontal half angle, derived from a vertical one of 30°. On a
                // 540 by 960 screen it would be atan(0.577 × 0.5625), about 18°, so the device
                // would turn 19°. The extra degree takes the middle just off screen while part of
                // the print stays visible.
                scene.Device.Rotate(Vector3.UnitY, -(halfFov + 1f), Space.Self);
                var centre = scene.Rig.Camera.WorldToScreenPoint(MarkerCentre);
                Assert.True(centre.X < 0, "the middle is off screen");
                // 0.105 m is half the print's width of 0.21 m, so this is the middle of its right
                // edge.
                Assert.True(scene.Rig.Camera.WorldToScreenPoint(MarkerCentre + new Vector3(0.105f, 0, 0)).X > 0, "an edge is on screen");
                break;
            case "too small from afar":
                // About 2.26 m away and 35° off square. That is less slanted than CloseBy at 48°,
                // so size is what limits tracking here, not the angle.
                scene.Look(new Vector3(0, 2.6f, 0.8f), MarkerCentre);
                break;
            case "out of view":
                scene.Look(CloseBy, new Vector3(0, 1.3f, 5f));
                break;
        }
        scene.Host.Step(2);

        Assert.Equal(expected, image.TrackingState);
        // The image must still be reported as updated, not dropped, and the next line requires it
        // to keep its place even when it is out of view.
        Assert.Contains(image, last!.Updated);
        Assert.Equal(MarkerCentre, image.Transform.Position, new Vector3Comparer(0.01f));
    }

    [Fact]
    public void Only_so_many_images_are_tracked_fully_at_once()
    {
        using var scene = new ArTestScene(ArTestScene.RoomWithPictures, pictures: p => TestPictures.Blocks(p.Name == "marker" ? 7 : 9));
        // The two prints get different patterns, 7 and 9, so each can match only its own library
        // entry. The limit of one is set before tracking starts.
        scene.Images.RequestedMaxNumberOfMovingImages = 1;
        // Large enough on screen from the door, so that only the limit decides.
        scene.Images.MinScreenShare = 0.07f;
        scene.StartTracking();
        scene.AddToLibrary(TestPictures.Blocks(7), "lamp");
        scene.AddToLibrary(TestPictures.Blocks(9), "poster");
        // From the door, the phone held high, both the table and the poster are in view, neither too steep.
        scene.Look(new Vector3(0.4f, 2.2f, 1.2f), new Vector3(0.4f, 0.9f, -1.5f));
        scene.Host.Step(2);

        // Both prints must be recognised first; otherwise a single tracked image would prove
        // nothing about the limit. Diagnostics explain a failure.
        Assert.True(2 == scene.Images.Trackables.Count, string.Join("\n", scene.Images.Diagnostics));
        Assert.Single(scene.Images.Trackables, i => i.TrackingState == TrackingState.Tracking);
    }
}
