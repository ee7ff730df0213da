namespace ArViewer.Runtime;

/// <summary>
/// The limits every download gets unless the request sets its own: the composition root sets them
/// from the settings at start (<see cref="Configure"/>), in the run's <see cref="EngineContext"/>.
/// Read by workers, so one object is swapped whole.
/// </summary>
public static class NetLimits
{
    public const float DefaultTimeoutSeconds = 20;
    public const long DefaultMaxDownloadBytes = 64L * 1024 * 1024;

    private static Values _values => EngineContext.Get<Holder>().Values;

    /// <summary>Time limit of a whole request, body included.</summary>
    public static float TimeoutSeconds => _values.TimeoutSeconds;

    /// <summary>Largest body (or local file) read; a larger one fails the request.</summary>
    public static long MaxDownloadBytes => _values.MaxBytes;

    /// <summary>Largest picture (width × height) a texture download decodes.</summary>
    public static long MaxPicturePixels => _values.MaxPixels;

    /// <exception cref="ArgumentOutOfRangeException">A limit that is not positive.</exception>
    public static void Configure(float timeoutSeconds, long maxDownloadBytes, long maxPicturePixels)
    {
        if (!(timeoutSeconds > 0) || float.IsInfinity(timeoutSeconds)) throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), "the time limit must be a positive number of seconds");
        if (maxDownloadBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxDownloadBytes), "the size limit must be positive");
        if (maxPicturePixels <= 0) throw new ArgumentOutOfRangeException(nameof(maxPicturePixels), "the picture limit must be positive");
        EngineContext.Get<Holder>().Values = new Values(timeoutSeconds, maxDownloadBytes, maxPicturePixels);
    }

    /// <summary>Back to the defaults.</summary>
    public static void Reset() => Configure(DefaultTimeoutSeconds, DefaultMaxDownloadBytes, ImageCodec.DefaultMaxPixels);

    // One object so that a worker never sees half of a new configuration.
    private sealed record Values(float TimeoutSeconds, long MaxBytes, long MaxPixels);

    private sealed class Holder
    {
        private volatile Values _values = new(DefaultTimeoutSeconds, DefaultMaxDownloadBytes, ImageCodec.DefaultMaxPixels);

        public Values Values { get => _values; set => _values = value; }
    }
}
