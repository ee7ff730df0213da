using System.Numerics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>
/// The GPU side of the runtime's shaders by name: one compiled program and one raylib material per
/// name, with the locations of the uniforms the renderer sets. Main thread, while the window is open.
/// </summary>
internal sealed unsafe class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, Program> _programs = new();

    public ShaderLibrary()
    {
        _programs[Runtime.Shader.StandardName] = new Program(ShaderSources.Standard, lit: true);
        _programs[Runtime.Shader.UnlitName] = new Program(ShaderSources.Unlit, lit: false);
        _programs[Runtime.Shader.ChromaKeyName] = new Program(ShaderSources.ChromaKey, lit: false);
    }

    /// <summary>The program for a shader name; unknown names draw with the standard one.</summary>
    public Program For(Runtime.Shader? shader) =>
        shader != null && _programs.TryGetValue(shader.Name, out var p) ? p : _programs[Runtime.Shader.StandardName];

    public IEnumerable<Program> All => _programs.Values;

    public void Dispose()
    {
        foreach (var p in _programs.Values) p.Dispose();
        _programs.Clear();
    }

    /// <summary>One compiled shader and the material that carries it to DrawMesh.</summary>
    internal sealed class Program : IDisposable
    {
        private readonly int _alphaMode, _alphaCutoff, _keyColor, _keyThreshold;
        private readonly int _lightCount, _lightType, _lightPos, _lightDir, _lightColor, _lightRange, _lightCosInner, _lightCosOuter, _ambient, _viewPos;
        private RL.Material _material;

        public Program(string fragment, bool lit)
        {
            IsLit = lit;
            Shader = R.LoadShaderFromMemory(ShaderSources.Vertex, fragment);
            if (!R.IsShaderValid(Shader)) throw new InvalidOperationException("a built-in shader did not compile (see the raylib warnings above)");
            _material = R.LoadMaterialDefault();
            _material.Shader = Shader;
            DefaultTexture = _material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture;
            _alphaMode = Loc("alphaMode");
            _alphaCutoff = Loc("alphaCutoff");
            _keyColor = Loc("keyColor");
            _keyThreshold = Loc("keyThreshold");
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
        }

        public RL.Shader Shader { get; }

        public bool IsLit { get; }

        /// <summary>Raylib's 1×1 white texture, drawn when a material has no texture.</summary>
        public RL.Texture2D DefaultTexture { get; }

        /// <summary>Fills the material for one draw and returns it (the maps array is shared native memory).</summary>
        public RL.Material Prepare(Runtime.Material m, RL.Texture2D? texture)
        {
            _material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(m.Color);
            _material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = texture ?? DefaultTexture;
            SetInt(_alphaMode, (int)m.AlphaMode);
            SetFloat(_alphaCutoff, m.AlphaCutoff);
            if (_keyColor >= 0) R.SetShaderValue(Shader, _keyColor, new Vector3(m.KeyColor.R, m.KeyColor.G, m.KeyColor.B), RL.ShaderUniformDataType.Vec3);
            SetFloat(_keyThreshold, m.KeyThreshold);
            return _material;
        }

        /// <summary>Per camera: the lights, the ambient colour and the eye position.</summary>
        public void SetLights(LightSet lights, Vector3 viewPosition)
        {
            if (!IsLit) return;
            int n = lights.Count;
            SetInt(_lightCount, n);
            if (n > 0)
            {
                R.SetShaderValueV(Shader, _lightType, lights.Types, RL.ShaderUniformDataType.Int, n);
                R.SetShaderValueV(Shader, _lightPos, lights.Positions, RL.ShaderUniformDataType.Vec3, n);
                R.SetShaderValueV(Shader, _lightDir, lights.Directions, RL.ShaderUniformDataType.Vec3, n);
                R.SetShaderValueV(Shader, _lightColor, lights.Colors, RL.ShaderUniformDataType.Vec3, n);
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
