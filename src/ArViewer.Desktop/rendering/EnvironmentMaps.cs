using System.Numerics;
using System.Runtime.InteropServices;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

/// <summary>
/// The environment on the GPU: the prefiltered specular chain, the picture for a skybox and the
/// BRDF table, as textures, and the irradiance coefficients. The lighting is made on a worker from
/// the renderer's start; the first frame that draws a physically based material waits for it (it
/// is usually ready by then) and sends it up. The skybox's picture goes up only when a skybox is
/// drawn. Once up, the lighting's pictures are let go (a software renderer holds the textures in
/// process memory already); a skybox asked for after that (the setting turned on later) has the
/// lighting made again. Main thread.
/// </summary>
internal sealed unsafe partial class EnvironmentMaps : IDisposable
{
    private readonly Func<Task<EnvironmentLighting>> _source;
    private Task<EnvironmentLighting>? _making;
    private bool _uploaded;

    /// <param name="source">Starts (or finds) the lighting's making; asked again for a skybox after the lighting was let go.</param>
    public EnvironmentMaps(Func<Task<EnvironmentLighting>> source)
    {
        _source = source;
        _making = source();
    }

    public RL.Texture2D Specular { get; private set; }

    /// <summary>The skybox's picture; none until <see cref="Ensure"/> is asked for it.</summary>
    public RL.Texture2D Sky { get; private set; }

    public RL.Texture2D BrdfTable { get; private set; }
    public Vector3[] Irradiance { get; private set; } = new Vector3[9];

    /// <summary>The picture's sun, lighting diffuse surfaces apart from <see cref="Irradiance"/>.</summary>
    public EnvironmentLighting.Sun Sun { get; private set; }

    /// <summary>The environment's mean radiance (grey), to scale it to a scene's ambient level.</summary>
    public float MeanRadiance { get; private set; } = 1;

    public bool IsUploaded => _uploaded;

    /// <summary>Sends the lighting up if it is not yet there (and the skybox's picture when <paramref name="sky"/>), waiting for the worker if it must.</summary>
    public void Ensure(bool sky = false)
    {
        if (_uploaded && (!sky || Sky.Id != 0)) return;
        var started = System.Diagnostics.Stopwatch.StartNew();
        var lighting = (_making ??= _source()).GetAwaiter().GetResult();
        double waited = started.Elapsed.TotalMilliseconds;
        if (sky && Sky.Id == 0) Sky = UploadHalf([lighting.Sky]);
        // Kept only while a skybox may still want its picture; otherwise nothing reads the pictures again.
        if (!RenderSettings.Skybox || Sky.Id != 0) _making = null;
        if (_uploaded) return;
        _uploaded = true;
        Specular = UploadHalf(lighting.Specular);
        BrdfTable = UploadTable(Runtime.BrdfTable.Entries, Runtime.BrdfTable.Size);
        Irradiance = lighting.Irradiance;
        Sun = lighting.DiffuseSun;
        // A sun's clamped cosine averages a quarter of its irradiance over the sphere of normals, over π.
        var mean = lighting.Irradiance[0] * 0.282095f + Sun.Irradiance / (4 * MathF.PI);
        MeanRadiance = MathF.Max((mean.X + mean.Y + mean.Z) / 3, 1e-4f);
        Log.Info($"Environment: {lighting.Name}, lighting {(lighting.FromCache ? "read from the cache" : "made")} in {lighting.MakingMilliseconds:0} ms on a worker (the first lit frame waited {waited:0} ms)");
    }

    // Half floats in four channels: software GL samples them much faster than three 32-bit floats.
    private static RL.Texture2D UploadHalf(HdrPicture[] levels)
    {
        var top = levels[0];
        uint id = Rlgl.LoadTexture(null, top.Width, top.Height, RL.PixelFormat.UncompressedR16G16B16A16, levels.Length);
        BindTexture(Texture2DTarget, id);
        for (int level = 0; level < levels.Length; level++)
        {
            var rgb = levels[level].Rgb;
            var half = new Half[rgb.Length / 3 * 4];
            for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
            {
                // Past half's range (65504) a texel would turn infinite.
                half[j] = (Half)MathF.Min(rgb[i], 65000);
                half[j + 1] = (Half)MathF.Min(rgb[i + 1], 65000);
                half[j + 2] = (Half)MathF.Min(rgb[i + 2], 65000);
                half[j + 3] = (Half)1;
            }
            fixed (Half* p = half)
                TexSubImage2D(Texture2DTarget, level, 0, 0, levels[level].Width, levels[level].Height, Rgba, HalfFloat, p);
        }
        TexParameteri(Texture2DTarget, MaxLevel, levels.Length - 1);
        BindTexture(Texture2DTarget, 0);
        SetSampler(id, repeatU: true, levels.Length > 1);
        return new RL.Texture2D { Id = id, Width = top.Width, Height = top.Height, Mipmaps = levels.Length, Format = RL.PixelFormat.UncompressedR16G16B16A16 };
    }

    // The table's values lie in 0..1; eight bits keep them to 0.2 %.
    private static RL.Texture2D UploadTable(Vector2[] entries, int size)
    {
        var bytes = new byte[size * size * 4];
        for (int i = 0; i < entries.Length; i++)
        {
            bytes[i * 4] = (byte)Math.Clamp(MathF.Round(entries[i].X * 255), 0, 255);
            bytes[i * 4 + 1] = (byte)Math.Clamp(MathF.Round(entries[i].Y * 255), 0, 255);
            bytes[i * 4 + 3] = 255;
        }
        uint id;
        fixed (byte* p = bytes) id = Rlgl.LoadTexture(p, size, size, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        SetSampler(id, repeatU: false, mipmaps: false);
        return new RL.Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
    }

    private static void SetSampler(uint id, bool repeatU, bool mipmaps)
    {
        Rlgl.TextureParameters(id, WrapS, repeatU ? Repeat : ClampToEdge);
        Rlgl.TextureParameters(id, WrapT, ClampToEdge);
        Rlgl.TextureParameters(id, MagFilter, Linear);
        Rlgl.TextureParameters(id, MinFilter, mipmaps ? LinearMipmapLinear : Linear);
    }

    public void Dispose()
    {
        if (Sky.Id != 0) R.UnloadTexture(Sky);
        if (!_uploaded || Specular.Id == 0) return;
        R.UnloadTexture(Specular);
        R.UnloadTexture(BrdfTable);
    }

    private const int Texture2DTarget = 0x0DE1, Rgba = 0x1908, HalfFloat = 0x140B, MaxLevel = 0x813D;
    private const int WrapS = 0x2802, WrapT = 0x2803, MagFilter = 0x2800, MinFilter = 0x2801;
    private const int Repeat = 0x2901, ClampToEdge = 0x812F, Linear = 0x2601, LinearMipmapLinear = 0x2703;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
    private static partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(int target, int name, int value);
}
