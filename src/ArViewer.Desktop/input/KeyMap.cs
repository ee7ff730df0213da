using ArViewer.Runtime;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>The runtime's keys and raylib's key codes, one to one.</summary>
internal static class KeyMap
{
    /// <summary>Every runtime key but <see cref="Key.None"/> with its raylib key.</summary>
    public static readonly IReadOnlyList<(Key Key, RL.KeyboardKey Raylib)> All = Build();

    /// <summary>The runtime key of a raylib key code; None when it has none.</summary>
    public static Key Of(int code)
    {
        // A plain loop: a lambda capturing the code would be allocated every frame.
        for (int i = 0; i < All.Count; i++)
            if ((int)All[i].Raylib == code) return All[i].Key;
        return Key.None;
    }

    private static (Key, RL.KeyboardKey)[] Build() =>
        Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (k, ToRaylib(k))).ToArray();

    private static RL.KeyboardKey ToRaylib(Key key)
    {
        string name = key.ToString();
        if (name.StartsWith("Digit", StringComparison.Ordinal))
            return RL.KeyboardKey.Zero + (name[^1] - '0');
        return Enum.Parse<RL.KeyboardKey>(name);
    }
}
