using System.Numerics;
using System.Runtime.InteropServices;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

/// <summary>
/// The environment on the GPU: the prefiltered specular chain, the picture for a skybox and the
/// BRDF table, as float textures, and the irradiance coefficients. The lighting is made on a
/// worker from the renderer's start; the first frame that draws a physically based material waits
/// for it (it is usually ready by then) and sends it up. Main thread.
/// </summary>
internal sealed unsafe partial class EnvironmentMaps : IDisposable
{
    private readonly Task<EnvironmentLighting> _making;
    private bool _uploaded;

    public EnvironmentMaps(Task<EnvironmentLighting> making) => _making = making;

    public RL.Texture2D Specular { get; private set; }
    public RL.Texture2D Sky { get; private set; }
    public RL.Texture2D BrdfTable { get; private set; }
    public Vector3[] Irradiance { get; private set; } = new Vector3[9];

    /// <summary>The environment's mean radiance (grey), to scale it to a scene's ambient level.</summary>
    public float MeanRadiance { get; private set; } = 1;

    public bool IsUploaded => _uploaded;

    /// <summary>Sends the lighting up if it is not yet there, waiting for the worker if it must.</summary>
    public void Ensure()
    {
        if (_uploaded) return;
        _uploaded = true;
        var started = System.Diagnostics.Stopwatch.StartNew();
        var lighting = _making.GetAwaiter().GetResult();
        double waited = started.Elapsed.TotalMilliseconds;
        Specular = Upload(lighting.Specular, repeatU: true);
        Sky = Upload([lighting.Sky], repeatU: true);
        var lut = new float[Runtime.BrdfTable.Size * Runtime.BrdfTable.Size * 3];
        var entries = Runtime.BrdfTable.Entries;
        for (int i = 0; i < entries.Length; i++) { lut[i * 3] = entries[i].X; lut[i * 3 + 1] = entries[i].Y; }
        BrdfTable = Upload([new HdrPicture(Runtime.BrdfTable.Size, Runtime.BrdfTable.Size, lut)], repeatU: false);
        Irradiance = lighting.Irradiance;
        var mean = lighting.Irradiance[0] * 0.282095f;
        MeanRadiance = MathF.Max((mean.X + mean.Y + mean.Z) / 3, 1e-4f);
        Log.Info($"Environment: {lighting.Name}, lighting made in {lighting.MakingMilliseconds:0} ms on a worker (the first lit frame waited {waited:0} ms)");
    }

    private static RL.Texture2D Upload(HdrPicture[] levels, bool repeatU)
    {
        var top = levels[0];
        uint id = Rlgl.LoadTexture(null, top.Width, top.Height, RL.PixelFormat.UncompressedR32G32B32, levels.Length);
        var texture = new RL.Texture2D { Id = id, Width = top.Width, Height = top.Height, Mipmaps = levels.Length, Format = RL.PixelFormat.UncompressedR32G32B32 };
        BindTexture(Texture2DTarget, id);
        for (int level = 0; level < levels.Length; level++)
            fixed (float* p = levels[level].Rgb)
                TexSubImage2D(Texture2DTarget, level, 0, 0, levels[level].Width, levels[level].Height, Rgb, Float, p);
        TexParameteri(Texture2DTarget, MaxLevel, levels.Length - 1);
        BindTexture(Texture2DTarget, 0);
        Rlgl.TextureParameters(id, WrapS, repeatU ? Repeat : ClampToEdge);
        Rlgl.TextureParameters(id, WrapT, ClampToEdge);
        Rlgl.TextureParameters(id, MagFilter, Linear);
        Rlgl.TextureParameters(id, MinFilter, levels.Length > 1 ? LinearMipmapLinear : Linear);
        return texture;
    }

    public void Dispose()
    {
        if (!_uploaded || Specular.Id == 0) return;
        R.UnloadTexture(Specular);
        R.UnloadTexture(Sky);
        R.UnloadTexture(BrdfTable);
    }

    private const int Texture2DTarget = 0x0DE1, Rgb = 0x1907, Float = 0x1406, MaxLevel = 0x813D;
    private const int WrapS = 0x2802, WrapT = 0x2803, MagFilter = 0x2800, MinFilter = 0x2801;
    private const int Repeat = 0x2901, ClampToEdge = 0x812F, Linear = 0x2601, LinearMipmapLinear = 0x2703;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
    private static partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(int target, int name, int value);
}
