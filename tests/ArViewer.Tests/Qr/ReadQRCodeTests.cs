/*
 * Drives the AR-camera QR reader frame by frame against a local project service, and checks when
 * it reads the screen, which requests it sends and what a scanned project switches on in the
 * scene. Each test builds its own QrWorld, shows or scans a code, steps the host and then compares
 * the reader, the catalogue, the marker library and the data file. The service is a class fixture,
 * one instance shared by these tests, so checks on its paths look for a path and do not count
 * them.
 */
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Qr;

public sealed class ReadQRCodeTests(QrService service) : IClassFixture<QrService>
{
    /// <summary>
    /// Builds the address a printed code holds; the reader turns its last segment into a project
    /// request, so "3" ends up as /api/project/3.
    /// </summary>
    private string Code(string code) => service.BaseAddress + "/webar/" + code;

    [Fact]
    public void Grabs_run_when_enabled_and_then_only_on_every_hundredth_frame()
    {
        // Not started, so that the test itself runs the very first frame and the frame count
        // begins at zero.
        using var world = new QrWorld(service.BaseAddress, start: false);
        world.ShowCode(null);
        world.Host.Step();
        Assert.Equal(1, world.Reader.Grabs); // the grab of enabling, at the end of the first frame

        world.ShowCode(Code("3"));
        // One frame has run already, so 97 more bring the count to 98, short of the next grab at
        // 100.
        world.Host.Step(97);
        Assert.Equal(98, world.Host.Engine.FrameCount);
        Assert.Equal(1, world.Reader.Grabs);
        Assert.Empty(world.Reader.RequestsSent); // in view only between two qualifying frames: not read

        world.StepToGrabFrame();
        Assert.Equal(2, world.Reader.Grabs);
        world.StepUntil(() => world.Reader.RequestsSent.Count == 1, "the request");
        Assert.Equal(service.BaseAddress + "/api/project/3", world.Reader.RequestsSent[0]);
        Assert.Contains("QR Text:" + Code("3"), world.Log);
    }

    [Fact]
    public void A_grab_reads_the_screen_into_the_buffer_of_the_last_one_once_its_decode_is_done()
    {
        using var world = new QrWorld(service.BaseAddress);
        world.ShowCode(null);
        world.StepToGrabFrame();
        world.StepUntilDecoded();

        // A grab frame against the frame before it, on the main thread, where the buffer was made;
        // the last grab's decode is done, or its end waits for the next frame.
        do world.Host.Step(); while (world.Host.Engine.FrameCount % 100 != 98);
        // A decode ends off the main thread, so real time has to pass here without stepping; a
        // step now would move the count past 98 and spoil the measurement.
        Assert.True(SpinWait.SpinUntil(() => world.Reader.Decoded == world.Reader.Grabs || world.Host.Engine.MainContext.PendingCount > 0, TimeSpan.FromSeconds(20)), "the last grab was not decoded");
        // Counts this thread only, so what a decode allocates on another thread does not blur the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Goes from frame 98 to 99, which starts no grab and gives the ordinary cost of a frame;
        // the next step reaches 100 and grabs.
        world.Host.Step();
        long plain = GC.GetAllocatedBytesForCurrentThread() - before;
        int grabs = world.Reader.Grabs;
        before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Step();
        long grab = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(grabs + 1, world.Reader.Grabs);
        // The allowance covers small bookkeeping but not a new picture: at four bytes a pixel, 128
        // by 128 pixels already take 65,536 bytes, the whole limit.
        Assert.True(grab - plain < 64 * 1024, $"a grab frame allocated {grab - plain} bytes more than a plain one");
    }

    [Fact]
    public void Two_grabs_in_one_frame_send_one_request_and_later_codes_wait_for_SetGrabQR()
    {
        using var world = new QrWorld(service.BaseAddress);
        world.ShowCode(Code("3"));
        // Each enabling starts a grab at the end of this frame.
        world.Reader.Enabled = false;
        world.Reader.Enabled = true;
        world.Reader.Enabled = false;
        world.Reader.Enabled = true;
        world.Host.Step();
        // One grab from the world's start and one for each of the two enablings.
        Assert.Equal(3, world.Reader.Grabs);
        world.StepUntil(() => !world.Reader.SceneObject.ActiveSelf, "the answer");
        // Gives the other grab's decode, which read the same code, time to send a second request
        // before they are counted.
        world.Host.Step(10);
        Assert.Single(world.Reader.RequestsSent);
        Assert.Single(world.Log, l => l.StartsWith("QR Text:", StringComparison.Ordinal));

        // The reader is idle with another code in view; activated again it still ignores codes until SetGrabQR.
        world.ShowCode(Code("v"));
        world.Reader.SceneObject.SetActive(true);
        world.StepToGrabFrame();
        // The second grab frame leaves a hundred frames for the first one's decode to be handled,
        // so a wrongly sent request would show in the count.
        world.StepToGrabFrame();
        Assert.Single(world.Reader.RequestsSent);
        // Only this call makes the reader take codes again; the code that was in view all along is
        // then requested at the next grab.
        world.Reader.SetGrabQR();
        world.StepToGrabFrame();
        world.StepUntil(() => world.Reader.RequestsSent.Count == 2, "the second request");
    }

    [Theory]
    [InlineData("h", ProjectTypes.Horizontal, ARType.Surface)]
    [InlineData("v", ProjectTypes.Vertical, ARType.Surface)]
    [InlineData("m", ProjectTypes.Marker, ARType.Marker)]
    [InlineData("3", ProjectTypes.ThreeD, ARType.None)]
    public void A_scanned_project_opens_in_the_mode_of_its_type(string code, string category, ARType anchoring)
    {
        using var world = new QrWorld(service.BaseAddress);
        world.Scan(Code(code));
        var s = world.Scene;

        var entry = Assert.Single(world.Catalogue.projectList);
        Assert.Equal(category, entry.projectType);
        Assert.Same(entry, world.Catalogue.actualProject);
        Assert.Equal(anchoring, s.Loader.type);
        Assert.False(s.Reader.SceneObject.ActiveSelf);
        Assert.False(s.Loading.ActiveSelf);
        Assert.False(s.QRCodeUI.ActiveSelf);
        Assert.True(s.CloseBtn.ActiveSelf && s.FavBtn.ActiveSelf && s.Screenshot.ActiveSelf);
        Assert.False(s.UnfavBtn.ActiveSelf);
        // Plane detection and tap placement belong to the two surface types only, so the same flag
        // must also prove them off for marker and 3D projects.
        bool planes = category is ProjectTypes.Horizontal or ProjectTypes.Vertical;
        Assert.Equal(planes, s.Rig.PlaneManager.Enabled);
        Assert.Equal(planes, s.Placement.Enabled);
        Assert.Equal(planes, s.PlaneObject.ActiveSelf);
        if (planes)
            Assert.Equal(category == ProjectTypes.Horizontal ? PlaneDetectionMode.Horizontal : PlaneDetectionMode.Vertical, s.Rig.PlaneManager.RequestedDetectionMode);
        if (category == ProjectTypes.Marker) Assert.True(s.Rig.TrackedImageManager.Enabled);
        // A 3D project is viewed without the room, so the normal camera takes over from the rig's
        // camera; exactly one of the two is on for each type.
        Assert.Equal(category == ProjectTypes.ThreeD, s.NormalCam.ActiveSelf);
        Assert.Equal(category != ProjectTypes.ThreeD, s.Rig.Camera.Enabled);
        if (category == ProjectTypes.Marker)
        {
            var picture = Assert.Single(world.Library.images);
            // The picture carries the project id as its name and the entry's model file, which
            // ties a recognised marker to the model to show.
            Assert.Equal(("13", entry.gltfLink), (picture.name, picture.gltfName));
            Assert.NotEqual(State.Error, world.Library.m_State);
            Assert.Contains("/marker/13.png", service.Paths);
        }
        else Assert.Empty(world.Library.images);
        // The saved list must match the one in memory, so the project is still there after a
        // restart.
        Assert.Equal(CatalogueFile.Format(world.Catalogue.projectList), File.ReadAllText(world.DataFile("projects.txt")));
    }

    [Fact]
    public void Rescanning_replaces_the_entry_by_project_id_and_keeps_the_favourite()
    {
        using var world = new QrWorld(service.BaseAddress);
        world.Host.Step();
        // An entry of project 11 with another model file (as from a list), and one of another project.
        world.Catalogue.projectList.Add(new Projects { projectId = "11", gltfLink = world.DataFile("11.txt"), favorite = true });
        world.Catalogue.projectList.Add(new Projects { projectId = "99", gltfLink = world.DataFile("99.gltf") });
        world.Scan(Code("h"));

        // The old entry of project 11 is removed and the new one added at the end, hence 99 first.
        // The match is by project id, since the two model files, 11.txt and 11.gltf, differ.
        Assert.Equal(["99", "11"], world.Catalogue.projectList.Select(e => e.projectId));
        var entry = world.Catalogue.projectList[1];
        Assert.True(entry.favorite);
        Assert.Equal(world.DataFile("11.gltf"), entry.gltfLink);
        Assert.True(world.Scene.UnfavBtn.ActiveSelf);
    }

    [Fact]
    public void A_user_list_adds_marker_entries_and_lists_their_pictures_by_project_id()
    {
        using var world = new QrWorld(service.BaseAddress);
        // A text that starts with USER is taken as a user id and needs no address around it.
        world.Scan("USER-3");

        Assert.Equal(["21", "22", "23"], world.Catalogue.projectList.Select(e => e.projectId));
        Assert.All(world.Catalogue.projectList, e => Assert.Equal(ProjectTypes.Marker, e.projectType));
        Assert.Equal(["21", "22", "23"], world.Library.images.Select(i => i.name));
        Assert.NotEqual(State.Error, world.Library.m_State);
        // The first project of the list becomes the current one.
        Assert.Equal("21", world.Catalogue.actualProject?.projectId);
        Assert.Equal(ARType.Marker, world.Scene.Loader.type);
        Assert.True(world.Scene.Rig.TrackedImageManager.Enabled);
        Assert.Contains("/api/user/USER-3/project", service.Paths);
    }

    [Theory]
    [InlineData("USER/../../api/project/h", "/api/user/USER%2F..%2F..%2Fapi%2Fproject%2Fh/project")]
    [InlineData("USER 1?x=2#y", "/api/user/USER%201%3Fx%3D2%23y/project")]
    public void A_scanned_user_id_is_one_escaped_path_segment(string text, string path)
    {
        using var world = new QrWorld(service.BaseAddress);
        world.Scan(text);
        // Unescaped, the slashes and dots would act as path steps, and "?x=2#y" would be cut off
        // as query and fragment, so another address would be asked for.
        Assert.Contains(path, service.Paths);
    }
}
