using System.Numerics;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

// The key light's shadow in the physically based programs: which light casts it, the map (bound
// by the renderer to a texture unit of its own, past the material's maps) and its look-up.
internal sealed unsafe partial class ShaderLibrary
{
    /// <summary>Hands the key light's shadow to the programs that draw it; a light index below 0 turns it off.</summary>
    public void SetShadow(int light, in ShadowMaps.KeyView key)
    {
        _shadow = (light, key);
        foreach (var p in _all)
            if (p.Kind == ProgramKind.Pbr) p.SetShadow(light, key);
    }

    internal sealed partial class Program
    {
        private bool _shadowFound;
        private int _shadowSlot, _shadowMatrix, _shadowTexel, _shadowBias, _shadowGrid;

        private void FindShadowUniforms()
        {
            _shadowFound = true;
            _shadowSlot = Loc("shadowSlot");
            _shadowMatrix = Loc("shadowMatrix");
            _shadowTexel = Loc("shadowTexel");
            _shadowBias = Loc("shadowBias");
            _shadowGrid = Loc("shadowGrid");
            int map = Loc("shadowMap");
            if (map >= 0) R.SetShaderValue(Shader, map, ShadowMaps.KeyUnit, RL.ShaderUniformDataType.Int);
        }

        public void SetShadow(int light, in ShadowMaps.KeyView key)
        {
            if (!_shadowFound) FindShadowUniforms();
            SetInt(_shadowSlot, light + 1);
            if (light < 0) return;
            if (_shadowMatrix >= 0) R.SetShaderValueMatrix(Shader, _shadowMatrix, Matrix4x4.Transpose(key.Matrix));
            SetFloat(_shadowTexel, key.Texel);
            SetFloat(_shadowBias, key.Bias);
            SetInt(_shadowGrid, key.Grid);
        }
    }
}
