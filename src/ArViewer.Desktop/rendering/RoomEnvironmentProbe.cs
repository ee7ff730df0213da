using System.Numerics;
using System.Runtime.InteropServices;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

/// <summary>
/// The room as the environment of the models placed in it, as the environment probes of phone AR
/// frameworks make it: six faces drawn from the models' centre (the room only), one face a frame,
/// then prefiltered into a specular chain and irradiance coefficients on a worker (one thread, so
/// the rasteriser keeps its cores), then sent up one level a frame into the texture not in use,
/// and only then swapped in. Until the first is ready the models keep the renderer's environment;
/// afterwards each one stays until the next is whole. A new one is made when the centre moves
/// more than <see cref="MoveThreshold"/> or the room's lights change. Main thread.
/// </summary>
internal sealed unsafe partial class RoomEnvironmentProbe : IDisposable
{
    /// <summary>What a frame's step did.</summary>
    public enum Work { Nothing, Face, Waiting, Upload }

    /// <summary>Face sizes: full at high quality; at low (chosen on a CPU rasteriser) a quarter of the pixels do (the room stands for a soft camera picture).</summary>
    public const int FaceSize = 128, SoftwareFaceSize = 64;

    /// <summary>How far the centre moves before the room is drawn again from there, in metres.</summary>
    public const float MoveThreshold = 0.05f;

    private sealed record Made(Half[][] Levels, int Width, Vector3[] Irradiance, double Milliseconds);

    private readonly int _size;
    private readonly byte[] _faces;
    private RL.RenderTexture2D _target;
    private readonly uint[] _textures = new uint[2];
    private int _front = -1;
    private int _nextFace = -1, _drawnFace = -1;
    private Vector3 _captureCentre;
    private int _captureSignature;
    private float _captureLight;
    private Task<Made>? _making;
    private Made? _uploading;
    private int _uploadLevel;
    private int _made;
    private bool _failed;

    public RoomEnvironmentProbe(int faceSize)
    {
        _size = faceSize;
        _faces = new byte[CubeCapture.FaceCount * faceSize * faceSize * 4];
    }

    /// <summary>
    /// The width of the specular chain: half the faces' detail around the horizon, which a soft
    /// camera picture hardly misses; the prefilter's cost grows with its square (64 px faces: about 0.1 s on one core).
    /// </summary>
    public int SpecularWidth => 2 * _size;

    public bool Ready => _front >= 0;

    /// <summary>The centre and the room's light the ready environment was drawn with.</summary>
    public Vector3 ReadyCentre { get; private set; }
    public int ReadySignature { get; private set; }
    public float ReadyLight { get; private set; }

    public RL.Texture2D Specular => new()
    {
        Id = _front >= 0 ? _textures[_front] : 0, Width = SpecularWidth, Height = SpecularWidth / 2,
        Mipmaps = Levels, Format = RL.PixelFormat.UncompressedR16G16B16A16,
    };

    public Vector3[] Irradiance { get; private set; } = new Vector3[9];

    /// <summary>Environments made so far (the first is logged).</summary>
    public int MadeCount => _made;

    private int Levels => 32 - int.LeadingZeroCount(SpecularWidth);

    /// <summary>
    /// One frame's share of the work, for models centred at <paramref name="centre"/> in a room
    /// whose lights hash to <paramref name="signature"/> and sum to <paramref name="light"/>:
    /// returns the face to draw now (between <see cref="BeginFace"/> and <see cref="EndFace"/>), or −1.
    /// </summary>
    public int Step(Vector3 centre, int signature, float light)
    {
        LastWork = Work.Nothing;
        if (_drawnFace >= 0) return -1;
        if (_uploading != null)
        {
            LastWork = Work.Upload;
            UploadNextLevel();
            return -1;
        }
        if (_making != null)
        {
            LastWork = Work.Waiting;
            if (!_making.IsCompleted) return -1;
            LastWork = Work.Upload;
            var task = _making;
            _making = null;
            if (task.IsCompletedSuccessfully)
            {
                _uploading = task.Result;
                _uploadLevel = 0;
                UploadNextLevel();
            }
            else
            {
                // Said once; the models keep the environment they have.
                _failed = true;
                Log.Error($"Room environment: could not be made ({task.Exception?.GetBaseException().Message}); the models keep the environment they have");
            }
            return -1;
        }
        if (_failed) return -1;
        if (_nextFace < 0)
        {
            bool stale = !Ready || signature != ReadySignature || Vector3.Distance(centre, ReadyCentre) > MoveThreshold;
            if (!stale) return -1;
            _captureCentre = centre;
            _captureSignature = signature;
            _captureLight = light;
            _nextFace = 0;
        }
        LastWork = Work.Face;
        return _nextFace;
    }

    /// <summary>What the last step did (benchmarks sort frames by it).</summary>
    public Work LastWork { get; private set; }

    /// <summary>Where the face being drawn is seen from.</summary>
    public Vector3 CaptureCentre => _captureCentre;

    /// <summary>
    /// Binds the face target for face <paramref name="face"/> and gives its projection and view;
    /// the caller draws the room, then calls <see cref="EndFace"/>.
    /// </summary>
    public (Matrix4x4 Projection, Matrix4x4 View) BeginFace(int face)
    {
        if (_target.Id == 0) _target = R.LoadRenderTexture(_size, _size);
        Rlgl.DrawRenderBatchActive();
        R.BeginTextureMode(_target);
        R.ClearBackground(RL.Color.Black);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2, 1, 0.02f, 50f);
        var view = Matrix4x4.CreateLookAt(_captureCentre, _captureCentre + CubeCapture.Forward(face), CubeCapture.Up(face));
        return (projection, view);
    }

    /// <summary>Ends the face's drawing; it is read back at the end of the frame (<see cref="ReadBack"/>).</summary>
    public void EndFace(int face)
    {
        Rlgl.DrawRenderBatchActive();
        R.EndTextureMode();
        _drawnFace = face;
    }

    /// <summary>
    /// At the end of the frame, once everything is drawn: reads the face drawn in it back. A CPU
    /// rasteriser finishes the frame's drawing before it can hand pixels over, which the swap
    /// waits for anyway; read earlier, the frame would wait twice. After the last face the worker
    /// takes the six over.
    /// </summary>
    public void ReadBack()
    {
        if (_drawnFace < 0) return;
        int face = _drawnFace;
        _drawnFace = -1;
        Rlgl.EnableFramebuffer(_target.Id);
        fixed (byte* p = &_faces[face * _size * _size * 4]) ReadPixels(0, 0, _size, _size, Rgba, UnsignedByte, p);
        Rlgl.DisableFramebuffer();
        _nextFace = face + 1;
        if (_nextFace < CubeCapture.FaceCount) return;
        _nextFace = -1;
        _making = StartMaking(_faces, _size, SpecularWidth);
    }

    // Apart, so that the lambda's closure is made only here and not on every call of the frame's read-back.
    // No face is drawn again until the worker's result is in: it can read them where they are.
    private static Task<Made> StartMaking(byte[] faces, int size, int width) => Task.Run(() => Make(faces, size, width));

    private static Made Make(byte[] faces, int size, int width)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var picture = CubeCapture.ToEquirect(faces, size, width);
        var lighting = EnvironmentPrefilter.Make("room", picture, width, threads: 1);
        var levels = new Half[lighting.Specular.Length][];
        for (int l = 0; l < levels.Length; l++)
        {
            var rgb = lighting.Specular[l].Rgb;
            var half = new Half[rgb.Length / 3 * 4];
            for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
            {
                half[j] = (Half)rgb[i];
                half[j + 1] = (Half)rgb[i + 1];
                half[j + 2] = (Half)rgb[i + 2];
                half[j + 3] = (Half)1;
            }
            levels[l] = half;
        }
        return new Made(levels, width, lighting.Irradiance, clock.Elapsed.TotalMilliseconds);
    }

    private void UploadNextLevel()
    {
        var made = _uploading!;
        int back = _front == 0 ? 1 : 0;
        if (_textures[back] == 0)
        {
            _textures[back] = Rlgl.LoadTexture(null, made.Width, made.Width / 2, RL.PixelFormat.UncompressedR16G16B16A16, made.Levels.Length);
            BindTexture(Texture2DTarget, _textures[back]);
            TexParameteri(Texture2DTarget, MaxLevel, made.Levels.Length - 1);
            BindTexture(Texture2DTarget, 0);
            Rlgl.TextureParameters(_textures[back], WrapS, Repeat);
            Rlgl.TextureParameters(_textures[back], WrapT, ClampToEdge);
            Rlgl.TextureParameters(_textures[back], MagFilter, Linear);
            Rlgl.TextureParameters(_textures[back], MinFilter, LinearMipmapLinear);
        }
        int level = _uploadLevel++;
        int w = Math.Max(1, made.Width >> level), h = Math.Max(1, made.Width / 2 >> level);
        BindTexture(Texture2DTarget, _textures[back]);
        fixed (Half* p = made.Levels[level]) TexSubImage2D(Texture2DTarget, level, 0, 0, w, h, Rgba, HalfFloat, p);
        BindTexture(Texture2DTarget, 0);
        if (_uploadLevel < made.Levels.Length) return;
        _front = back;
        _uploading = null;
        Irradiance = made.Irradiance;
        ReadyCentre = _captureCentre;
        ReadySignature = _captureSignature;
        ReadyLight = _captureLight;
        if (_made++ == 0)
            Log.Info($"Room environment: drawn from the model's place ({_captureCentre.X:0.00}, {_captureCentre.Y:0.00}, {_captureCentre.Z:0.00}), {_size} px faces, prefiltered in {made.Milliseconds:0} ms on a worker");
    }

    public void Dispose()
    {
        if (_target.Id != 0) R.UnloadRenderTexture(_target);
        foreach (var id in _textures)
            if (id != 0) Rlgl.UnloadTexture(id);
    }

    private const int Texture2DTarget = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401, HalfFloat = 0x140B, MaxLevel = 0x813D;
    private const int WrapS = 0x2802, WrapT = 0x2803, MagFilter = 0x2800, MinFilter = 0x2801;
    private const int Repeat = 0x2901, ClampToEdge = 0x812F, Linear = 0x2601, LinearMipmapLinear = 0x2703;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
    private static partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(int target, int name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);
}
