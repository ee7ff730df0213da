using System.Numerics;
using System.Runtime.InteropServices;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

/// <summary>
/// The GL side of shadows: depth-only targets (the key light's map, a contact map per ground), the
/// depth pass's program, and the ground surface's program and quad. The maps are read through
/// texture units of their own, past the ones materials use. Main thread, with the window's GL
/// context current.
/// </summary>
internal sealed unsafe partial class ShadowMaps : IDisposable
{
    public const int KeyUnit = 15, ContactUnit = 14;

    /// <summary>A light's view for the lit shaders: world to the map's clip space (depth 0–1), one texel, bias and taps.</summary>
    public readonly record struct KeyView(Matrix4x4 Matrix, float Texel, float Bias, int Grid);

    private readonly RL.Shader _depth, _ground;
    private RL.Material _depthMaterial, _groundMaterial, _shownMaterial;
    private readonly RL.Mesh _quad;
    private readonly int _skinned, _bones;
    private readonly int _slot, _keyMatrix, _keyTexel, _keyBias, _keyGrid, _keyStrength;
    private readonly int _contactMatrix, _contactTexel, _contactIntensity, _contactBlur, _contactTaps;

    public ShadowMaps()
    {
        _depth = R.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.DepthOnly);
        _ground = R.LoadShaderFromMemory(ShaderSources.GroundBakeVertex, ShaderSources.GroundShadow);
        if (!R.IsShaderValid(_depth) || !R.IsShaderValid(_ground)) throw new InvalidOperationException("a built-in shadow shader did not compile (see the raylib warnings above)");
        _depth.Locs[(int)RL.ShaderLocationIndex.BoneMatrices] = -1;
        _ground.Locs[(int)RL.ShaderLocationIndex.BoneMatrices] = -1;
        _depthMaterial = R.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _groundMaterial = R.LoadMaterialDefault();
        _groundMaterial.Shader = _ground;
        _shownMaterial = R.LoadMaterialDefault();
        _skinned = R.GetShaderLocation(_depth, "skinned");
        _bones = R.GetShaderLocation(_depth, "boneMatrices");
        _slot = R.GetShaderLocation(_ground, "shadowSlot");
        _keyMatrix = R.GetShaderLocation(_ground, "shadowMatrix");
        _keyTexel = R.GetShaderLocation(_ground, "shadowTexel");
        _keyBias = R.GetShaderLocation(_ground, "shadowBias");
        _keyGrid = R.GetShaderLocation(_ground, "shadowGrid");
        _keyStrength = R.GetShaderLocation(_ground, "keyStrength");
        _contactMatrix = R.GetShaderLocation(_ground, "contactMatrix");
        _contactTexel = R.GetShaderLocation(_ground, "contactTexel");
        _contactIntensity = R.GetShaderLocation(_ground, "contactIntensity");
        _contactBlur = R.GetShaderLocation(_ground, "contactBlur");
        _contactTaps = R.GetShaderLocation(_ground, "contactTaps");
        SetInt(_ground, R.GetShaderLocation(_ground, "shadowMap"), KeyUnit);
        SetInt(_ground, R.GetShaderLocation(_ground, "contactMap"), ContactUnit);
        _quad = R.GenMeshPlane(1, 1, 1, 1);
    }

    /// <summary>A depth texture and the frame buffer that draws into it.</summary>
    public sealed class Target : IDisposable
    {
        public uint Frame { get; private set; }
        public uint Depth { get; private set; }
        public int Size { get; private set; }

        /// <summary>Makes (or remakes for another size) the target; false when the driver cannot.</summary>
        public bool Ensure(int size, bool smooth)
        {
            if (Size == size && Frame != 0) return true;
            Dispose();
            Frame = Rlgl.LoadFramebuffer();
            Depth = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(Frame, Depth, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.EnableFramebuffer(Frame);
            // No colour: nothing to draw to or read from.
            DrawBuffer(0);
            ReadBuffer(0);
            bool complete = Rlgl.FramebufferComplete(Frame);
            Rlgl.DisableFramebuffer();
            if (smooth)
            {
                Rlgl.TextureParameters(Depth, TextureMagFilter, TextureFilterLinear);
                Rlgl.TextureParameters(Depth, TextureMinFilter, TextureFilterLinear);
            }
            if (!complete)
            {
                Dispose();
                return false;
            }
            Size = size;
            return true;
        }

        public void Dispose()
        {
            if (Frame != 0) Rlgl.UnloadFramebuffer(Frame);
            if (Depth != 0) Rlgl.UnloadTexture(Depth);
            Frame = Depth = 0;
            Size = 0;
        }
    }

    /// <summary>Starts drawing depth into <paramref name="target"/> as seen through view and projection (System.Numerics conventions).</summary>
    public static void BeginDepth(Target target, Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Frame);
        Rlgl.Viewport(0, 0, target.Size, target.Size);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both sides cast: open meshes and the contact view from under the ground see back faces.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(RaylibRenderer.ToOpenGlDepth(projection)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    /// <summary>One caster's piece (skinned when bones are given).</summary>
    public void DrawDepth(RL.Mesh mesh, Matrix4x4 world, ReadOnlySpan<Matrix4x4> bones)
    {
        SetInt(_depth, _skinned, bones.IsEmpty ? 0 : 1);
        if (!bones.IsEmpty && _bones >= 0)
        {
            Rlgl.EnableShader(_depth.Id);
            fixed (Matrix4x4* p = bones) Rlgl.SetUniformMatrices(_bones, p, bones.Length);
        }
        R.DrawMesh(mesh, _depthMaterial, Matrix4x4.Transpose(world));
    }

    /// <summary>Back to the window's frame buffer (the caller binds its multisampled one again if it draws there).</summary>
    public static void EndDepth(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>Binds the key light's map for the lit programs' look-ups (0 unbinds it).</summary>
    public static void BindKey(uint depth) => Bind(KeyUnit, depth);

    /// <summary>
    /// Draws one ground's shadow into its picture: the quad's world transform, the contact view
    /// (world to the contact map's clip space), and the key light's view when there is a key map.
    /// </summary>
    public void BakeGround(RL.RenderTexture2D picture, Matrix4x4 quad, Target? contact, in Contact c, in KeyView? key, float keyStrength)
    {
        SetInt(_ground, _slot, key is null ? 0 : 1);
        if (key is { } k)
        {
            R.SetShaderValueMatrix(_ground, _keyMatrix, Matrix4x4.Transpose(k.Matrix));
            SetFloat(_keyTexel, k.Texel);
            SetFloat(_keyBias, k.Bias);
            SetInt(_ground, _keyGrid, k.Grid);
            SetFloat(_keyStrength, keyStrength);
        }
        SetInt(_ground, _contactTaps, contact == null ? -1 : c.Taps);
        if (contact != null)
        {
            R.SetShaderValueMatrix(_ground, _contactMatrix, Matrix4x4.Transpose(c.Matrix));
            SetFloat(_contactTexel, 1f / contact.Size);
            SetFloat(_contactIntensity, c.Intensity);
            SetFloat(_contactBlur, c.Blur);
            Bind(ContactUnit, contact.Depth);
        }
        Rlgl.DrawRenderBatchActive();
        R.BeginTextureMode(picture);
        R.ClearBackground(new RL.Color(0, 0, 0, 0));
        // The shadow's opacity goes into the picture as it is.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        R.DrawMesh(_quad, _groundMaterial, Matrix4x4.Transpose(quad));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        R.EndTextureMode();
        if (contact != null) Bind(ContactUnit, 0);
    }

    /// <summary>Shows a ground's picture on the ground, over what is behind it.</summary>
    public void DrawGround(Matrix4x4 quad, RL.Texture2D picture)
    {
        _shownMaterial.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = picture;
        _shownMaterial.Maps[(int)RL.MaterialMapIndex.Albedo].Color = RL.Color.White;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        R.DrawMesh(_quad, _shownMaterial, Matrix4x4.Transpose(quad));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A ground's contact shadow: world to the contact map's clip space, darkness, blur radius (map units) and taps.</summary>
    public readonly record struct Contact(Matrix4x4 Matrix, float Intensity, float Blur, int Taps);

    public void Dispose()
    {
        R.UnloadMesh(_quad);
        // UnloadMaterial would unload the shader too; free the maps and the shaders once each.
        if (_depthMaterial.Maps != null) R.MemFree(_depthMaterial.Maps);
        if (_groundMaterial.Maps != null) R.MemFree(_groundMaterial.Maps);
        if (_shownMaterial.Maps != null) R.MemFree(_shownMaterial.Maps);
        _depthMaterial.Maps = null;
        _groundMaterial.Maps = null;
        _shownMaterial.Maps = null;
        R.UnloadShader(_depth);
        R.UnloadShader(_ground);
    }

    private static void Bind(int unit, uint texture)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void SetInt(RL.Shader shader, int loc, int value)
    {
        if (loc >= 0) R.SetShaderValue(shader, loc, value, RL.ShaderUniformDataType.Int);
    }

    private void SetFloat(int loc, float value)
    {
        if (loc >= 0) R.SetShaderValue(_ground, loc, value, RL.ShaderUniformDataType.Float);
    }

    private const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureFilterLinear = 0x2601;

    [LibraryImport("libGL.so.1", EntryPoint = "glDrawBuffer")]
    private static partial void DrawBuffer(int mode);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadBuffer")]
    private static partial void ReadBuffer(int mode);
}
