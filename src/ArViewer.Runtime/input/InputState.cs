using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// The input of one frame, as the host read it: touches, the pointer (mouse), keys and the wheel.
/// Positions are screen pixels with the origin at the bottom left, y up. Immutable once built.
/// </summary>
public sealed class InputState
{
    public static readonly InputState Empty = new();

    public IReadOnlyList<Touch> Touches { get; init; } = [];

    /// <summary>Pointer position (mouse, or the first touch).</summary>
    public Vector2 PointerPosition { get; init; }

    public Vector2 PointerDelta { get; init; }

    /// <summary>Buttons held, pressed this frame and released this frame, by <see cref="MouseButton"/>.</summary>
    public IReadOnlySet<MouseButton> ButtonsDown { get; init; } = new HashSet<MouseButton>();
    public IReadOnlySet<MouseButton> ButtonsPressed { get; init; } = new HashSet<MouseButton>();
    public IReadOnlySet<MouseButton> ButtonsReleased { get; init; } = new HashSet<MouseButton>();

    public IReadOnlySet<Key> KeysDown { get; init; } = new HashSet<Key>();
    public IReadOnlySet<Key> KeysPressed { get; init; } = new HashSet<Key>();
    public IReadOnlySet<Key> KeysReleased { get; init; } = new HashSet<Key>();

    /// <summary>Wheel steps this frame (positive: away from the user).</summary>
    public float Wheel { get; init; }

    /// <summary>Characters typed this frame.</summary>
    public string Typed { get; init; } = "";

    /// <summary>Full paths of the files and folders dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles { get; init; } = [];

    /// <summary>False on a host without touch input.</summary>
    public bool TouchSupported { get; init; } = true;
}
