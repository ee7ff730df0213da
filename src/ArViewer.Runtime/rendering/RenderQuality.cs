namespace ArViewer.Runtime;

/// <summary>
/// How much work the renderer spends on a frame. Low keeps the look close with less (smaller maps,
/// fewer taps, passes left out); high draws the full path. Each cheaper path reads
/// <see cref="RenderSettings.Quality"/>.
/// </summary>
public enum RenderQuality { Low, High }

// The quality of the run: asked for on the command line or in the settings, or else chosen by the
// GL driver (a CPU rasteriser pays for every pixel and tap, a GPU hardly notices them).
public static partial class RenderSettings
{
    /// <summary>The quality the renderer draws at; set once when the window's renderer starts.</summary>
    public static RenderQuality Quality { get => V.Quality; set => V.Quality = value; }

    /// <summary>The quality asked for (--quality), or null to choose by the driver.</summary>
    public static RenderQuality? QualityAsked { get => V.QualityAsked; set => V.QualityAsked = value; }

    /// <summary>The quality named in the settings; null for an unknown name.</summary>
    public static RenderQuality? ParseQuality(string name) => name.ToLowerInvariant() switch
    {
        "low" => RenderQuality.Low,
        "high" => RenderQuality.High,
        _ => null,
    };

    /// <summary>
    /// Chooses the quality for a GL renderer (its short name, "" when unknown) and says why in one
    /// log line: what was asked for wins, else low on a software renderer and high on a GPU.
    /// </summary>
    public static (RenderQuality Quality, string Line) ChooseQuality(RenderQuality? asked, bool softwareGl, string renderer)
    {
        string name = renderer.Length == 0 ? "unknown" : renderer;
        if (asked is { } q) return (q, $"Render quality {Word(q)}: asked for (--quality {Word(q)})");
        return softwareGl
            ? (RenderQuality.Low, $"Render quality low: the renderer is a software one ({name}); --quality high for the full path")
            : (RenderQuality.High, $"Render quality high: the renderer is a GPU ({name})");
    }

    private static string Word(RenderQuality q) => q == RenderQuality.Low ? "low" : "high";
}
