using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// A scripted run: at given frames a finger goes down or moves, fingers lift, a key is pressed for
/// one frame, a file is dropped on the window, or the frame is saved as a screenshot. Positions are window pixels from the top left,
/// as in a screenshot. While a script plays, its fingers replace the mouse's. A step with
/// <c>until</c> holds the script's clock (the fingers stay as they are) until an object at that
/// scene path is active, so a tap that needs a download waits for it instead of guessing a frame;
/// the frames held do not count as script frames. Main thread.
/// </summary>
internal sealed class InputScript
{
    public sealed class Step
    {
        public int frame;
        public float[]? finger;
        public float[]? finger2;
        public bool up;
        public string? key;
        public string? screenshot;
        /// <summary>A file or folder dropped on the window.</summary>
        public string? drop;
        public string? until;
        public int within = DefaultWithin;
    }

    /// <summary>Frames a wait holds the script at most, unless its step says otherwise (20 s at 60 frames per second).</summary>
    public const int DefaultWithin = 1200;

    private readonly List<Step> _steps;
    private readonly TouchTracker _tracker = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private Vector2 _lastPointer;
    private bool _wasDown;
    private int _clock, _heldHere;
    private bool _playing;

    private InputScript(List<Step> steps) => _steps = steps;

    public static InputScript Load(string path)
    {
        var steps = Json.FromJsonRequired<List<Step>>(LocalFile.ReadAllText(path, LocalFileKind.Script));
        foreach (var s in steps)
        {
            if (s.finger is { Length: not 2 } || s.finger2 is { Length: not 2 }) throw new InvalidDataException($"script step at frame {s.frame}: a finger is [x, y]");
            if (s.key != null && !Enum.TryParse<Key>(s.key, out _)) throw new InvalidDataException($"script step at frame {s.frame}: no key '{s.key}'");
            if (s.until != null && ScenePath.Parse(s.until) == null) throw new InvalidDataException($"script step at frame {s.frame}: '{s.until}' is not a scene path (names joined by '/')");
            if (s.within <= 0) throw new InvalidDataException($"script step at frame {s.frame}: 'within' is a number of frames above 0");
        }
        return new InputScript(steps);
    }

    /// <summary>Frames the script was held by its waits so far; they do not count as script frames.</summary>
    public int Held { get; private set; }

    /// <summary>The wait that ran out of frames, as a line for the log; null while none has.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Called before each frame: moves the script to its next frame (1-based), unless a wait there
    /// holds it because <paramref name="scene"/> has no active object at its path yet (without a
    /// scene nothing waits). False while held.
    /// </summary>
    public bool Advance(IReadOnlyList<SceneObject>? scene)
    {
        int next = _clock + 1;
        var waiting = scene == null ? null : _steps.FirstOrDefault(s => s.frame == next && s.until != null && !ScenePath.Shows(scene, s.until));
        if (waiting != null && Failure == null)
        {
            if (++_heldHere <= waiting.within)
            {
                Held++;
                _playing = false;
                return false;
            }
            Failure = $"Script: no active '{waiting.until}' within {waiting.within} frames of script frame {next}";
        }
        _heldHere = 0;
        _clock = next;
        _playing = true;
        return true;
    }

    /// <summary>The screenshot files wanted at this frame.</summary>
    public IEnumerable<string> Screenshots => _playing ? _steps.Where(s => s.frame == _clock && s.screenshot != null).Select(s => s.screenshot!) : [];

    /// <summary>The frame's input: the real one with the script's fingers and keys in place of the mouse.</summary>
    public InputState Apply(InputState real, int screenHeight)
    {
        var keys = new HashSet<Key>();
        var dropped = new List<string>();
        foreach (var s in _playing ? _steps.Where(s => s.frame == _clock) : [])
        {
            if (s.drop != null) dropped.Add(Path.GetFullPath(s.drop));
            if (s.up) _fingers.Clear();
            if (s.finger is { } f) _fingers[0] = ToScreen(f, screenHeight);
            if (s.finger2 is { } g) _fingers[1] = ToScreen(g, screenHeight);
            if (s.key != null) keys.Add(Enum.Parse<Key>(s.key));
        }
        bool down = _fingers.ContainsKey(0);
        var pointer = down ? _fingers[0] : _lastPointer;
        var state = new InputState
        {
            Touches = _tracker.Next(_fingers),
            PointerPosition = pointer,
            PointerDelta = pointer - _lastPointer,
            ButtonsDown = down ? new HashSet<MouseButton> { MouseButton.Left } : new HashSet<MouseButton>(),
            ButtonsPressed = down && !_wasDown ? new HashSet<MouseButton> { MouseButton.Left } : new HashSet<MouseButton>(),
            ButtonsReleased = !down && _wasDown ? new HashSet<MouseButton> { MouseButton.Left } : new HashSet<MouseButton>(),
            KeysDown = new HashSet<Key>(real.KeysDown.Concat(keys)),
            KeysPressed = new HashSet<Key>(real.KeysPressed.Concat(keys)),
            KeysReleased = new HashSet<Key>(real.KeysReleased.Concat(keys)),
            Wheel = real.Wheel,
            Typed = real.Typed,
            DroppedFiles = dropped.Count > 0 ? dropped : real.DroppedFiles,
        };
        _wasDown = down;
        _lastPointer = pointer;
        return state;
    }

    private static Vector2 ToScreen(float[] windowPixel, int screenHeight) => new(windowPixel[0], screenHeight - windowPixel[1]);
}
