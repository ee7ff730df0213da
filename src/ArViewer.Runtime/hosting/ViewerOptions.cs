using System.Globalization;

namespace ArViewer.Runtime;

/// <summary>
/// How the model viewer shows a model, in the terms of the web's model viewers: a camera on an
/// orbit around a target (θ about +Y from +Z, φ from +Y, a radius), a vertical field of view, a
/// clear colour, and no UI over the model. A null part is "auto": the viewer's own framing.
/// </summary>
public sealed record ViewerOptions
{
    public static readonly ViewerOptions None = new();

    /// <summary>The default polar angle: the viewer's own slight look down.</summary>
    public const float DefaultPhi = 75;

    /// <summary>Degrees about +Y from +Z; null: 0.</summary>
    public float? Theta { get; init; }

    /// <summary>Degrees from +Y; null: <see cref="DefaultPhi"/>.</summary>
    public float? Phi { get; init; }

    /// <summary>Metres from the target; null: the distance that frames the model times <see cref="RadiusScale"/>.</summary>
    public float? Radius { get; init; }

    /// <summary>With no <see cref="Radius"/>: a share of the framing distance ("105%").</summary>
    public float RadiusScale { get; init; } = 1;

    /// <summary>The point looked at, metres in the model's own frame; a null part is the model's bounds centre on that axis.</summary>
    public float? TargetX { get; init; }

    /// <inheritdoc cref="TargetX"/>
    public float? TargetY { get; init; }

    /// <inheritdoc cref="TargetX"/>
    public float? TargetZ { get; init; }

    /// <summary>Vertical field of view in degrees; null: the scene's own.</summary>
    public float? FieldOfView { get; init; }

    /// <summary>Clear colour (display values); null: the scene's own.</summary>
    public Color? Background { get; init; }

    /// <summary>Nothing is drawn over the model.</summary>
    public bool NoUi { get; init; }

    /// <summary>An orbit or a target was given: the camera goes on the orbit rather than the viewer's framing.</summary>
    public bool PlacesCamera { get; init; }

    /// <summary>
    /// Reads the options' texts (null: not given). Angles take deg or rad (plain numbers are degrees),
    /// lengths m, cm or mm (plain numbers are metres); any part may be "auto".
    /// </summary>
    /// <exception cref="SettingsException">A value that does not read; the message names the option and the value.</exception>
    public static ViewerOptions Parse(string? orbit, string? target, string? fieldOfView, string? background, bool noUi)
    {
        var options = new ViewerOptions { NoUi = noUi, PlacesCamera = orbit != null || target != null };
        if (orbit != null)
        {
            var parts = Split(orbit, "camera-orbit", 1, 3, "θ φ radius, such as \"30deg 75deg 3m\"");
            float? radiusScale = null;
            options = options with
            {
                Theta = Angle(parts[0], "camera-orbit", orbit),
                Phi = parts.Length > 1 ? Angle(parts[1], "camera-orbit", orbit) : null,
                Radius = parts.Length > 2 ? Length(parts[2], "camera-orbit", orbit, positive: true, out radiusScale) : null,
            };
            if (radiusScale is { } scale) options = options with { RadiusScale = scale };
        }
        if (target != null)
        {
            var parts = Split(target, "camera-target", 3, 3, "x y z in metres, such as \"0 1.5 0\"");
            options = options with
            {
                TargetX = Length(parts[0], "camera-target", target, positive: false, out _),
                TargetY = Length(parts[1], "camera-target", target, positive: false, out _),
                TargetZ = Length(parts[2], "camera-target", target, positive: false, out _),
            };
        }
        if (fieldOfView != null)
        {
            float? fov = Angle(fieldOfView.Trim(), "field-of-view", fieldOfView);
            if (fov is not (null or > 0 and < 180))
                throw new SettingsException($"field-of-view: '{fieldOfView}' must be between 0 and 180 degrees");
            options = options with { FieldOfView = fov };
        }
        if (background != null) options = options with { Background = ReadColor(background) };
        return options;
    }

    /// <summary>"WxH" as a width and a height in pixels.</summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Trim().Split('x', 'X', '×');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return (w, h);
        throw new SettingsException($"size: '{text}' is not WxH in pixels (1 to 16384 each), such as 320x240");
    }

    private static string[] Split(string text, string option, int least, int most, string shape)
    {
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < least || parts.Length > most)
            throw new SettingsException($"{option}: '{text}' has {parts.Length} value{(parts.Length == 1 ? "" : "s")}; give {shape}");
        return parts;
    }

    private static float? Angle(string part, string option, string whole)
    {
        if (part.Equals("auto", StringComparison.OrdinalIgnoreCase)) return null;
        var (number, unit) = NumberAndUnit(part);
        float? degrees = unit switch
        {
            "" or "deg" => number,
            "rad" => number * 180 / MathF.PI,
            _ => null,
        };
        if (degrees is not { } d || !float.IsFinite(d))
            throw new SettingsException($"{option}: '{part}' in '{whole}' is not an angle (30deg, 0.5rad, 30 or auto)");
        return d;
    }

    private static float? Length(string part, string option, string whole, bool positive, out float? share)
    {
        share = null;
        if (part.Equals("auto", StringComparison.OrdinalIgnoreCase)) return null;
        var (number, unit) = NumberAndUnit(part);
        float? metres = unit switch
        {
            "" or "m" => number,
            "cm" => number / 100,
            "mm" => number / 1000,
            _ => null,
        };
        bool isShare = positive && unit == "%";
        if (isShare && number is { } n && float.IsFinite(n) && n > 0)
        {
            share = n / 100;
            return null;
        }
        if (metres is not { } m || !float.IsFinite(m) || (positive && m <= 0))
            throw new SettingsException($"{option}: '{part}' in '{whole}' is not a{(positive ? " positive" : "")} length ({(positive ? "3m, 50cm, 105%, 3" : "1.5m, 20cm, -1")} or auto)");
        return m;
    }

    // "30deg" as (30, "deg"); the number is null when the text before the unit does not read.
    private static (float? Number, string Unit) NumberAndUnit(string part)
    {
        int end = part.Length;
        while (end > 0 && (char.IsAsciiLetter(part[end - 1]) || part[end - 1] == '%')) end--;
        string unit = part[end..].ToLowerInvariant();
        bool read = float.TryParse(part.AsSpan(0, end), NumberStyles.Float, CultureInfo.InvariantCulture, out float number);
        return (read ? number : null, unit);
    }

    private static Color ReadColor(string text)
    {
        string hex = text.Trim();
        if (hex.Length == 7 && hex[0] == '#' && int.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int rgb))
            return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        throw new SettingsException($"background: '{text}' is not a colour #RRGGBB");
    }
}
