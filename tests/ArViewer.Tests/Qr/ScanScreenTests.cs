/*
 * Plays scans in the scan scene by writing still pictures into the scanner's camera texture, and
 * checks what the screen does with the text the scanner reports. Most tests call Build to swap the
 * world's main scene for the scan scene, feed a picture with Show, step the host until an effect
 * appears and read the pop-ups with Messages. A picture stays in view until the next Show, so a
 * code can be read again and again. Decoding takes real time beside the frames, which is why the
 * tests wait for a condition and not for a fixed number of frames.
 */
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Qr;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Qr;

/// <summary>The scan screen with its scanner fed still pictures, in the scan scene.</summary>
public sealed class ScanScreenTests(QrService service) : IClassFixture<QrService>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so no test
    /// sees another's scene or catalogue.
    /// </summary>
    private readonly QrWorld _world = new(service.BaseAddress, start: false);

    public void Dispose() => _world.Dispose();

    private (ArScene.Parts Parts, QRDecodeTest Screen, QrScanner Scanner) Build()
    {
        // The scan scene replaces the main scene the world built.
        foreach (var root in _world.Host.Engine.RootObjects.ToList()) Component.Destroy(root);
        // Destroyed objects go during a frame, so this step clears the main scene before the new
        // one is built beside it.
        _world.Host.Step();
        var (parts, screen) = ScanScene.Build(new ArScene.Parts());
        // Lets the new components start, so that the scanner is running and has its camera texture
        // when a test calls Show.
        _world.Host.Step();
        return (parts, screen, screen.e_qrController!);
    }

    /// <summary>
    /// Puts a code in front of the scanner, or a plain grey picture without one when the text is
    /// null. The scanner must have been started, because its camera texture is taken as present.
    /// </summary>
    private static void Show(QrScanner scanner, string? text)
    {
        // Drawn at the scanner's own picture size, since the pixels fill the whole texture.
        var picture = text == null ? ScreenPicture.Blank(scanner.PictureWidth, scanner.PictureHeight, 128) : Screens.WithCode(text, scanner.PictureWidth, scanner.PictureHeight, 4);
        scanner.CameraTexture!.WriteFrame(picture.Rgba);
    }

    /// <summary>
    /// Texts of the pop-ups that still exist, oldest first. One that is moving away counts until it
    /// is destroyed.
    /// </summary>
    private static List<string> Messages(ArScene.Parts p) => p.PopUpParent.Transform.Children.Select(t => t.SceneObject.GetComponentInChildren<Label>()!.Text).ToList();

    [Fact]
    public void The_scanner_reports_one_code_per_arming_and_nothing_once_stopped()
    {
        _world.Host.Step();
        var scanner = new SceneObject("Scanner").AddComponent<QrScanner>();
        // Four bytes for each pixel: 360 by 640 makes 921,600 bytes.
        scanner.Source = new StillCameraSource(new byte[360 * 640 * 4], 360, 640);
        var texts = new List<string>();
        scanner.ScanFinished += texts.Add;
        scanner.StartScanning();
        Show(scanner, "first");
        _world.StepUntil(() => texts.Count == 1, "the first report");
        Show(scanner, "second");
        // Taken after the first report, so any decode in the next sixty frames would show as a
        // higher count.
        int decodes = scanner.Decodes;
        _world.Host.Step(60);
        Assert.Equal(["first"], texts); // silent until re-armed, and it spends nothing on decoding meanwhile
        Assert.Equal(decodes, scanner.Decodes);
        // The second picture has been in view all along, so re-arming alone must be enough to get
        // it reported.
        scanner.Rearm();
        _world.StepUntil(() => texts.Count == 2, "the report after re-arming");
        Assert.Equal(["first", "second"], texts);

        scanner.StopScanning();
        // Arming is not starting: on a stopped scanner it must not bring decoding back.
        scanner.Rearm();
        decodes = scanner.Decodes;
        _world.Host.Step(60);
        Assert.Equal(decodes, scanner.Decodes); // stopped: no decoding
        Assert.Equal(2, texts.Count);
    }

    [Fact]
    public void The_scan_camera_draws_the_room_only_for_the_frames_that_decode_it_and_the_screen_shows_it_through_a_clear_surface()
    {
        var (_, _, scanner) = Build();
        Assert.True(scanner.IsRunning && scanner.Source == null);
        var preview = scanner.DeviceCamera!.SceneObject.Transform.Children.Single(t => t.SceneObject.Name == "QR Preview Camera").SceneObject.GetComponent<Camera>()!;
        var drawnIn = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            _world.Host.Step();
            // Looked at after the step, so a frame is listed when the preview camera is left on at
            // its end.
            if (preview.IsActiveAndEnabled) drawnIn.Add(_world.Host.Engine.FrameCount);
        }
        // Sixty frames in a row hold ten turns of a six-frame cycle, whichever frame the count
        // begins at.
        Assert.Equal(10, drawnIn.Count);
        // The camera is on in the frame before a decode: with a cycle of six, frame 5 is listed
        // and frame 6 decodes.
        Assert.All(drawnIn, frame => Assert.Equal(0, (frame + 1) % scanner.DecodeEveryFrames));
        Assert.False(scanner.PreviewSurface!.Enabled);
        Assert.Null(scanner.PreviewSurface.Texture);
    }

    [Fact]
    public void A_decode_copies_the_picture_into_the_buffer_of_the_last_one()
    {
        var (_, _, scanner) = Build();
        Show(scanner, null);
        _world.Host.Step(30);
        var engine = _world.Host.Engine;
        // A decode frame against the frame before it, once the last decode is done (its end arrives in that frame).
        for (int attempt = 0; attempt < 20; attempt++)
        {
            // Stops two frames short of a decode; with a cycle of six that is frame 4, so the next
            // step is the plain frame 5 and the one after it the decode frame 6.
            do _world.Host.Step(); while ((engine.FrameCount + 2) % scanner.DecodeEveryFrames != 0);
            // Real time for a running decode to finish, as its end can only be taken in a later
            // frame.
            Thread.Sleep(100);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _world.Host.Step();
            long plain = GC.GetAllocatedBytesForCurrentThread() - before;
            int decodes = scanner.Decodes;
            before = GC.GetAllocatedBytesForCurrentThread();
            _world.Host.Step();
            long decode = GC.GetAllocatedBytesForCurrentThread() - before;
            // No decode began in this frame, so the figures prove nothing and the next cycle is
            // tried.
            if (scanner.Decodes == decodes) continue;
            Assert.True(decode - plain < 64 * 1024, $"a decode frame allocated {decode - plain} bytes more than a plain one");
            return;
        }
        Assert.Fail("no decode started in a frame that should have one");
    }

    [Theory]
    [InlineData("h", ProjectTypes.Horizontal, ARType.Surface, QRDecodeTest.PlaneHint)]
    [InlineData("m", ProjectTypes.Marker, ARType.Marker, QRDecodeTest.MarkerHint)]
    [InlineData("3", ProjectTypes.ThreeD, ARType.None, QRDecodeTest.ViewerHint)]
    public void A_code_read_on_the_scan_screen_opens_its_project(string code, string category, ARType anchoring, string hint)
    {
        var (p, screen, scanner) = Build();
        Show(scanner, service.BaseAddress + "/webar/" + code);
        // Also ends when a message is up and loading is over, so a failed opening reaches the
        // assertions below and does not run into the time limit.
        _world.StepUntil(() => !scanner.IsRunning || Messages(p).Count > 0 && !p.Loading.ActiveSelf, "the opening");
        // The scanner may stop before the model has arrived, so the end of loading gets a wait of
        // its own.
        _world.StepUntil(() => !p.Loading.ActiveSelf, "the end of loading");

        var entry = Assert.Single(p.Catalogue.projectList);
        Assert.Equal(category, entry.projectType);
        Assert.Equal(anchoring, p.Loader.type);
        Assert.Contains(hint, Messages(p));
        Assert.False(p.QRCodeUI.ActiveSelf);
        Assert.False(p.QRCamera.Enabled);
        Assert.True(p.CloseBtn.ActiveSelf && p.FavBtn.ActiveSelf);
        Assert.Null(scanner.PreviewSurface!.Texture);
        Assert.Equal(category == ProjectTypes.ThreeD, p.NormalCam.ActiveSelf);
        Assert.Equal(category == ProjectTypes.Horizontal, p.Placement.Enabled);
        Assert.Equal(category == ProjectTypes.Marker ? ["13"] : [], p.Library.images.Select(i => i.name!));
        // The code stayed in view while the project loaded, yet it was requested once.
        Assert.Single(screen.RequestsSent);
    }

    [Fact]
    public void A_marker_project_opened_on_the_scan_screen_shows_its_model_once_its_marker_is_seen()
    {
        var (p, _, scanner) = Build();
        Show(scanner, service.BaseAddress + "/webar/m");
        // The marker can only be recognised once its picture is in the library, so the device is
        // not moved before that.
        _world.StepUntil(() => p.Library.m_State == State.Done && p.Library.images.Count == 1, "the marker picture's submission");

        // The marker printed on the table, and the device close above it, looking at it.
        var printed = p.Rig.Room.PrintMarker(p.Library.images[0].texture!, 0.21f, p.Rig.Device.Pose)!;
        // 0.35 above and 0.2 to the side puts the device about 0.40 from the marker, looking down
        // at a slant.
        p.Rig.Device.Transform.Position = printed.Pose.Position + new System.Numerics.Vector3(0, 0.35f, 0.2f);
        ArRig.LookAt(p.Rig.Device.Transform, printed.Pose.Position);
        // The loader notes the id of the marker it sees first and brings the model later, hence
        // two waits.
        _world.StepUntil(() => p.Loader.prev == "13", "the marker's tracking");
        _world.StepUntil(() => p.Loader.Transform.ChildCount == 2, "the marker's model");
    }

    [Fact]
    public void On_the_scan_screen_entries_are_replaced_by_model_file_and_the_favourite_carries_over()
    {
        var (p, _, scanner) = Build();
        p.Catalogue.projectList.Add(new Projects { projectId = "11", gltfLink = _world.DataFile("11.gltf"), favorite = true });
        // Same project id but another model file: this entry must survive the scan.
        p.Catalogue.projectList.Add(new Projects { projectId = "11", gltfLink = _world.DataFile("11.txt"), favorite = false });
        Show(scanner, service.BaseAddress + "/webar/h");
        // The list has two entries from the start and two again at the end, so the count alone
        // would be true at once; the current project shows that the scan was handled.
        _world.StepUntil(() => p.Catalogue.projectList.Count == 2 && p.Catalogue.actualProject != null, "the entry");

        // 11.gltf was taken out and added again at the end, while 11.txt kept its place although
        // its project id is the same.
        Assert.Equal([_world.DataFile("11.txt"), _world.DataFile("11.gltf")], p.Catalogue.projectList.Select(e => e.gltfLink));
        Assert.True(p.Catalogue.actualProject!.favorite);
        Assert.True(p.UnfavBtn.ActiveSelf);
    }

    [Fact]
    public void A_user_list_on_the_scan_screen_adds_markers_and_sets_the_library_state_once()
    {
        var (p, _, scanner) = Build();
        Show(scanner, "USER-3");
        // The entries and the end of loading are both awaited, because the pictures and the hint
        // are checked right after.
        _world.StepUntil(() => p.Catalogue.projectList.Count == 3 && !p.Loading.ActiveSelf, "the list");
        Assert.Equal(["21", "22", "23"], p.Catalogue.projectList.Select(e => e.projectId));
        Assert.Equal(["21", "22", "23"], p.Library.images.Select(i => i.name));
        Assert.Equal("21", p.Catalogue.actualProject!.projectId);
        Assert.Contains(QRDecodeTest.MarkerHint, Messages(p));
        // The log names the user, as the AR-camera reader's does.
        Assert.Contains("Added 3 projects of USER-3 as marker projects", _world.Log);
    }

    [Theory]
    [InlineData("{service}/webar/status-500", "error (500)")]
    [InlineData("{service}/webar/model-404", "model could not be downloaded")]
    [InlineData("USER-EMPTY", "no projects")]
    [InlineData("just words", "names no project")]
    public void A_failed_scan_on_the_scan_screen_says_why_and_scans_again(string text, string message)
    {
        var (p, _, scanner) = Build();
        Show(scanner, text.Replace("{service}", service.BaseAddress));
        _world.StepUntil(() => Messages(p).Count > 0, "the message");
        Assert.Contains(Messages(p), m => m.Contains(message, StringComparison.Ordinal));
        Assert.False(p.Loading.ActiveSelf);
        // Both are needed to read the next code: a running scanner that is not armed stays silent.
        Assert.True(scanner.IsArmed && scanner.IsRunning);
        Assert.True(p.QRCodeUI.ActiveSelf);
        Assert.Empty(p.Catalogue.projectList);

        Show(scanner, service.BaseAddress + "/webar/3");
        _world.StepUntil(() => p.Catalogue.projectList.Count == 1, "the next scan");
    }

    [Fact]
    public void A_code_whose_request_failed_is_not_asked_again_for_five_seconds_and_its_message_shows_once()
    {
        var (p, screen, scanner) = Build();
        Show(scanner, service.BaseAddress + "/webar/status-500");
        _world.StepUntil(() => Messages(p).Count > 0, "the message");
        // Game time, read when the message is seen and so no earlier than the failure; waiting
        // four seconds from here stays inside the five.
        float failedAt = Time.Now;

        // The code stays in view: four seconds of frames, with real time for the scanner's decodes.
        int decodes = scanner.Decodes;
        while (Time.Now - failedAt < 4)
        {
            _world.Host.Step();
            // Frames step faster than real time, so without this pause the decodes would hardly
            // get a chance to finish.
            Thread.Sleep(1);
            // Checked in each frame, as a second message that came and went would be missed by a
            // check at the end.
            Assert.True(Messages(p).Count <= 1, $"{Messages(p).Count} messages at once");
        }
        // Shows that the silence comes from holding the code back and not from a scanner that had
        // stopped reading.
        Assert.True(scanner.Decodes > decodes, "the scanner kept reading the code");
        Assert.Single(screen.RequestsSent);
        Assert.Single(Messages(p));

        // After five seconds it is asked again, and its message takes the place of the earlier one.
        _world.StepUntil(() => screen.RequestsSent.Count == 2 && !p.Loading.ActiveSelf, "the second request");
        // Lets the pop-ups settle after the second answer before they are counted.
        _world.Host.Step(2);
        Assert.Single(Messages(p));
        Assert.True(scanner.IsArmed && scanner.IsRunning);

        // Another code is read at once meanwhile.
        Show(scanner, service.BaseAddress + "/webar/3");
        // The wait applies to the failed code only, so a different one opens without delay.
        _world.StepUntil(() => p.Catalogue.projectList.Count == 1, "the other code");
    }

    [Fact]
    public void A_new_pop_up_comes_while_the_earlier_one_moves_away()
    {
        var (p, _, _) = Build();
        App.Qr.PopUps.Show(p.PopUpParent, p.PopUp, "one");
        App.Qr.PopUps.SendAway(p.PopUpParent);
        App.Qr.PopUps.Show(p.PopUpParent, p.PopUp, "two");
        // No frame has run since the first pop-up was sent away, so both exist, in the order they
        // were shown.
        Assert.Equal(["one", "two"], Messages(p));
        // The earlier one is already marked to move, so the new one did not have to wait for it to
        // leave.
        Assert.True(p.PopUpParent.Transform.GetChild(0).SceneObject.GetComponent<App.Placement.MoveUp>()!.move);
    }
}
