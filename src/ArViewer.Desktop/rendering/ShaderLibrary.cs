using System.Numerics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

/// <summary>
/// The GPU side of the runtime's shaders by name: one program and one raylib material per name,
/// with the locations of the uniforms the renderer sets. A program is compiled the first time
/// something draws with it: each linked program holds 1–3 MB of the driver's memory (a software
/// renderer's compiled code and state), and a scene uses only some of them. One compiled in the
/// middle of a camera gets the camera's view, look, shadow and lights as the others got them.
/// Main thread, while the window is open.
/// </summary>
internal sealed unsafe partial class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, Slot> _programs = new();
    private readonly Dictionary<string, Slot> _opaque = new();
    private readonly List<Program> _all = new();
    private readonly Slot _pbrWithoutLayers;

    /// <summary>A program's source, and the program once something has drawn with it.</summary>
    private sealed class Slot(string fragment, bool lit, ProgramKind kind = ProgramKind.Display)
    {
        public readonly string Fragment = fragment;
        public readonly bool Lit = lit;
        public readonly ProgramKind Kind = kind;
        public Program? Program;
    }

    public ShaderLibrary()
    {
        Add(Runtime.Shader.StandardName, ShaderSources.Standard, lit: true);
        Add(Runtime.Shader.UnlitName, ShaderSources.Unlit, lit: false);
        _programs[Runtime.Shader.ChromaKeyName] = new Slot(ShaderSources.ChromaKey, lit: false);
        _programs[Runtime.Shader.PbrName] = new Slot(ShaderSources.Pbr, lit: true, ProgramKind.Pbr);
        _programs[Runtime.Shader.GltfUnlitName] = new Slot(ShaderSources.GltfUnlit, lit: false, ProgramKind.GltfUnlit);
        _pbrWithoutLayers = new Slot(ShaderSources.PbrWithoutLayers, lit: true, ProgramKind.Pbr);
    }

    // Each shader that can discard also comes without: a CPU rasteriser tests depth before shading
    // only for a program that never discards, so hidden surfaces of opaque materials cost nothing.
    private void Add(string name, string source, bool lit)
    {
        _programs[name] = new Slot(source, lit);
        _opaque[name] = new Slot(ShaderSources.WithoutDiscard(source), lit);
    }

    /// <summary>
    /// The program for a shader name and alpha mode; unknown names draw with the standard one. A
    /// physically based material without a coat or a sheen (<paramref name="layered"/> false) draws
    /// with the program that leaves their code out.
    /// </summary>
    public Program For(Runtime.Shader? shader, AlphaMode mode = AlphaMode.Blend, bool layered = true)
    {
        string name = shader != null && _programs.ContainsKey(shader.Name) ? shader.Name : Runtime.Shader.StandardName;
        if (name == Runtime.Shader.PbrName && !layered) return Compiled(_pbrWithoutLayers);
        return Compiled(mode == AlphaMode.Opaque && _opaque.TryGetValue(name, out var opaque) ? opaque : _programs[name]);
    }

    /// <summary>The programs compiled so far.</summary>
    public List<Program> All => _all;

    private Program Compiled(Slot slot)
    {
        if (slot.Program is { } ready) return ready;
        var program = slot.Program = new Program(slot.Fragment, slot.Lit, slot.Kind, this);
        _all.Add(program);
        Replay(program);
        return program;
    }

    public void Dispose()
    {
        foreach (var p in _all) p.Dispose();
        _programs.Clear();
        _opaque.Clear();
        _all.Clear();
    }

    /// <summary>One compiled shader and the material that carries it to DrawMesh.</summary>
    internal sealed partial class Program : IDisposable
    {
        private readonly int _alphaMode, _alphaCutoff, _keyColor, _keyThreshold;
        private readonly int _skinned, _boneMatrices;
        private readonly int _uvSet, _uvRow, _emissiveFactor, _hasNormalMap, _normalScale, _occlusionStrength, _mirrored;
        private readonly int[] _uvSets = new int[5];
        private readonly Vector3[] _uvRows = new Vector3[10];
        private readonly int _channels;
        private readonly int _lightCount, _lightType, _lightPos, _lightDir, _lightColor, _lightRange, _lightCosInner, _lightCosOuter, _ambient, _viewPos;
        private RL.Material _material;

        private readonly ShaderLibrary? _library;

        public Program(string fragment, bool lit, ProgramKind kind = ProgramKind.Display, ShaderLibrary? library = null)
        {
            _library = library;
            IsLit = lit;
            Kind = kind;
            _channels = kind == ProgramKind.Display ? 4 : 5;
            Shader = R.LoadShaderFromMemory(ShaderSources.Vertex, fragment);
            if (!R.IsShaderValid(Shader)) throw new InvalidOperationException("a built-in shader did not compile (see the raylib warnings above)");
            _material = R.LoadMaterialDefault();
            _material.Shader = Shader;
            DefaultTexture = _material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture;
            _alphaMode = Loc("alphaMode");
            _alphaCutoff = Loc("alphaCutoff");
            _keyColor = Loc("keyColor");
            _keyThreshold = Loc("keyThreshold");
            _skinned = Loc("skinned");
            _boneMatrices = Loc("boneMatrices");
            // raylib would upload the mesh's own bone array; skin matrices come per draw instead.
            Shader.Locs[(int)RL.ShaderLocationIndex.BoneMatrices] = -1;
            _uvSet = Loc("uvSet");
            _uvRow = Loc("uvRow");
            _emissiveFactor = Loc("emissiveFactor");
            _hasNormalMap = Loc("hasNormalMap");
            _normalScale = Loc("normalScale");
            _occlusionStrength = Loc("occlusionStrength");
            _mirrored = Loc("mirrored");
            // DrawMesh binds map i to texture unit i and names it through locs[MapAlbedo + i].
            Shader.Locs[(int)RL.ShaderLocationIndex.MapEmission] = Loc("emissiveMap");
            Shader.Locs[(int)RL.ShaderLocationIndex.MapNormal] = Loc("normalMap");
            Shader.Locs[(int)RL.ShaderLocationIndex.MapOcclusion] = Loc("occlusionMap");
            _lightCount = Loc("lightCount");
            _lightType = Loc("lightType");
            _lightPos = Loc("lightPos");
            _lightDir = Loc("lightDir");
            _lightColor = Loc("lightColor");
            _lightRange = Loc("lightRange");
            _lightCosInner = Loc("lightCosInner");
            _lightCosOuter = Loc("lightCosOuter");
            _ambient = Loc("ambient");
            _viewPos = Loc("viewPos");
            if (kind != ProgramKind.Display) FindGltfUniforms();
        }

        public ProgramKind Kind { get; }

        public RL.Shader Shader { get; }

        public bool IsLit { get; }

        /// <summary>Raylib's 1×1 white texture, drawn when a material has no texture.</summary>
        public RL.Texture2D DefaultTexture { get; }

        /// <summary>Fills the material for one draw and returns it (the maps array is shared native memory).</summary>
        public RL.Material Prepare(Runtime.Material m, Func<Runtime.Texture, RL.Texture2D?> upload, bool mirrored)
        {
            RL.Texture2D Tex(Runtime.Texture? t) => t != null && upload(t) is { } gpu ? gpu : DefaultTexture;
            _material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(m.Color);
            _material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = Tex(m.MainTexture);
            SetInt(_alphaMode, (int)m.AlphaMode);
            SetFloat(_alphaCutoff, m.AlphaCutoff);
            if (_keyColor >= 0) R.SetShaderValue(Shader, _keyColor, new Vector3(m.KeyColor.R, m.KeyColor.G, m.KeyColor.B), RL.ShaderUniformDataType.Vec3);
            SetFloat(_keyThreshold, m.KeyThreshold);
            SetChannel(0, m.MainTextureUvSet, m.MainTextureTransform);
            if (Kind != ProgramKind.Display) PrepareGltf(m, upload);
            if (IsLit)
            {
                _material.Maps[(int)RL.MaterialMapIndex.Emission].Texture = Tex(m.EmissiveMap?.Texture);
                _material.Maps[(int)RL.MaterialMapIndex.Normal].Texture = Tex(m.NormalMap?.Texture);
                _material.Maps[(int)RL.MaterialMapIndex.Occlusion].Texture = Tex(m.OcclusionMap?.Texture);
                SetChannel(1, m.EmissiveMap?.UvSet ?? 0, m.EmissiveMap?.Transform ?? Matrix3x2.Identity);
                SetChannel(2, m.NormalMap?.UvSet ?? 0, m.NormalMap?.Transform ?? Matrix3x2.Identity);
                SetChannel(3, m.OcclusionMap?.UvSet ?? 0, m.OcclusionMap?.Transform ?? Matrix3x2.Identity);
                var e = m.EmissiveColor;
                if (_emissiveFactor >= 0) R.SetShaderValue(Shader, _emissiveFactor, new Vector3(e.R, e.G, e.B), RL.ShaderUniformDataType.Vec3);
                SetInt(_hasNormalMap, m.NormalMap != null ? 1 : 0);
                SetFloat(_normalScale, m.NormalMap?.Scale ?? 1);
                SetFloat(_occlusionStrength, m.OcclusionMap?.Scale ?? 0);
                SetInt(_mirrored, mirrored ? 1 : 0);
            }
            if (_uvSet >= 0) R.SetShaderValueV(Shader, _uvSet, _uvSets, RL.ShaderUniformDataType.Int, _channels);
            if (_uvRow >= 0) R.SetShaderValueV(Shader, _uvRow, _uvRows, RL.ShaderUniformDataType.Vec3, 2 * _channels);
            return _material;
        }

        // Row-vector uv × M as two dot products: u' = (M11, M21, M31)·(u, v, 1), v' = (M12, M22, M32)·(u, v, 1).
        private void SetChannel(int k, int uvSet, Matrix3x2 t)
        {
            _uvSets[k] = uvSet == 1 ? 1 : 0;
            _uvRows[2 * k] = new Vector3(t.M11, t.M21, t.M31);
            _uvRows[2 * k + 1] = new Vector3(t.M12, t.M22, t.M32);
        }

        /// <summary>Sets the skin of the next draw: bone matrices in raylib's layout, or none.</summary>
        public void SetSkin(ReadOnlySpan<Matrix4x4> bones)
        {
            SetInt(_skinned, bones.IsEmpty ? 0 : 1);
            if (bones.IsEmpty || _boneMatrices < 0) return;
            Rlgl.EnableShader(Shader.Id);
            fixed (Matrix4x4* p = bones) Rlgl.SetUniformMatrices(_boneMatrices, p, bones.Length);
        }

        /// <summary>Per camera: the lights, the ambient colour and the eye position.</summary>
        public void SetLights(LightSet lights, Vector3 viewPosition)
        {
            _library?.RememberLights(lights, viewPosition);
            if (!IsLit) return;
            int n = lights.Count;
            SetInt(_lightCount, n);
            if (n > 0)
            {
                R.SetShaderValueV(Shader, _lightType, lights.Types, RL.ShaderUniformDataType.Int, n);
                R.SetShaderValueV(Shader, _lightPos, lights.Positions, RL.ShaderUniformDataType.Vec3, n);
                R.SetShaderValueV(Shader, _lightDir, lights.Directions, RL.ShaderUniformDataType.Vec3, n);
                // The physically based shader takes lux and candela; the display-space one the app's own units.
                R.SetShaderValueV(Shader, _lightColor, Kind == ProgramKind.Pbr ? lights.Photometric : lights.Colors, RL.ShaderUniformDataType.Vec3, n);
                R.SetShaderValueV(Shader, _lightRange, lights.Ranges, RL.ShaderUniformDataType.Float, n);
                R.SetShaderValueV(Shader, _lightCosInner, lights.CosInner, RL.ShaderUniformDataType.Float, n);
                R.SetShaderValueV(Shader, _lightCosOuter, lights.CosOuter, RL.ShaderUniformDataType.Float, n);
            }
            if (_ambient >= 0) R.SetShaderValue(Shader, _ambient, lights.Ambient, RL.ShaderUniformDataType.Vec3);
            if (_viewPos >= 0) R.SetShaderValue(Shader, _viewPos, viewPosition, RL.ShaderUniformDataType.Vec3);
        }

        public void Dispose()
        {
            // UnloadMaterial would unload the shader too; free the maps and the shader separately, once each.
            if (_material.Maps != null) R.MemFree(_material.Maps);
            _material.Maps = null;
            R.UnloadShader(Shader);
        }

        private int Loc(string name) => R.GetShaderLocation(Shader, name);

        private void SetInt(int loc, int value)
        {
            if (loc >= 0) R.SetShaderValue(Shader, loc, value, RL.ShaderUniformDataType.Int);
        }

        private void SetFloat(int loc, float value)
        {
            if (loc >= 0) R.SetShaderValue(Shader, loc, value, RL.ShaderUniformDataType.Float);
        }
    }
}

/// <summary>Display-space shaders of the app's own surfaces, or the linear-light glTF ones.</summary>
internal enum ProgramKind { Display, Pbr, GltfUnlit }
