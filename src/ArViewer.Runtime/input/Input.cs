using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>This frame's input, for component code. Main thread.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;

    public static int TouchCount => S.Touches.Count;

    public static Touch GetTouch(int index) => S.Touches[index];

    public static IReadOnlyList<Touch> Touches => S.Touches;

    public static bool TouchSupported => S.TouchSupported;

    /// <summary>Pointer position in screen pixels (origin bottom left), z 0.</summary>
    public static Vector3 MousePosition => new(S.PointerPosition, 0);

    /// <summary>The primary pointer went down this frame (button 0: the left button or a first finger).</summary>
    public static bool GetMouseButtonDown(int button) => S.ButtonsPressed.Contains((MouseButton)button);

    public static bool GetMouseButton(int button) => S.ButtonsDown.Contains((MouseButton)button);

    public static bool GetMouseButtonUp(int button) => S.ButtonsReleased.Contains((MouseButton)button);

    public static bool GetKey(Key key) => S.KeysDown.Contains(key);

    public static bool GetKeyDown(Key key) => S.KeysPressed.Contains(key);

    public static bool GetKeyUp(Key key) => S.KeysReleased.Contains(key);

    public static float Wheel => S.Wheel;

    public static Vector2 PointerDelta => S.PointerDelta;

    public static string Typed => S.Typed;

    /// <summary>Full paths of the files and folders dropped on the window this frame; most frames none.</summary>
    public static IReadOnlyList<string> DroppedFiles => S.DroppedFiles;
}
