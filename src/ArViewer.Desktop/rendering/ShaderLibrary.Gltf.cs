using System.Numerics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

// The glTF programs' own uniforms: exact base colour and material factors, the metallic-roughness
// map, and (per camera) the environment, exposure and tone curve.
internal sealed unsafe partial class ShaderLibrary
{
    /// <summary>Hands the environment and the look to the physically based programs, once per camera.</summary>
    public void SetLook(EnvironmentMaps environment, float intensity)
    {
        _look = new Look(environment, intensity, null, null);
        foreach (var p in _all)
            if (p.Kind == ProgramKind.Pbr) p.SetLook(environment, intensity);
    }

    public void SetView(Camera camera)
    {
        _view = camera;
        foreach (var program in _all) ApplyView(program, camera);
    }

    private static void ApplyView(Program program, Camera camera)
    {
        if (program.Kind != ProgramKind.Pbr) return;
        // A perspective projection sends w from z; an orthographic one keeps w = 1.
        var p = camera.ProjectionMatrix;
        program.SetView(p.M34 == 0 && p.M44 == 1, camera.Transform.Forward);
    }

    /// <summary>Whether any material about to be drawn needs the environment (so it is waited for only then).</summary>
    public static bool NeedsEnvironment(Runtime.Shader? shader) => shader?.Name == Runtime.Shader.PbrName;

    internal sealed partial class Program
    {
        // DrawMesh binds material map i to texture unit i and names it through locs[15 + i]. Maps 7–9
        // are bound as cube maps and 11 would name a vertex attribute, so the environment takes 6 and 10.
        private const int MapMetalness = 1, MapHeight = 6, MapBrdf = 10, LocMapFirst = 15;

        private int _baseColorFactor, _metallicFactor, _roughnessFactor, _dielectricF0, _dielectricF90;
        private int _hasBaseMap, _hasMetallicRoughnessMap, _hasEmission, _transmission;
        private int _clearcoat, _clearcoatRoughness, _sheenColor, _sheenRoughness, _sunDirection, _sunIrradiance;
        private int _exposure, _toneMapping, _sh, _environmentIntensity, _environmentLevels, _orthographic, _viewForward;

        private void FindGltfUniforms()
        {
            _baseColorFactor = Loc("baseColorFactor");
            _metallicFactor = Loc("metallicFactor");
            _roughnessFactor = Loc("roughnessFactor");
            _dielectricF0 = Loc("dielectricF0");
            _dielectricF90 = Loc("dielectricF90");
            _exposure = Loc("exposure");
            _toneMapping = Loc("toneMapping");
            _sh = Loc("shCoefficients");
            _environmentIntensity = Loc("environmentIntensity");
            _environmentLevels = Loc("environmentLevels");
            _orthographic = Loc("orthographic");
            _hasBaseMap = Loc("hasBaseMap");
            _hasMetallicRoughnessMap = Loc("hasMetallicRoughnessMap");
            _hasEmission = Loc("hasEmission");
            _transmission = Loc("transmission");
            _viewForward = Loc("viewForward");
            _clearcoat = Loc("clearcoat");
            _clearcoatRoughness = Loc("clearcoatRoughness");
            _sheenColor = Loc("sheenColor");
            _sheenRoughness = Loc("sheenRoughness");
            _sunDirection = Loc("sunDirection");
            _sunIrradiance = Loc("sunIrradiance");
            Shader.Locs[LocMapFirst + MapMetalness] = Loc("metallicRoughnessMap");
            Shader.Locs[LocMapFirst + MapHeight] = Loc("environmentMap");
            Shader.Locs[LocMapFirst + MapBrdf] = Loc("brdfLut");
        }

        private void PrepareGltf(Runtime.Material m, Func<Runtime.Texture, RL.Texture2D?> upload)
        {
            RL.Texture2D Tex(Runtime.Texture? t) => t != null && upload(t) is { } gpu ? gpu : DefaultTexture;
            // The factor goes in as floats: colDiffuse would round it to 8 bits.
            _material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = RL.Color.White;
            var c = m.Color;
            if (_baseColorFactor >= 0) R.SetShaderValue(Shader, _baseColorFactor, new Vector4(c.R, c.G, c.B, c.A), RL.ShaderUniformDataType.Vec4);
            SetInt(_hasBaseMap, m.MainTexture != null ? 1 : 0);
            if (Kind != ProgramKind.Pbr) return;
            SetInt(_hasMetallicRoughnessMap, m.MetallicRoughnessMap != null ? 1 : 0);
            var e = m.EmissiveColor;
            SetInt(_hasEmission, e.R > 0 || e.G > 0 || e.B > 0 ? 1 : 0);
            _material.Maps[MapMetalness].Texture = Tex(m.MetallicRoughnessMap?.Texture);
            SetChannel(4, m.MetallicRoughnessMap?.UvSet ?? 0, m.MetallicRoughnessMap?.Transform ?? Matrix3x2.Identity);
            SetFloat(_metallicFactor, m.Metallic);
            SetFloat(_roughnessFactor, m.Roughness);
            var (f0, f90) = DielectricFresnel(m);
            if (_dielectricF0 >= 0) R.SetShaderValue(Shader, _dielectricF0, f0, RL.ShaderUniformDataType.Vec3);
            SetFloat(_dielectricF90, f90);
            SetFloat(_transmission, m.SeeThrough ? m.Transmission : 0);
            PrepareLayers(m);
        }

        private void PrepareLayers(Runtime.Material m)
        {
            SetFloat(_clearcoat, m.Clearcoat);
            SetFloat(_clearcoatRoughness, m.ClearcoatRoughness);
            var sheen = m.SheenColor;
            if (_sheenColor >= 0) R.SetShaderValue(Shader, _sheenColor, new Vector3(sheen.R, sheen.G, sheen.B), RL.ShaderUniformDataType.Vec3);
            SetFloat(_sheenRoughness, m.SheenRoughness);
        }

        /// <summary>
        /// A dielectric's reflectance head on and at grazing angles: ((ior − 1) / (ior + 1))² (4 % at
        /// 1.5) tinted by the specular colour and scaled by the specular factor, as
        /// KHR_materials_ior and KHR_materials_specular define them.
        /// </summary>
        internal static (Vector3 F0, float F90) DielectricFresnel(Runtime.Material m)
        {
            float ior = m.Ior == 0 ? float.PositiveInfinity : m.Ior;
            float r = float.IsInfinity(ior) ? 1 : (ior - 1) / (ior + 1);
            var tint = new Vector3(m.SpecularColor.R, m.SpecularColor.G, m.SpecularColor.B);
            var f0 = Vector3.Min(new Vector3(r * r) * tint, Vector3.One) * m.SpecularFactor;
            return (f0, m.SpecularFactor);
        }

        /// <summary>Per camera: which way it looks, for cameras whose rays are all parallel.</summary>
        public void SetView(bool orthographic, Vector3 forward)
        {
            SetInt(_orthographic, orthographic ? 1 : 0);
            if (_viewForward >= 0) R.SetShaderValue(Shader, _viewForward, forward, RL.ShaderUniformDataType.Vec3);
        }

        public void SetLook(EnvironmentMaps environment, float intensity)
        {
            _material.Maps[MapHeight].Texture = environment.Specular;
            _material.Maps[MapBrdf].Texture = environment.BrdfTable;
            if (_sh >= 0) R.SetShaderValueV(Shader, _sh, environment.Irradiance, RL.ShaderUniformDataType.Vec3, 9);
            if (_sunDirection >= 0) R.SetShaderValue(Shader, _sunDirection, environment.Sun.Direction, RL.ShaderUniformDataType.Vec3);
            if (_sunIrradiance >= 0) R.SetShaderValue(Shader, _sunIrradiance, environment.Sun.Irradiance, RL.ShaderUniformDataType.Vec3);
            SetFloat(_environmentIntensity, intensity);
            SetFloat(_environmentLevels, EnvironmentLighting.RoughnessLevels - 1);
            SetFloat(_exposure, MathF.Pow(2, RenderSettings.Exposure));
            SetInt(_toneMapping, (int)RenderSettings.ToneMapping);
        }
    }
}
