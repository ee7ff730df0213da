using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// What image-based lighting needs from an equirectangular environment, made by
/// <see cref="EnvironmentPrefilter"/>: the specular mip chain (level k prefiltered for roughness
/// k / (<see cref="RoughnessLevels"/> − 1) with GGX importance sampling; levels past the last
/// roughness only halve it, to complete the chain), nine spherical-harmonic coefficients of the
/// diffuse irradiance, and the picture itself (at most <see cref="MaxSkyWidth"/> wide) for a
/// skybox. Immutable once made; any thread.
/// </summary>
public sealed class EnvironmentLighting
{
    public const int RoughnessLevels = 6;
    public const int SpecularWidth = 512;
    public const int MaxSkyWidth = 2048;

    internal EnvironmentLighting(string name, HdrPicture sky, HdrPicture[] specular, Vector3[] irradiance, Sun sun = default)
    {
        Name = name;
        Sky = sky;
        Specular = specular;
        Irradiance = irradiance;
        DiffuseSun = sun;
    }

    /// <summary>
    /// A small, very bright part of the picture (a sun), kept out of the harmonics: nine
    /// coefficients cannot hold it, and their ringing would light the side turned away from it.
    /// Its diffuse light is the clamped cosine of one direction; the specular levels keep it.
    /// </summary>
    public readonly record struct Sun(Vector3 Direction, Vector3 Irradiance);

    /// <summary>The sun taken out of <see cref="Irradiance"/>; zero irradiance when the picture has none.</summary>
    public Sun DiffuseSun { get; }

    /// <summary>How long the worker took to make it.</summary>
    public double MakingMilliseconds { get; internal set; }

    /// <summary>Whether it was read from the cache folder rather than made.</summary>
    public bool FromCache { get; internal set; }

    /// <summary>Where it came from: a file name, or "studio".</summary>
    public string Name { get; }

    public HdrPicture Sky { get; }

    /// <summary>The full mip chain, 512 × 256 down to 1 × 1.</summary>
    public HdrPicture[] Specular { get; }

    /// <summary>Coefficients c of the SH basis (bands 0–2, the order of <see cref="Basis"/>): Σ c·Y(n) is the irradiance at n over π.</summary>
    public Vector3[] Irradiance { get; }

    /// <summary>The diffuse light a white Lambert surface facing <paramref name="n"/> sends back (irradiance / π), never below 0.</summary>
    public Vector3 Diffuse(Vector3 n)
    {
        Span<float> y = stackalloc float[9];
        n = Vector3.Normalize(n);
        Basis(n, y);
        var sum = Vector3.Zero;
        for (int k = 0; k < 9; k++) sum += Irradiance[k] * y[k];
        return Vector3.Max(sum, Vector3.Zero) + DiffuseSun.Irradiance * (MathF.Max(Vector3.Dot(n, DiffuseSun.Direction), 0) / MathF.PI);
    }

    /// <summary>The real SH basis of bands 0–2 at a unit direction.</summary>
    public static void Basis(Vector3 d, Span<float> y)
    {
        y[0] = 0.282095f;
        y[1] = 0.488603f * d.Y;
        y[2] = 0.488603f * d.Z;
        y[3] = 0.488603f * d.X;
        y[4] = 1.092548f * d.X * d.Y;
        y[5] = 1.092548f * d.Y * d.Z;
        y[6] = 0.315392f * (3 * d.Z * d.Z - 1);
        y[7] = 1.092548f * d.X * d.Z;
        y[8] = 0.546274f * (d.X * d.X - d.Y * d.Y);
    }

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Made = new();

    // While it is being made, the task; once made, only a weak reference: the renderer lets its
    // pictures go once they are on the GPU, and a later ask makes it again (a file's from the cache folder).
    private sealed class Entry
    {
        public Task<EnvironmentLighting>? Making;
        public WeakReference<EnvironmentLighting>? Lighting;
    }

    /// <summary>
    /// The lighting of a picture (null: the studio), made on a worker the first time a name is
    /// asked for, and shared while anyone holds it; asked for again after everyone let it go, it
    /// is made again. With a <paramref name="cacheKey"/> and a <paramref name="cacheFolder"/> it
    /// is read from there when it was made before, and stored there once made.
    /// </summary>
    public static Task<EnvironmentLighting> For(string name, HdrPicture? picture, string? cacheKey = null, string? cacheFolder = null)
    {
        lock (Gate)
        {
            if (Made.TryGetValue(name, out var known))
            {
                if (known.Making != null) return known.Making;
                if (known.Lighting!.TryGetTarget(out var kept)) return Task.FromResult(kept);
            }
            var entry = new Entry();
            entry.Making = Task.Run(() => Make(name, picture, cacheKey, cacheFolder));
            Made[name] = entry;
            entry.Making.ContinueWith(done =>
            {
                lock (Gate)
                {
                    // A failure stays, so that every ask sees it.
                    if (!done.IsCompletedSuccessfully) return;
                    entry.Lighting = new WeakReference<EnvironmentLighting>(done.Result);
                    entry.Making = null;
                }
            }, TaskScheduler.Default);
            return entry.Making;
        }
    }

    private static EnvironmentLighting Make(string name, HdrPicture? picture, string? cacheKey, string? cacheFolder)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool cached = picture != null && cacheKey != null && cacheFolder != null;
        var made = cached ? EnvironmentCache.TryRead(cacheFolder!, cacheKey!, name, EnvironmentPrefilter.SkyOf(picture!)) : null;
        if (made != null) made.FromCache = true;
        else
        {
            made = EnvironmentPrefilter.Make(name, picture ?? StudioEnvironment.Make());
            if (cached && !EnvironmentCache.Write(cacheFolder!, cacheKey!, made)) Log.Info($"Environment: the lighting of {name} could not be kept in {cacheFolder}");
        }
        made.MakingMilliseconds = clock.Elapsed.TotalMilliseconds;
        return made;
    }
}
