namespace ArViewer.Runtime;

public enum ToneMapping { Neutral, Aces, None }

/// <summary>
/// How the physically based materials are lit and put on the screen, for the whole run: the
/// environment picture (null: the studio made in code), whether cameras that clear to a colour
/// show it behind the model instead, the exposure in stops and the tone curve. Set by the host at
/// start, before the first frame; read by the renderer on the main thread.
/// </summary>
public static partial class RenderSettings
{
    /// <summary>The environment's name as the log shows it: its file name, or "studio".</summary>
    public static string EnvironmentName { get; private set; } = StudioName;

    public const string StudioName = "studio";

    public static HdrPicture? Environment { get; private set; }

    /// <summary>The environment file's cache key (its SHA-256), or null for the studio.</summary>
    public static string? EnvironmentKey { get; private set; }

    public static bool Skybox { get; set; }

    /// <summary>Exposure in stops: light is multiplied by 2^Exposure before the tone curve.</summary>
    public static float Exposure { get; set; }

    public static ToneMapping ToneMapping { get; set; } = ToneMapping.Neutral;

    /// <summary>How strongly the environment lights the scene (1: as the picture says).</summary>
    public static float EnvironmentIntensity { get; set; } = 1;

    public static void UseEnvironment(string name, HdrPicture? picture, string? key = null)
    {
        EnvironmentName = picture == null ? StudioName : name;
        Environment = picture;
        EnvironmentKey = picture == null ? null : key;
    }

    /// <summary>The environment's lighting, made on a worker (or read from the cache folder) the first time it is asked for.</summary>
    public static Task<EnvironmentLighting> Lighting() =>
        EnvironmentLighting.For(EnvironmentName, Environment, EnvironmentKey, AppPaths.IsConfigured && EnvironmentKey != null ? AppPaths.CachePath : null);

    /// <summary>Back to the defaults (tests that share a process).</summary>
    public static void Reset()
    {
        UseEnvironment(StudioName, null);
        Skybox = false;
        Exposure = 0;
        ToneMapping = ToneMapping.Neutral;
        EnvironmentIntensity = 1;
        Quality = RenderQuality.High;
        QualityAsked = null;
    }

    /// <summary>The tone curve named on the command line; null for an unknown name.</summary>
    public static ToneMapping? ParseToneMapping(string name) => name.ToLowerInvariant() switch
    {
        "neutral" => ToneMapping.Neutral,
        "aces" => ToneMapping.Aces,
        "none" => ToneMapping.None,
        _ => null,
    };
}
