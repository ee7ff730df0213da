namespace ArViewer.Runtime;

public enum ToneMapping { Neutral, Aces, None }

/// <summary>
/// How the physically based materials are lit and put on the screen, for the whole run: the
/// environment picture (null: the studio made in code), whether cameras that clear to a colour
/// show it behind the model instead, the exposure in stops and the tone curve. Set by the host at
/// start, before the first frame, in the run's <see cref="EngineContext"/>; read by the renderer
/// on the main thread.
/// </summary>
public static partial class RenderSettings
{
    private static Values V => EngineContext.Get<Values>();

    private sealed class Values
    {
        public string EnvironmentName = StudioName;
        public HdrPicture? Environment;
        public string? EnvironmentKey;
        public bool Skybox;
        public float Exposure;
        public ToneMapping ToneMapping = ToneMapping.Neutral;
        public float EnvironmentIntensity = 1;
        public RenderQuality Quality = RenderQuality.High;
        public RenderQuality? QualityAsked;
    }

    /// <summary>The environment's name as the log shows it: its file name, or "studio".</summary>
    public static string EnvironmentName { get => V.EnvironmentName; private set => V.EnvironmentName = value; }

    public const string StudioName = "studio";

    public static HdrPicture? Environment { get => V.Environment; private set => V.Environment = value; }

    /// <summary>The environment file's cache key (its SHA-256), or null for the studio.</summary>
    public static string? EnvironmentKey { get => V.EnvironmentKey; private set => V.EnvironmentKey = value; }

    public static bool Skybox { get => V.Skybox; set => V.Skybox = value; }

    /// <summary>Exposure in stops: light is multiplied by 2^Exposure before the tone curve.</summary>
    public static float Exposure { get => V.Exposure; set => V.Exposure = value; }

    public static ToneMapping ToneMapping { get => V.ToneMapping; set => V.ToneMapping = value; }

    /// <summary>How strongly the environment lights the scene (1: as the picture says).</summary>
    public static float EnvironmentIntensity { get => V.EnvironmentIntensity; set => V.EnvironmentIntensity = value; }

    public static void UseEnvironment(string name, HdrPicture? picture, string? key = null)
    {
        EnvironmentName = picture == null ? StudioName : name;
        Environment = picture;
        EnvironmentKey = picture == null ? null : key;
    }

    /// <summary>The environment's lighting, made on a worker (or read from the cache folder) the first time it is asked for.</summary>
    public static Task<EnvironmentLighting> Lighting() =>
        EnvironmentLighting.For(EnvironmentName, Environment, EnvironmentKey, AppPaths.IsConfigured && EnvironmentKey != null ? AppPaths.CachePath : null);

    /// <summary>Back to the defaults.</summary>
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
