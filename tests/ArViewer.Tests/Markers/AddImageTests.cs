/*
 * Exercises AddImage and DynamicImage inside an ArTestScene, where frames pass when the test calls
 * Step or StepUntilReal. A test attaches the component, fills its fields, steps the host, and then
 * reads the outcome from the image library, the tracked image manager and the log texts. Additions
 * and downloads finish in real time, so those results are awaited with a time limit instead of a
 * fixed number of frames. The dynamic image tests also set the static ServiceAddress.Base before
 * the first step.
 */
using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.Runtime;
using ArViewer.Tests.Ar;
using Xunit;

namespace ArViewer.Tests.Markers;

public sealed class AddImageTests(MarkerPictureServer server) : IClassFixture<MarkerPictureServer>
{
    /// <summary>
    /// Puts the component on the scene's own image manager object. The pictures are assigned before
    /// any frame runs, because Start submits m_Images on the first step; with no arguments the
    /// array is empty, not null.
    /// </summary>
    private static AddImage Adder(ArTestScene scene, params AddImage.ImageData[] images)
    {
        var adder = scene.Images.SceneObject.AddComponent<AddImage>();
        adder.m_Images = images;
        return adder;
    }

    [Fact]
    public void Adding_to_the_library_installs_the_packaged_pictures_plus_each_extra_one_as_teszt_at_10_cm()
    {
        using var scene = new ArTestScene();
        var adder = Adder(scene);
        var packaged = new ArImageLibrary("Packaged");
        packaged.Add("one", TestPictures.Blocks(1), 0.12f);
        adder.referenceImageLibrary = packaged;
        adder.imageToAdd = [TestPictures.Blocks(2), TestPictures.Blocks(3), TestPictures.Blocks(4)];
        adder.cube = SceneObject.CreateTemplate("Cube");
        // Switched off here so that finding the manager enabled after the call shows that
        // AddImageToLibrary turned it on.
        scene.Images.Enabled = false;
        scene.Host.Step();
        // Taken after the first frame, so whatever start-up logs is skipped and the four lines
        // counted below come from the call itself.
        int before = scene.Host.LogSink.Texts.Count;

        adder.AddImageToLibrary();

        var lines = scene.Host.LogSink.Texts.Skip(before).ToList();
        Assert.Equal(4, lines.Count);
        Assert.Equal("Creating library from Packaged", lines[0]);
        Assert.Equal("Before addition, the library has 1 images in it.", lines[1]);
        Assert.Matches(@"^\d+$", lines[2]);
        // The count is matched as any number, since the additions may still be running when this
        // line is logged; the final total is awaited further down.
        Assert.Matches(@"^Image added\. The reference library now has \d+ images in it\.$", lines[3]);
        var library = Assert.IsType<GrowingImageLibrary>(scene.Images.ReferenceLibrary);
        Assert.True(scene.Images.Enabled);
        Assert.Same(adder.cube, scene.Images.TrackedImageTemplate);
        // One packaged picture plus three extra ones make 4.
        Assert.True(scene.Host.StepUntilReal(() => library.Count == 4, TimeSpan.FromSeconds(10)));
        Assert.Equal(["one", "teszt", "teszt", "teszt"], Enumerable.Range(0, 4).Select(i => library[i].Name));
        // Index 0 is left out because the packaged picture keeps its own width of 0.12.
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(0.1f, library[i].Size.X, 1e-6f));
    }

    [Fact]
    public void Start_submits_the_listed_pictures_without_a_width_and_an_unreadable_one_ends_it_with_its_message()
    {
        using var scene = new ArTestScene();
        var unreadable = TestPictures.Blocks(6);
        // The unreadable picture stands in the middle, which shows both that earlier submissions
        // stay and that later ones are not reached.
        unreadable.Apply(makeNoLongerReadable: true);
        var first = new AddImage.ImageData { texture = TestPictures.Blocks(5), name = "first", width = 10 };
        var second = new AddImage.ImageData { texture = unreadable, name = "second" };
        var third = new AddImage.ImageData { texture = TestPictures.Blocks(7), name = "third" };
        Adder(scene, first, second, third);
        scene.Host.Step();

        Assert.NotNull(first.jobState);
        Assert.Null(second.jobState);
        Assert.Null(third.jobState);
        Assert.Contains(scene.Host.LogSink.Texts, l => l.Contains("is not readable"));
        Assert.True(scene.Host.StepUntilReal(() => first.jobState!.IsCompleted, TimeSpan.FromSeconds(10)));
        // A width of 10 was given, yet the submitted image carries no size: Start does not pass
        // the width on.
        Assert.False(first.jobState!.Image!.SpecifySize);
    }

    [Fact]
    public void Start_with_no_pictures_adds_nothing()
    {
        using var scene = new ArTestScene();
        Adder(scene);
        scene.Host.Step(3);
        Assert.Equal(0, scene.Library.Count);
    }

    [Fact]
    public void Two_images_tracked_in_one_frame_give_two_lines_with_the_library_count_and_the_added_count()
    {
        // The room's pictures use seeds 7 and 9, the same seeds as the library entries added
        // below, so "marker" is recognised as lamp and the other one as poster.
        using var scene = new ArTestScene(ArTestScene.RoomWithPictures, pictures: p => TestPictures.Blocks(p.Name == "marker" ? 7 : 9));
        Adder(scene);
        scene.StartTracking();
        scene.Images.MinScreenShare = 0.07f;
        scene.AddToLibrary(TestPictures.Blocks(7), "lamp");
        scene.AddToLibrary(TestPictures.Blocks(9), "poster");
        scene.Look(new Vector3(0.4f, 2.2f, 1.2f), new Vector3(0.4f, 0.9f, -1.5f));
        scene.Host.Step(3);

        // The prefix holds the library count and then the number added in that frame. Had the two
        // images been found in separate frames, the second number would be 1 and these lines would
        // be missing.
        var lines = scene.Host.LogSink.Texts.Where(l => l.StartsWith("2 2 ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["2 2 Tracked image lamp", "2 2 Tracked image poster"], lines.Order());
    }

    [Fact]
    public void A_dynamic_image_downloads_its_picture_shows_it_and_tracks_it_as_net_with_its_own_manager()
    {
        using var scene = new ArTestScene();
        ServiceAddress.Base = server.BaseUrl;
        var obj = new SceneObject("Dynamic Image");
        var preview = SceneObject.CreateUI("preview", null).AddComponent<RawImage>();
        var dynamic = obj.AddComponent<DynamicImage>();
        dynamic.image = preview;
        dynamic.mTrackedImageTemplate = SceneObject.CreateTemplate("Marker");

        // Holds before any step has run, so the manager is already in place once AddComponent
        // returns.
        Assert.Same(obj.GetComponent<ArTrackedImageManager>(), dynamic.mImageManager);
        // m_TrackedImageManager being set serves as the sign that the download and the library
        // set-up are over; the checks below rely on that order.
        Assert.True(scene.Host.StepUntilReal(() => dynamic.m_TrackedImageManager != null, TimeSpan.FromSeconds(10)));
        var manager = dynamic.m_TrackedImageManager!;
        Assert.NotNull(preview.Texture);
        var library = Assert.IsType<GrowingImageLibrary>(manager.ReferenceLibrary);
        Assert.Equal("net", Assert.Single(Enumerable.Range(0, library.Count).Select(i => library[i].Name)));
        Assert.Equal(1, manager.RequestedMaxNumberOfMovingImages);
        Assert.Same(dynamic.mTrackedImageTemplate, manager.TrackedImageTemplate);
        Assert.Contains("Images in the library: 1", scene.Host.LogSink.Texts);
        Assert.Contains("Supported texture formats: 2", scene.Host.LogSink.Texts);
        Assert.Contains(scene.Host.LogSink.Texts, l => l.StartsWith("Library: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dynamic_image_whose_download_fails_logs_it_and_adds_nothing()
    {
        using var scene = new ArTestScene();
        ServiceAddress.Base = "http://127.0.0.1:9";
        var dynamic = new SceneObject("Dynamic Image").AddComponent<DynamicImage>();

        // The field is filled after a failed download too, so the same wait works here; the
        // missing library is what tells failure from success.
        Assert.True(scene.Host.StepUntilReal(() => dynamic.m_TrackedImageManager != null, TimeSpan.FromSeconds(15)));
        Assert.Null(dynamic.m_TrackedImageManager!.ReferenceLibrary);
        Assert.Contains(scene.Host.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Test marker picture not downloaded", StringComparison.Ordinal));
    }
}
