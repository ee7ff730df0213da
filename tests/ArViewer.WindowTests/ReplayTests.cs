/*
 * Runs the desktop program as a whole for the record and replay comparison, and calls
 * SessionRecording directly for its loading rules and its round trip. Script writes the step file
 * that drives a run, and Run starts the program and fails the test on a non-zero exit code. Files
 * pass between the steps through a temporary folder; xUnit builds a new instance per test case, so
 * no case sees another's files.
 */
using System.Text.Json.Nodes;
using ArViewer.Desktop;
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

/// <summary>
/// A scripted session (walk, turn, place, drag, pinch) is recorded, then replayed without the
/// script's input: the replay's scene dump and screenshots are the record run's, byte for byte.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ReplayTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    private static JsonObject Step(int frame, string key, JsonNode? value) => new() { ["frame"] = frame, [key] = value };

    /// <summary>
    /// Writes the steps to the named file and returns its path. With input false only the
    /// screenshot steps remain, so whatever moves in that run comes from the recording.
    /// </summary>
    private string Script(string name, bool input, string shots)
    {
        var steps = new JsonArray();
        if (input)
        {
            // One step for each frame from 5 to 39, then likewise from 45 to 59 for the turn.
            for (int f = 5; f < 40; f++) steps.Add(Step(f, "key", "W"));
            for (int f = 45; f < 60; f++) steps.Add(Step(f, "key", "Left"));
            steps.Add(Step(150, "finger", new JsonArray(270, 800)));
            // The drag moves the finger in frames 152 to 171, from (270, 800) to (350, 760),
            // before it lifts at 175.
            for (int i = 1; i <= 20; i++) steps.Add(Step(151 + i, "finger", new JsonArray(270 + 4 * i, 800 - 2 * i)));
            steps.Add(Step(175, "up", true));
            for (int i = 0; i < 10; i++)
            {
                // Both fingers get a step in the same frame, and their horizontal gap grows from
                // 140 to 230 pixels over ten frames.
                steps.Add(Step(180 + i, "finger", new JsonArray(200 - 5 * i, 500)));
                steps.Add(Step(180 + i, "finger2", new JsonArray(340 + 5 * i, 460)));
            }
            steps.Add(Step(192, "up", true));
        }
        // Added after the input steps, so the array is not sorted by frame: 100 follows 192.
        steps.Add(Step(100, "screenshot", _folder.File(shots + "-100.png")));
        steps.Add(Step(200, "screenshot", _folder.File(shots + "-200.png")));
        File.WriteAllText(_folder.File(name), steps.ToJsonString());
        return _folder.File(name);
    }

    private void Run(params string[] args)
    {
        // Every run of a test shares one data folder. The program's output goes into the failure
        // message, as the exit code alone says little.
        var result = DesktopProgram.Run([.. args, "--data", _folder.File("data")], display.Require());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
    }

    [SkippableFact]
    public void A_replayed_session_gives_the_same_scene_and_the_same_screenshots()
    {
        // Must come first, as it writes the session the replay reads. Script runs while the
        // arguments are evaluated, so its file exists before the program starts.
        Run("--scene", "placement-demo", "--frames", "200", "--seed", "5", "--script", Script("record.json", true, "recorded"),
            "--record", _folder.File("session.json"), "--dump-scene", _folder.File("recorded.json"));
        // Scene, frame count and seed are not passed here; the replay has to take them from the
        // session file.
        Run("--replay", _folder.File("session.json"), "--script", Script("shots.json", false, "replayed"),
            "--dump-scene", _folder.File("replayed.json"));

        var recording = JsonNode.Parse(File.ReadAllText(_folder.File("session.json")))!;
        Assert.Equal(5, recording["seed"]!.GetValue<int>());
        var frames = recording["frames"]!.AsArray();
        Assert.Equal(200, frames.Count);
        // Guards against an empty success: two runs in which nothing happened would match as well.
        // The camera must have moved, and some frame must hold both fingers of the pinch.
        Assert.NotEqual(frames[0]!["pose"]!.ToJsonString(), frames[199]!["pose"]!.ToJsonString());
        Assert.Contains(frames, f => f!["touches"] is JsonArray { Count: 2 });

        Assert.Equal(File.ReadAllText(_folder.File("recorded.json")), File.ReadAllText(_folder.File("replayed.json")));
        foreach (var frame in new[] { 100, 200 })
            Assert.True(File.ReadAllBytes(_folder.File($"recorded-{frame}.png")).SequenceEqual(File.ReadAllBytes(_folder.File($"replayed-{frame}.png"))),
                $"the screenshots of frame {frame} differ");
        // The replay placed the cube from the recording alone.
        var objects = JsonNode.Parse(File.ReadAllText(_folder.File("replayed.json")))!["objects"]!.AsArray();
        // Single also fails if the dump holds no object of this name, or several.
        Assert.True(objects.Single(o => o!["name"]!.GetValue<string>() == "ARparent")!["active"]!.GetValue<bool>());
    }

    /// <summary>
    /// Each case pairs a recording with a fragment of the expected message. Frames are counted from
    /// 1 there, so a bad pose in the second entry reads "frame 2". Sizes may run from 1 to 16384,
    /// and a touch of three numbers is too short. The pose value 1e30 would fit a float, so it is
    /// refused for its size.
    /// </summary>
    [Theory]
    [InlineData("""{"version": 2, "frames": [{"dt": 0.016}]}""", "version 2")]
    [InlineData("""{"version": 1, "frames": []}""", "no frames")]
    [InlineData("""{"version": 1, "frames": [{"dt": 0}]}""", "frame time")]
    [InlineData("""{"version": 1, "frames": [{"dt": 0.016, "keys": ["Hyper"]}]}""", "no key 'Hyper'")]
    [InlineData("""{"version": 1, "frames": [{"dt": 0.016, "touches": [[0, 1, 2]]}]}""", "a touch")]
    [InlineData("""[1, 2]""", "not a recording")]
    [InlineData("""{"version": 1, "width": 200000, "height": 200000, "frames": [{"dt": 0.016}]}""", "width 200000 is not between 1 and 16384 pixels")]
    [InlineData("""{"version": 1, "width": 540, "height": -960, "frames": [{"dt": 0.016}]}""", "height -960 is not between 1 and 16384 pixels")]
    [InlineData("""{"version": 1, "service": "file:///etc", "frames": [{"dt": 0.016}]}""", "service 'file:///etc' is not an absolute http or https address")]
    [InlineData("""{"version": 1, "frames": [{"dt": 0.016, "pointer": [1, 2]}]}""", "frame 1: pointer is not [x, y, dx, dy]")]
    [InlineData("""{"version": 1, "frames": [{"dt": 0.016}, {"dt": 0.016, "pose": [0, 1e30, 0, 0, 0, 0, 1]}]}""", "frame 2: pose is not seven finite numbers")]
    [InlineData("""{"version": 1, "frames": [{"dt": 0.016, "touches": [[0, 1e9, 2, 0, 0, 0]]}]}""", "frame 1: touches holds a finger id or position out of range")]
    [InlineData("""{"version": 1, "frames": [{"dt": 0.016, "wheel": 1e20}]}""", "frame 1: wheel")]
    public void A_recording_that_cannot_be_played_is_refused_with_the_reason(string text, string reason)
    {
        File.WriteAllText(_folder.File("bad.json"), text);
        var e = Assert.Throws<InvalidDataException>(() => SessionRecording.Load(_folder.File("bad.json")));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_frame_round_trips_through_the_file()
    {
        // Neighbouring fields get different values, so that a mix-up shows: two keys are down but
        // only one is pressed, and the two touches differ in id, position and phase.
        var input = new InputState
        {
            Touches = [new Touch(0, new(10.5f, 20.25f), new(1, -2), TouchPhase.Moved), new Touch(1, new(300, 400), default, TouchPhase.Began)],
            PointerPosition = new(10.5f, 20.25f),
            PointerDelta = new(1, -2),
            ButtonsDown = new HashSet<MouseButton> { MouseButton.Left },
            KeysDown = new HashSet<Key> { Key.W, Key.LeftShift },
            KeysPressed = new HashSet<Key> { Key.W },
            Wheel = 1.5f,
            Typed = "é",
            DroppedFiles = ["/models/chair.glb"],
        };
        var pose = new Pose(new(0.1f, 1.4f, -0.3f), System.Numerics.Quaternion.Normalize(new(0.1f, 0.2f, 0.3f, 0.9f)));
        // Capture packs the frame time, input and pose into one frame; InputOf and PoseOf unpack
        // it again after the trip through the file.
        var recording = new SessionRecording { frames = [SessionRecording.Capture(1f / 60, input, pose)] };
        recording.Save(_folder.File("one.json"));

        var frame = SessionRecording.Load(_folder.File("one.json")).frames.Single();
        var back = SessionRecording.InputOf(frame);
        Assert.Equal(input.Touches, back.Touches);
        Assert.Equal((input.PointerPosition, input.PointerDelta, input.Wheel, input.Typed), (back.PointerPosition, back.PointerDelta, back.Wheel, back.Typed));
        // Sets have no order of their own, so both sides are sorted first.
        Assert.Equal(input.KeysDown.Order(), back.KeysDown.Order());
        Assert.Equal(input.KeysPressed.Order(), back.KeysPressed.Order());
        Assert.Equal(input.ButtonsDown.Order(), back.ButtonsDown.Order());
        Assert.Equal(input.DroppedFiles, back.DroppedFiles);
        Assert.Equal(pose, SessionRecording.PoseOf(frame));
        // Compared without tolerance: 1/60 has no exact binary form, so the file must keep enough
        // digits to restore the same float.
        Assert.Equal(1f / 60, frame.dt);
    }

    public void Dispose() => _folder.Dispose();
}
