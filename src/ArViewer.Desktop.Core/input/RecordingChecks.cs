using System.Globalization;

namespace ArViewer.Desktop;

/// <summary>
/// The values of a recording that a replay hands on unchecked (window size, service, pose,
/// pointer, touches), held to what a recorded run can have produced, so that a forged file is
/// refused by the field's name before the window opens. Any thread.
/// </summary>
internal static class RecordingChecks
{
    /// <summary>Largest window side a run can be started with (as the settings allow).</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>Largest pixel position or movement a frame may hold.</summary>
    private const float MaxPixels = 1_000_000f;

    /// <exception cref="InvalidDataException">A start-up value out of range, named by its field.</exception>
    public static void Start(SessionRecording r)
    {
        // 0 is a recording that kept no window size; the replay then takes the settings' one.
        Side(r.width, "width");
        Side(r.height, "height");
        if (!r.embedded && r.service != null
            && !(Uri.TryCreate(r.service, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps) && address.Host.Length > 0))
            throw new InvalidDataException($"service '{r.service}' is not an absolute http or https address");
    }

    /// <exception cref="InvalidDataException">A number of frame <paramref name="frame"/> (1-based) out of range, named by its field.</exception>
    public static void Numbers(SessionRecording.Frame f, int frame)
    {
        if (f.pose != null && (f.pose.Length != 7 || !f.pose.All(v => float.IsFinite(v) && Math.Abs(v) <= MaxPixels)))
            throw new InvalidDataException($"frame {frame}: pose is not seven finite numbers [x, y, z, qx, qy, qz, qw]");
        if (f.pointer != null && (f.pointer.Length != 4 || !f.pointer.All(Pixel)))
            throw new InvalidDataException($"frame {frame}: pointer is not [x, y, dx, dy] in pixels");
        foreach (var t in f.touches ?? [])
            if (!(t[0] is >= 0 and <= MaxPixels && t[0] == MathF.Floor(t[0]) && t[1..5].All(Pixel)))
                throw new InvalidDataException($"frame {frame}: touches holds a finger id or position out of range ({string.Join(", ", t.Select(v => v.ToString(CultureInfo.InvariantCulture)))})");
        if (!float.IsFinite(f.wheel) || Math.Abs(f.wheel) > MaxPixels) throw new InvalidDataException($"frame {frame}: wheel {f.wheel.ToString(CultureInfo.InvariantCulture)} is out of range");
    }

    private static void Side(int value, string field)
    {
        if (value is < 0 or > MaxWindowSide)
            throw new InvalidDataException($"{field} {value} is not between 1 and {MaxWindowSide} pixels");
    }

    private static bool Pixel(float v) => float.IsFinite(v) && Math.Abs(v) <= MaxPixels;
}
