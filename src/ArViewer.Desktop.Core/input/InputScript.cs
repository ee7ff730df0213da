using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// A scripted run: at given frames a finger goes down or moves, fingers lift, a key is pressed for
/// one frame, or the frame is saved as a screenshot. Positions are window pixels from the top left,
/// as in a screenshot. While a script plays, its fingers replace the mouse's. Main thread.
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
    }

    private readonly List<Step> _steps;
    private readonly TouchTracker _tracker = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private Vector2 _lastPointer;
    private bool _wasDown;

    private InputScript(List<Step> steps) => _steps = steps;

    public static InputScript Load(string path)
    {
        var steps = Json.FromJsonRequired<List<Step>>(LocalFile.ReadAllText(path, LocalFileKind.Script));
        foreach (var s in steps)
        {
            if (s.finger is { Length: not 2 } || s.finger2 is { Length: not 2 }) throw new InvalidDataException($"script step at frame {s.frame}: a finger is [x, y]");
            if (s.key != null && !Enum.TryParse<Key>(s.key, out _)) throw new InvalidDataException($"script step at frame {s.frame}: no key '{s.key}'");
        }
        return new InputScript(steps);
    }

    /// <summary>The screenshot files wanted at frame <paramref name="frame"/> (1-based).</summary>
    public IEnumerable<string> ScreenshotsAt(int frame) => _steps.Where(s => s.frame == frame && s.screenshot != null).Select(s => s.screenshot!);

    /// <summary>The frame's input: the real one with the script's fingers and keys in place of the mouse.</summary>
    public InputState Apply(int frame, InputState real, int screenHeight)
    {
        var keys = new HashSet<Key>();
        foreach (var s in _steps.Where(s => s.frame == frame))
        {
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
        };
        _wasDown = down;
        _lastPointer = pointer;
        return state;
    }

    private static Vector2 ToScreen(float[] windowPixel, int screenHeight) => new(windowPixel[0], screenHeight - windowPixel[1]);
}
