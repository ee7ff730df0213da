using System.Numerics;
using ArViewer.Runtime;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

// What the renderer last handed the programs (per camera, or per frame), so that a program
// compiled later starts from the same state as those compiled before it.
internal sealed partial class ShaderLibrary
{
    private readonly record struct Look(EnvironmentMaps Environment, float Intensity, RL.Texture2D? ProbeSpecular, Vector3[]? ProbeIrradiance);

    private Camera? _view;
    private Look? _look;
    private (int Light, ShadowMaps.KeyView Key)? _shadow;
    private LightSet? _lights;
    private Vector3 _eye;

    private void RememberLights(LightSet lights, Vector3 eye)
    {
        _lights = lights;
        _eye = eye;
    }

    private void Replay(Program program)
    {
        if (_view != null) ApplyView(program, _view);
        if (program.Kind == ProgramKind.Pbr && _look is { } look)
        {
            program.SetLook(look.Environment, look.Intensity);
            if (look.ProbeSpecular is { } specular) program.UseProbe(specular, look.ProbeIrradiance!);
        }
        if (program.Kind == ProgramKind.Pbr && _shadow is { } shadow) program.SetShadow(shadow.Light, shadow.Key);
        if (_lights != null) program.SetLights(_lights, _eye);
    }
}
