using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// A recorded run, as a file: how it started (scene, room, seed, window, service) and per frame
/// the frame time, the input (fingers, pointer, buttons, keys, wheel, typed text, dropped files) and where the
/// device was after the frame. Replaying it gives the same run frame by frame. Any thread.
/// </summary>
internal sealed class SessionRecording
{
    public const int CurrentVersion = 1;

    // Lower-case fields: they are the file's keys.
    public int version = CurrentVersion;
    public int seed = 1;
    public string? scene;
    public string? room;
    public string? open;
    public string? service;
    /// <summary>The service was the embedded one (a replay starts it again on the same port).</summary>
    public bool embedded;
    public int width;
    public int height;
    public List<Frame> frames = new();

    internal sealed class Frame
    {
        public float dt;
        /// <summary>Device position and rotation after the frame: x, y, z, qx, qy, qz, qw; null without a device.</summary>
        public float[]? pose;
        /// <summary>Per touch: finger id, x, y, dx, dy, phase.</summary>
        public List<float[]>? touches;
        /// <summary>Pointer x, y, dx, dy.</summary>
        public float[]? pointer;
        public List<string>? buttons;
        public List<string>? pressed;
        public List<string>? released;
        public List<string>? keys;
        public List<string>? keysPressed;
        public List<string>? keysReleased;
        public float wheel;
        public string? typed;
        /// <summary>The addresses of the downloads published in the frame, in order; null for none (and in older recordings).</summary>
        public List<string>? downloads;
        /// <summary>Per download running as the frame began, oldest first: bytes received and expected (−1: unknown); null for none.</summary>
        public List<long[]>? progress;
        /// <summary>Files dropped on the window; absent in most frames (and in recordings from before drops).</summary>
        public List<string>? dropped;
    }

    public static Frame Capture(float dt, InputState input, Pose? device) => new()
    {
        dt = dt,
        pose = device is { } p ? [p.Position.X, p.Position.Y, p.Position.Z, p.Rotation.X, p.Rotation.Y, p.Rotation.Z, p.Rotation.W] : null,
        touches = input.Touches.Count == 0 ? null
            : input.Touches.Select(t => new[] { t.FingerId, t.Position.X, t.Position.Y, t.DeltaPosition.X, t.DeltaPosition.Y, (float)t.Phase }).ToList(),
        pointer = [input.PointerPosition.X, input.PointerPosition.Y, input.PointerDelta.X, input.PointerDelta.Y],
        buttons = Names(input.ButtonsDown),
        pressed = Names(input.ButtonsPressed),
        released = Names(input.ButtonsReleased),
        keys = Names(input.KeysDown),
        keysPressed = Names(input.KeysPressed),
        keysReleased = Names(input.KeysReleased),
        wheel = input.Wheel,
        typed = input.Typed.Length == 0 ? null : input.Typed,
        dropped = input.DroppedFiles.Count == 0 ? null : [.. input.DroppedFiles],
    };

    public static InputState InputOf(Frame f) => new()
    {
        Touches = f.touches?.Select(t => new Touch((int)t[0], new Vector2(t[1], t[2]), new Vector2(t[3], t[4]), (TouchPhase)(int)t[5])).ToList() ?? [],
        PointerPosition = f.pointer is { } p ? new Vector2(p[0], p[1]) : Vector2.Zero,
        PointerDelta = f.pointer is { } d ? new Vector2(d[2], d[3]) : Vector2.Zero,
        ButtonsDown = Parse<MouseButton>(f.buttons),
        ButtonsPressed = Parse<MouseButton>(f.pressed),
        ButtonsReleased = Parse<MouseButton>(f.released),
        KeysDown = Parse<Key>(f.keys),
        KeysPressed = Parse<Key>(f.keysPressed),
        KeysReleased = Parse<Key>(f.keysReleased),
        Wheel = f.wheel,
        Typed = f.typed ?? "",
        DroppedFiles = f.dropped ?? [],
    };

    public static Pose? PoseOf(Frame f) => f.pose is { Length: 7 } p ? new Pose(new Vector3(p[0], p[1], p[2]), new Quaternion(p[3], p[4], p[5], p[6])) : null;

    public void Save(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // A temporary file, then a rename: a run stopped mid-write leaves no half recording.
        string temp = full + ".tmp";
        File.WriteAllText(temp, Json.ToJson(this));
        File.Move(temp, full, overwrite: true);
    }

    /// <exception cref="InvalidDataException">The file is no recording this build can play.</exception>
    public static SessionRecording Load(string path)
    {
        SessionRecording recording;
        try { recording = Json.FromJsonRequired<SessionRecording>(LocalFile.ReadAllText(path, LocalFileKind.Recording)); }
        catch (JsonMappingException e) { throw new InvalidDataException("not a recording: " + e.Message, e); }
        if (recording.version != CurrentVersion) throw new InvalidDataException($"recording version {recording.version}; this build plays version {CurrentVersion}");
        if (recording.frames.Count == 0) throw new InvalidDataException("the recording has no frames");
        RecordingChecks.Start(recording);
        for (int i = 0; i < recording.frames.Count; i++)
        {
            var f = recording.frames[i] ?? throw new InvalidDataException($"frame {i + 1} is empty");
            if (!(f.dt > 0 && f.dt <= 1)) throw new InvalidDataException($"frame {i + 1}: frame time {f.dt} is not between 0 and 1 s");
            if (f.touches?.Any(t => t is not { Length: 6 } || !Enum.IsDefined((TouchPhase)(int)t[5])) == true)
                throw new InvalidDataException($"frame {i + 1}: a touch is not [id, x, y, dx, dy, phase]");
            foreach (var name in new[] { f.keys, f.keysPressed, f.keysReleased }.SelectMany(k => k ?? []))
                if (!Enum.TryParse<Key>(name, out _)) throw new InvalidDataException($"frame {i + 1}: no key '{name}'");
            foreach (var name in new[] { f.buttons, f.pressed, f.released }.SelectMany(k => k ?? []))
                if (!Enum.TryParse<MouseButton>(name, out _)) throw new InvalidDataException($"frame {i + 1}: no button '{name}'");
            RecordingChecks.Numbers(f, i + 1);
        }
        return recording;
    }

    private static List<string>? Names<T>(IReadOnlySet<T> set) where T : struct, Enum =>
        set.Count == 0 ? null : set.Select(v => v.ToString()).Order(StringComparer.Ordinal).ToList();

    private static HashSet<T> Parse<T>(List<string>? names) where T : struct, Enum =>
        names == null ? new HashSet<T>() : names.Select(n => Enum.Parse<T>(n)).ToHashSet();
}
