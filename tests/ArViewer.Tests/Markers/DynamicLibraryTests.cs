/*
 * Follows DynamicLibrary through its states: AddImagesRequested waits for the session to track,
 * AddingImages submits the listed pictures as jobs, and the run ends in Done or Error. Pictures
 * enter the list through SetPics, which downloads them, or are put there directly by a test.
 * Writing m_State is how a caller asks for a submission. While listed pictures are outstanding the
 * library keeps its own model loader disabled, and Done enables it again. MarkerWorld supplies the
 * scene, and the shared MarkerPictureServer supplies the pictures and counts the requests.
 */
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.Runtime;
using ArViewer.Tests.Ar;
using Xunit;

namespace ArViewer.Tests.Markers;

public sealed class DynamicLibraryTests(MarkerPictureServer server) : IClassFixture<MarkerPictureServer>
{
    [Fact]
    public void Session_start_with_an_empty_list_requests_then_adds_nothing_then_is_done_and_enables_the_loader()
    {
        using var world = new MarkerWorld();
        // Disabled by hand, so that the loader being enabled at the end must be the library's
        // doing.
        world.Loader.Enabled = false;
        var states = new List<(ArSessionState Session, State Library)>();
        for (int i = 0; i < 8; i++)
        {
            world.Host.Step();
            // Session and library state are read after the same frame, which lets the checks below
            // line up one with the other.
            states.Add((ArSession.State, world.Library.m_State));
        }

        // Cuts the record at the first tracking frame. That frame already shows AddingImages and
        // the next one Done, so an empty list still passes through both states.
        var tracking = states.SkipWhile(s => s.Session != ArSessionState.Tracking).Select(s => s.Library).ToArray();
        Assert.All(states.TakeWhile(s => s.Session != ArSessionState.Tracking), s => Assert.Equal(State.AddImagesRequested, s.Library));
        Assert.Equal([State.AddingImages, State.Done], tracking.Take(2));
        Assert.All(tracking.Skip(2), s => Assert.Equal(State.Done, s));
        Assert.Same(world.Library, DynamicLibrary.instance);
        Assert.True(world.Loader.Enabled);
        Assert.DoesNotContain(world.Log, l => l.StartsWith("image name: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Pictures_listed_without_ready_wait_for_a_request_then_are_all_submitted_in_metres()
    {
        using var world = new MarkerWorld();
        world.StartTracking();
        world.StepUntilSettled();

        // With ready false the picture is downloaded and listed, but no submission is requested.
        world.SetPics(server.Url("/pic/1.png"), "103", "lamp.gltf", ready: false, width: 21);
        world.SetPics(server.Url("/pic/2.png"), "105", "table.gltf", ready: false, width: 25);
        world.Host.Step(3);
        // Listed, but nothing submitted and the loader waits.
        Assert.Equal(["103", "105"], world.Library.images.Select(i => i.name));
        Assert.Equal(["lamp.gltf", "table.gltf"], world.Library.images.Select(i => i.gltfName));
        Assert.Equal(State.Done, world.Library.m_State);
        Assert.False(world.Loader.Enabled);
        Assert.Equal(0, world.RuntimeLibrary.Count);

        // This plain write is the request; the next frame picks it up because the session is
        // already tracking.
        world.Library.m_State = State.AddImagesRequested;
        world.Host.Step();
        Assert.Equal(State.AddingImages, world.Library.m_State);
        // One frame is enough to give each entry its job; the jobs themselves finish later, during
        // StepUntilSettled.
        Assert.All(world.Library.images, i => Assert.NotNull(i.jobState));
        world.StepUntilSettled();

        Assert.Equal(State.Done, world.Library.m_State);
        Assert.True(world.Loader.Enabled);
        Assert.Equal(["103", "105"], Enumerable.Range(0, world.RuntimeLibrary.Count).Select(i => world.RuntimeLibrary[i].Name));
        // Widths are listed in centimetres and the AR library takes metres: 21 becomes 0.21 and 25
        // becomes 0.25.
        Assert.Equal([0.21f, 0.25f], Enumerable.Range(0, 2).Select(i => world.RuntimeLibrary[i].Size.X));
        Assert.Contains("image name: 103", world.Log);
        Assert.Contains("image name: 105", world.Log);
        Assert.Equal("", world.Library.m_ErrorMessage);
    }

    [Fact]
    public void The_library_holds_back_its_own_loader_and_no_other_while_a_picture_is_on_its_way()
    {
        using var world = new MarkerWorld();
        // Another loader that started later, as the model viewer's does beside the scene's.
        var other = new SceneObject("Other GLTF").AddComponent<LoadglTF>();
        world.StartTracking();
        world.StepUntilSettled();

        world.SetPics(server.Url("/pic/1.png"), "103", "lamp.gltf", ready: false, width: 21);
        // Listing a picture is enough to hold the loader back, even though no submission has been
        // requested yet.
        Assert.False(world.Loader.Enabled);
        Assert.True(other.Enabled);

        world.Library.m_State = State.AddImagesRequested;
        world.StepUntilSettled();
        Assert.True(world.Loader.Enabled);
        Assert.True(other.Enabled);
    }

    [Fact]
    public void A_submission_that_ends_after_tracking_was_switched_off_leaves_the_tracked_image_manager_off()
    {
        using var world = new MarkerWorld();
        world.StartTracking();
        world.StepUntilSettled();
        // Calls the library directly and keeps the task, so that the manager can be switched off
        // while the download is still pending.
        var pending = world.Library.SetPics(server.Url("/pic/9.png"), "103", "lamp.gltf", true, 20);
        // The project is closed while its marker picture downloads.
        world.Rig.TrackedImageManager.Enabled = false;
        Assert.True(world.Host.StepUntilReal(() => pending.IsCompleted, TimeSpan.FromSeconds(10)));
        world.StepUntilSettled();

        Assert.Equal(State.Done, world.Library.m_State);
        Assert.False(world.Rig.TrackedImageManager.Enabled);
        // Shows that the submission really ran, so the manager is off because the library left it
        // alone and not because nothing happened.
        Assert.Contains("image name: 103", world.Log);
    }

    [Fact]
    public void A_second_picture_under_a_listed_name_is_downloaded_but_changes_nothing()
    {
        using var world = new MarkerWorld();
        world.StartTracking();
        world.SetPics(server.Url("/pic/3.png"), "Lamp", "first.gltf", width: 20);
        world.SetPics(server.Url("/pic/3.png"), "Lamp", "second.gltf", width: 30);
        world.SetPics(server.Url("/pic/4.png"), "lamp", "third.gltf", width: 10);

        // The name check does not spare the download, hence two requests. The server's counters
        // last for the whole test class, so the exact count holds as long as no other test here
        // asks for this path.
        Assert.Equal(2, server.Requests["/pic/3.png"]);
        var entry = world.Library.images[0];
        // The first entry wins as a whole: neither the second model name nor the width of 30
        // replaces what is listed.
        Assert.Equal(("Lamp", "first.gltf", 20f), (entry.name, entry.gltfName, entry.width));
        // Names compare exactly: another case is another marker.
        Assert.Equal(["Lamp", "lamp"], world.Library.images.Select(i => i.name));
    }

    [Theory]
    [InlineData("no answer")]
    [InlineData("error status")]
    [InlineData("not a picture")]
    [InlineData("over the picture limit")]
    public void A_failed_download_lists_nothing_records_and_logs_the_error_and_keeps_earlier_entries(string fault)
    {
        using var world = new MarkerWorld();
        world.StartTracking();
        // A good entry goes in first, under the normal limits, to show later that a failure leaves
        // it untouched.
        world.SetPics(server.Url("/pic/5.png"), "103", "lamp.gltf", ready: true, width: 20);
        world.StepUntilSettled();
        string url = fault switch
        {
            "no answer" => MarkerPictureServer.Closed(),
            "error status" => server.Url("/missing"),
            "not a picture" => server.Url("/garbage.png"),
            _ => server.Url("/big/6.png"),
        };
        // The limit is 200 × 200 = 40,000 pixels. The picture under /big has 300 × 300 = 90,000
        // and is refused, while a 128-pixel one would still pass.
        if (fault == "over the picture limit") NetLimits.Configure(NetLimits.TimeoutSeconds, NetLimits.MaxDownloadBytes, 200 * 200);

        world.SetPics(url, "106", "plant.gltf", ready: true, width: 15);

        Assert.Equal(["103"], world.Library.images.Select(i => i.name));
        Assert.Equal(State.Error, world.Library.m_State);
        Assert.StartsWith("Error: ", world.Library.m_ErrorMessage);
        // The message has to name the marker, since a caller with several downloads could not tell
        // otherwise which one failed.
        Assert.Contains("106", world.Library.m_ErrorMessage);
        Assert.Contains(world.Host.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Marker picture of '106' not listed"));

        // The caller's request afterwards still submits what is listed and lets the loader run again.
        world.Library.m_State = State.AddImagesRequested;
        world.StepUntilSettled();
        Assert.Equal(State.Done, world.Library.m_State);
        Assert.True(world.Loader.Enabled);
    }

    [Fact]
    public void A_session_restart_when_done_requests_again_and_submits_the_whole_list_once_more()
    {
        using var world = new MarkerWorld();
        world.StartTracking();
        world.SetPics(server.Url("/pic/7.png"), "103", ready: false);
        // The request made by this ready picture covers the whole list, so 103, listed without
        // ready, is submitted along with it.
        world.SetPics(server.Url("/pic/8.png"), "105", ready: true);
        world.StepUntilSettled();
        Assert.Equal(2, world.RuntimeLibrary.Count);

        world.Rig.Session.Reset();
        // One frame after the reset the session is initializing again, and that is what moves the
        // library from Done back to AddImagesRequested.
        world.Host.Step();
        Assert.Equal(ArSessionState.Initializing, ArSession.State);
        Assert.Equal(State.AddImagesRequested, world.Library.m_State);
        world.StartTracking();
        world.StepUntilSettled();

        Assert.Equal(State.Done, world.Library.m_State);
        // The restart submits into the same runtime library without clearing it or checking names,
        // so two entries become four.
        Assert.Equal(["103", "105", "103", "105"], Enumerable.Range(0, world.RuntimeLibrary.Count).Select(i => world.RuntimeLibrary[i].Name));
    }

    [Theory]
    [InlineData("no list", "Error: No images to add.")]
    [InlineData("no manager", "Error: No ArTrackedImageManager available.")]
    [InlineData("packaged library", "Error: The reference image library is not mutable.")]
    [InlineData("unreadable picture", "Error: Scheduling the add-image job failed: ")]
    public void A_submission_that_cannot_go_on_ends_in_error_with_its_reason(string fault, string message)
    {
        // For "no manager" the library sits on an object without an ArTrackedImageManager; the
        // other cases keep the two together.
        using var world = new MarkerWorld(libraryBesideManager: fault != "no manager");
        world.StartTracking();
        world.StepUntilSettled();
        var readable = TestPictures.Blocks(11);
        var unreadable = TestPictures.Blocks(12);
        unreadable.Apply(makeNoLongerReadable: true);
        world.Library.images = fault == "no list" ? null! : [
            new ImageData { texture = readable, name = "first", width = 10 },
            new ImageData { texture = unreadable, name = "second", width = 10 },
        ];
        // Removes the unreadable entry, so that the missing manager or the fixed library is the
        // sole reason left for the error.
        if (fault is "no manager" or "packaged library") world.Library.images.RemoveAt(1);
        if (fault == "packaged library") world.Rig.TrackedImageManager.ReferenceLibrary = new ArImageLibrary();

        world.Library.m_State = State.AddImagesRequested;
        world.Host.Step();

        Assert.Equal(State.Error, world.Library.m_State);
        // Compared by its beginning, because the scheduling error goes on with the details of the
        // failure.
        Assert.StartsWith(message, world.Library.m_ErrorMessage);
        if (fault != "unreadable picture") return;
        // The entry before the unreadable one keeps its job.
        Assert.NotNull(world.Library.images[0].jobState);
        Assert.Null(world.Library.images[1].jobState);
    }

    [Theory]
    [InlineData("flat", "Marker picture 'plain' cannot be tracked: it is too plain")]
    [InlineData("gradient", "Marker picture 'plain' has few features")]
    [InlineData("blocks", null)]
    public void A_picture_the_AR_layer_cannot_track_well_is_still_submitted_and_explained_in_one_line(string picture, string? line)
    {
        using var world = new MarkerWorld();
        world.StartTracking();
        world.StepUntilSettled();
        var texture = picture switch { "flat" => TestPictures.Flat(120), "gradient" => TestPictures.Gradient(), _ => TestPictures.Blocks(13) };
        // Listed directly and without a download, so the texture reaches the AR layer exactly as
        // it was made here.
        world.Library.images.Add(new ImageData { texture = texture, name = "plain", width = 20 });

        world.Library.m_State = State.AddImagesRequested;
        world.StepUntilSettled();
        // Extra frames after the jobs have settled give a late or repeated message the chance to
        // appear before the log is read.
        world.Host.Step(3);

        Assert.Equal(State.Done, world.Library.m_State);
        // Assert.Single below also proves that the explanation is not repeated from frame to
        // frame; for the detailed picture there must be no such line at all.
        var about = world.Log.Where(l => l.StartsWith("Marker picture 'plain'", StringComparison.Ordinal)).ToList();
        if (line == null) Assert.Empty(about);
        else Assert.StartsWith(line, Assert.Single(about));
    }
}
