/*
 * Checks how pictures join an image library and how tracked images follow the library in use. Each
 * test builds its own ArTestScene and steps its host by hand, so frames pass only where the test
 * asks for them. The earlier tests look at add jobs, refusals and runtime libraries without any
 * tracking. The later ones start tracking, add a picture, aim the device at a print drawn from the
 * same seed, and step before they read Trackables or the collected change events.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Ar;

public class ReferenceLibraryTests
{
    [Fact]
    public void Add_image_jobs_complete_on_workers_and_join_the_library_in_scheduling_order()
    {
        using var scene = new ArTestScene();
        var library = scene.Library;
        var wide = TestPictures.Blocks(3, size: 200);
        // The first picture is the largest (512 pixels a side against 200 and the default 128) and
        // the second skips validation, so the jobs differ in work while the names must still come
        // out in scheduling order.
        var jobs = new[]
        {
            library.AddPicture(TestPictures.Blocks(1, size: 512), "one", 0.21f),
            library.AddPictureUnchecked(wide, "two", 0.5f),
            library.AddPicture(TestPictures.Blocks(2), "three"),
        };

        // Workers run in real time, so frames are stepped until the jobs finish; running past ten
        // seconds fails here, before any status is read.
        Assert.True(scene.Host.StepUntilReal(() => jobs.All(j => j.IsCompleted), TimeSpan.FromSeconds(10)));

        Assert.All(jobs, j => Assert.Equal(PictureAddingStatus.Success, j.Status));
        Assert.Equal(["one", "two", "three"], Enumerable.Range(0, library.Count).Select(i => library[i].Name));
        Assert.Equal(3, Enumerable.Range(0, library.Count).Select(i => library[i].Guid).Distinct().Count());
        // Only a width is passed; the picture is square, so 0.21 is expected as the height too.
        Assert.Equal(new Vector2(0.21f, 0.21f), library[0].Size);
        Assert.False(library[2].SpecifySize);
        Assert.Same(jobs[1].Image, library[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unreadable_texture_is_refused_when_scheduling(bool validate)
    {
        using var scene = new ArTestScene();
        var texture = TestPictures.Blocks(1);
        texture.Apply(makeNoLongerReadable: true);

        // The scheduling call itself throws, on both paths, so there is no job to wait for and the
        // library stays empty.
        var e = Assert.Throws<InvalidOperationException>(() => validate
            ? scene.Library.AddPicture(texture, "locked", 0.2f)
            : scene.Library.AddPictureUnchecked(texture, "locked", 0.2f));
        Assert.Contains("not readable", e.Message);
        Assert.Equal(0, scene.Library.Count);
    }

    [Fact]
    public void Validation_refuses_a_picture_without_detail_that_the_unchecked_add_takes()
    {
        using var scene = new ArTestScene();
        var checkedJob = scene.Library.AddPicture(TestPictures.Flat(90), "flat");
        var uncheckedJob = scene.Library.AddPictureUnchecked(TestPictures.Flat(90), "flat anyway");
        Assert.True(checkedJob.Complete() && uncheckedJob.Complete());

        Assert.Equal(PictureAddingStatus.ErrorInvalidImage, checkedJob.Status);
        Assert.Equal(PictureAddingStatus.Success, uncheckedJob.Status);
        // Assert.Single also proves that the refused picture left no entry behind.
        Assert.Equal("flat anyway", Assert.Single(Enumerable.Range(0, scene.Library.Count).Select(i => scene.Library[i].Name)));
    }

    [Fact]
    public void A_runtime_library_starts_with_the_packaged_images_and_their_identities()
    {
        using var scene = new ArTestScene();
        var packaged = new ArImageLibrary("markers");
        var first = Guid.Parse("11111111-2222-3333-4444-555555555555");
        packaged.Add("one", TestPictures.Blocks(1), 0.1f, first);
        // Added without an identity, so below it is compared with the Guid the packaged library
        // holds for it.
        packaged.Add("two", TestPictures.Blocks(2));

        var runtime = scene.Images.CreateRuntimeLibrary(packaged);
        var empty = scene.Images.CreateRuntimeLibrary();

        Assert.True(scene.Images.SupportsMutableLibrary);
        Assert.Equal(2, runtime.Count);
        Assert.Equal(first, runtime[0].Guid);
        Assert.Equal(packaged[1].Guid, runtime[1].Guid);
        Assert.Equal(0, empty.Count);
        Assert.True(runtime.SupportedTextureFormatCount > 0);
    }

    [Fact]
    public void Changes_are_reported_once_a_frame_and_a_dropped_library_removes_its_images()
    {
        using var scene = new ArTestScene(ArTestScene.RoomWithPictures, pictures: p => p.Name == "marker" ? TestPictures.Blocks(7) : null);
        var template = SceneObject.CreateTemplate("marker visual");
        // The child makes copies of the template recognisable: the tracked image's first child
        // must be called "model".
        _ = new SceneObject("model", template);
        scene.Images.TrackedImageTemplate = template;
        var events = new List<(int Frame, ArTrackedImagesChangedEventArgs Args)>();
        // Subscribed before tracking starts, so the event that adds the image is caught along with
        // its frame number.
        scene.Images.TrackedImagesChanged += e => events.Add((Time.FrameCount, e));
        scene.StartTracking();
        scene.AddToLibrary(TestPictures.Blocks(7), "lamp");
        scene.Look(new Vector3(0, 1.3f, 0.1f), new Vector3(0, 0.752f, -0.5f));
        scene.Host.Step(5);

        var image = scene.Images.Trackables.Single();
        Assert.Equal("model", image.Transform.GetChild(0).Name);
        // Equal counts mean that no two events share a frame.
        Assert.Equal(events.Select(e => e.Frame).Distinct().Count(), events.Count);
        int addedAt = events.Single(e => e.Args.Added.Contains(image)).Frame;
        // If the image is added in frame 3 and the count now stands at 5, Range(4, 2) expects
        // updates in frames 4 and 5: one in every later frame, none in the adding frame.
        Assert.Equal(Enumerable.Range(addedAt + 1, Time.FrameCount - addedAt), events.Where(e => e.Args.Updated.Contains(image)).Select(e => e.Frame));

        // An empty library takes the place of the one holding "lamp". Two frames follow, yet only
        // one event may carry a removal.
        scene.Images.ReferenceLibrary = scene.Images.CreateRuntimeLibrary();
        scene.Host.Step(2);

        var removal = Assert.Single(events, e => e.Args.Removed.Count > 0);
        Assert.Same(image, Assert.Single(removal.Args.Removed));
        Assert.DoesNotContain(image, removal.Args.Updated);
        Assert.True(image.SceneObject.IsDestroyed);
        Assert.Empty(scene.Images.Trackables);
    }

    [Fact]
    public void A_session_reset_removes_the_tracked_images()
    {
        using var scene = new ArTestScene(ArTestScene.RoomWithPictures, pictures: p => p.Name == "marker" ? TestPictures.Blocks(7) : null);
        scene.StartTracking();
        scene.AddToLibrary(TestPictures.Blocks(7), "lamp");
        scene.Look(new Vector3(0, 1.3f, 0.1f), new Vector3(0, 0.752f, -0.5f));
        scene.Host.Step(2);
        var removed = new List<ArTrackedImage>();
        // Subscribed once the image is already tracked, so the list gathers only what the reset
        // removes.
        scene.Images.TrackedImagesChanged += e => removed.AddRange(e.Removed);

        scene.Rig.Session.Reset();
        scene.Host.Step();

        Assert.Single(removed);
        // Neither the library picture nor the device's aim is set again, so the image must be
        // found anew with what outlived the reset.
        scene.StartTracking();
        scene.Host.Step(2);
        Assert.Single(scene.Images.Trackables);
    }
}
