using System.Numerics;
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

    public InputState Read()
    {
        int width = R.GetScreenWidth(), height = R.GetScreenHeight();
        var mouse = R.GetMousePosition();
        var pointer = new Vector2(mouse.X, height - mouse.Y);
        var delta = R.GetMouseDelta();

        var down = new HashSet<MouseButton>();
        var pressed = new HashSet<MouseButton>();
        var released = new HashSet<MouseButton>();
        foreach (var (button, raylib) in Buttons)
        {
            if (R.IsMouseButtonDown(raylib)) down.Add(button);
            if (R.IsMouseButtonPressed(raylib)) pressed.Add(button);
            if (R.IsMouseButtonReleased(raylib)) released.Add(button);
        }

        var keysDown = new HashSet<Key>();
        var keysPressed = new HashSet<Key>();
        var keysReleased = new HashSet<Key>();
        foreach (var (key, raylib) in KeyMap.All)
        {
            if (R.IsKeyDown(raylib)) keysDown.Add(key);
            if (R.IsKeyPressed(raylib)) keysPressed.Add(key);
            if (R.IsKeyReleased(raylib)) keysReleased.Add(key);
        }
        // A press and release within one frame shows only in the queue: report it as pressed and released.
        for (int code = R.GetKeyPressed(); code != 0; code = R.GetKeyPressed())
        {
            var match = KeyMap.All.FirstOrDefault(k => (int)k.Raylib == code);
            if (match.Key == Key.None) continue;
            keysPressed.Add(match.Key);
            if (!keysDown.Contains(match.Key)) keysReleased.Add(match.Key);
        }

        var typed = new StringBuilder();
        for (int c = R.GetCharPressed(); c != 0; c = R.GetCharPressed())
            if (Rune.IsValid(c)) typed.Append(new Rune(c).ToString());

        bool mirror = PointerTouches.SecondFingerHeld(keysDown);
        float wheel = R.GetMouseWheelMove();
        return new InputState
        {
            Touches = _touches.Next(pointer, down.Contains(MouseButton.Left), mirror, wheel, new Vector2(width, height)),
            PointerPosition = pointer,
            PointerDelta = new Vector2(delta.X, -delta.Y),
            ButtonsDown = down,
            ButtonsPressed = pressed,
            ButtonsReleased = released,
            KeysDown = keysDown,
            KeysPressed = keysPressed,
            KeysReleased = keysReleased,
            Wheel = wheel,
            Typed = typed.ToString(),
        };
    }
}
