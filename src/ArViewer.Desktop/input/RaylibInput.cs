using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>
/// Reads raylib's input once per frame into an <see cref="InputState"/>: the pointer and its
/// buttons, fingers made from the mouse (<see cref="PointerTouches"/>), keys and typed text.
/// The only place besides the renderer that turns raylib's top-left coordinates into the
/// runtime's bottom-left ones. Main thread, after the window is open.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (MouseButton Button, RL.MouseButton Raylib)[] Buttons =
        [(MouseButton.Left, RL.MouseButton.Left), (MouseButton.Right, RL.MouseButton.Right), (MouseButton.Middle, RL.MouseButton.Middle)];

    private readonly PointerTouches _touches = new();

    // Sets are made only when something is in them; an idle frame allocates nothing.
    private static readonly HashSet<MouseButton> NoButtons = new();
    private static readonly HashSet<Key> NoKeys = new();
    private InputState? _idle;

    public InputState Read()
    {
        int width = R.GetScreenWidth(), height = R.GetScreenHeight();
        var mouse = R.GetMousePosition();
        var pointer = new Vector2(mouse.X, height - mouse.Y);
        var raylibDelta = R.GetMouseDelta();
        var delta = new Vector2(raylibDelta.X, -raylibDelta.Y);

        HashSet<MouseButton>? down = null, pressed = null, released = null;
        foreach (var (button, raylib) in Buttons)
        {
            if (R.IsMouseButtonDown(raylib)) (down ??= new()).Add(button);
            if (R.IsMouseButtonPressed(raylib)) (pressed ??= new()).Add(button);
            if (R.IsMouseButtonReleased(raylib)) (released ??= new()).Add(button);
        }

        HashSet<Key>? keysDown = null, keysPressed = null, keysReleased = null;
        foreach (var (key, raylib) in KeyMap.All)
        {
            if (R.IsKeyDown(raylib)) (keysDown ??= new()).Add(key);
            if (R.IsKeyPressed(raylib)) (keysPressed ??= new()).Add(key);
            if (R.IsKeyReleased(raylib)) (keysReleased ??= new()).Add(key);
        }
        // A press and release within one frame shows only in the queue: report it as pressed and released.
        for (int code = R.GetKeyPressed(); code != 0; code = R.GetKeyPressed())
        {
            var key = KeyMap.Of(code);
            if (key == Key.None) continue;
            (keysPressed ??= new()).Add(key);
            if (keysDown?.Contains(key) != true) (keysReleased ??= new()).Add(key);
        }

        StringBuilder? typed = null;
        for (int c = R.GetCharPressed(); c != 0; c = R.GetCharPressed())
            if (Rune.IsValid(c)) (typed ??= new()).Append(new Rune(c).ToString());

        var dropped = DroppedFiles();
        bool mirror = PointerTouches.SecondFingerHeld(keysDown ?? NoKeys);
        float wheel = R.GetMouseWheelMove();
        var touches = _touches.Next(pointer, down?.Contains(MouseButton.Left) == true, mirror, wheel, new Vector2(width, height));
        bool idle = down == null && pressed == null && released == null && keysDown == null && keysPressed == null && keysReleased == null
            && typed == null && wheel == 0 && delta == Vector2.Zero && touches.Count == 0 && dropped.Count == 0;
        // States are immutable: an idle frame with the pointer where it was is the same state as the last one.
        if (idle && _idle is { } last && last.PointerPosition == pointer) return last;
        var state = new InputState
        {
            Touches = touches,
            PointerPosition = pointer,
            PointerDelta = delta,
            ButtonsDown = down ?? NoButtons,
            ButtonsPressed = pressed ?? NoButtons,
            ButtonsReleased = released ?? NoButtons,
            KeysDown = keysDown ?? NoKeys,
            KeysPressed = keysPressed ?? NoKeys,
            KeysReleased = keysReleased ?? NoKeys,
            Wheel = wheel,
            Typed = typed?.ToString() ?? "",
            DroppedFiles = dropped,
        };
        _idle = idle ? state : null;
        return state;
    }

    // Raylib keeps the paths until they are unloaded; they are copied out at once.
    private static unsafe IReadOnlyList<string> DroppedFiles()
    {
        if (!R.IsFileDropped()) return [];
        var list = R.LoadDroppedFiles();
        try
        {
            var paths = new List<string>((int)list.Count);
            for (uint i = 0; i < list.Count; i++)
                if (Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path) paths.Add(path);
            return paths;
        }
        finally
        {
            R.UnloadDroppedFiles(list);
        }
    }
}
