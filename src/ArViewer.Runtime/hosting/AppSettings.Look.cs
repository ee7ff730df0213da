namespace ArViewer.Runtime;

// How glTF models are lit and shown.
public sealed partial class AppSettings
{
    /// <summary>Radiance HDR picture (equirectangular) that lights the models, or null for the studio made in code.</summary>
    public string? environment;

    /// <summary>Show the environment behind the model instead of the background colour.</summary>
    public bool skybox;

    /// <summary>Exposure in stops.</summary>
    public float exposure;

    /// <summary>Tone curve: neutral (Khronos PBR Neutral), aces or none (clamp).</summary>
    public string toneMapping = "neutral";

    /// <summary>Render quality: low, high, or null to choose by the GL driver (low on a software one).</summary>
    public string? quality;

    private void ValidateLook()
    {
        if (RenderSettings.ParseToneMapping(toneMapping ?? "") == null)
            throw new SettingsException($"tone-mapping: '{toneMapping}' must be neutral, aces or none");
        if (quality != null && RenderSettings.ParseQuality(quality) == null)
            throw new SettingsException($"quality: '{quality}' must be low or high");
        Require(exposure is >= -20 and <= 20, "exposure", exposure, "between -20 and 20 stops");
    }

    /// <summary>Reads the environment picture and hands the look to the renderer; false (after one line on the log) when the picture cannot be used.</summary>
    public bool ConfigureLook()
    {
        RenderSettings.Skybox = skybox;
        RenderSettings.Exposure = exposure;
        RenderSettings.ToneMapping = RenderSettings.ParseToneMapping(toneMapping)!.Value;
        RenderSettings.QualityAsked = quality == null ? null : RenderSettings.ParseQuality(quality);
        if (environment == null) return true;
        try
        {
            var info = new FileInfo(environment);
            if (!info.Exists)
            {
                Log.Error($"Environment '{environment}': no such file");
                return false;
            }
            if (info.Length > 512L * 1024 * 1024)
            {
                Log.Error($"Environment '{environment}': the file is larger than 512 MiB");
                return false;
            }
            var bytes = File.ReadAllBytes(environment);
            RenderSettings.UseEnvironment(Path.GetFileName(environment), RgbeReader.Read(bytes), EnvironmentCache.KeyOf(bytes));
            return true;
        }
        catch (Exception e) when (e is HdrFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Environment '{environment}': {e.Message}");
            return false;
        }
    }
}
