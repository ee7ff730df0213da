using System.Numerics;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

// The room's probe in place of the renderer's environment: the same look, with the probe's
// specular chain and irradiance.
internal sealed unsafe partial class ShaderLibrary
{
    public void SetRoomLook(EnvironmentMaps environment, RL.Texture2D specular, Vector3[] irradiance, float intensity)
    {
        _look = new Look(environment, intensity, specular, irradiance);
        foreach (var p in _all)
        {
            if (p.Kind != ProgramKind.Pbr) continue;
            p.SetLook(environment, intensity);
            p.UseProbe(specular, irradiance);
        }
    }

    internal sealed partial class Program
    {
        public void UseProbe(RL.Texture2D specular, Vector3[] irradiance)
        {
            _material.Maps[MapHeight].Texture = specular;
            if (_sh >= 0) R.SetShaderValueV(Shader, _sh, irradiance, RL.ShaderUniformDataType.Vec3, 9);
        }
    }
}
