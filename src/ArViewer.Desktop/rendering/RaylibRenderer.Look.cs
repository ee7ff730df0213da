using System.Numerics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

// The look of physically based materials per camera: the environment that lights them (at the
// picture's own strength in the model viewer; in an AR view scaled to the scene's ambient level,
// which stands for the room's light estimate) and, for a camera that clears to a colour, the
// environment drawn behind everything when the skybox is asked for.
internal sealed partial class RaylibRenderer
{
    private readonly EnvironmentMaps _environment = new(RenderSettings.Lighting);
    private SkyProgram? _sky;
    private Camera? _lookCamera;
    private Color _lookAmbient;

    private void PrepareLook(Camera camera, RenderScene scene)
    {
        _lookCamera = camera;
        _lookAmbient = scene.AmbientLight;
        _shaders.SetView(camera);
        if (RenderSettings.Skybox && camera.ClearFlags == CameraClear.SolidColor && camera.BackgroundMask == 0 && camera.TargetTexture == null)
        {
            _environment.Ensure(sky: true);
            (_sky ??= new SkyProgram()).Draw(camera, _environment.Sky, R.GetRenderWidth(), R.GetRenderHeight(), LookIntensity());
        }
        if (_environment.IsUploaded) ApplyLook();
    }

    // The first physically based draw sends the environment up (waiting for the worker if it must).
    private void EnsureLook(ShaderLibrary.Program program)
    {
        if (program.Kind != ProgramKind.Pbr || _environment.IsUploaded) return;
        _environment.Ensure();
        ApplyLook();
    }

    private float LookIntensity()
    {
        float intensity = RenderSettings.EnvironmentIntensity;
        if (_lookCamera is { BackgroundMask: not 0 })
        {
            var a = _lookAmbient;
            intensity *= (0.2126f * a.R + 0.7152f * a.G + 0.0722f * a.B) / _environment.MeanRadiance;
        }
        return intensity;
    }

    private void DisposeLook()
    {
        _sky?.Dispose();
        _environment.Dispose();
        DisposeRoomProbe();
    }

    /// <summary>Draws the environment picture over the whole target, one view ray per pixel.</summary>
    private sealed class SkyProgram : IDisposable
    {
        private readonly RL.Shader _shader = R.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.Sky);
        private readonly int _inverse, _viewport, _intensity, _exposure, _toneMapping;

        public SkyProgram()
        {
            _inverse = R.GetShaderLocation(_shader, "inverseViewProjection");
            _viewport = R.GetShaderLocation(_shader, "viewport");
            _intensity = R.GetShaderLocation(_shader, "environmentIntensity");
            _exposure = R.GetShaderLocation(_shader, "exposure");
            _toneMapping = R.GetShaderLocation(_shader, "toneMapping");
        }

        public void Draw(Camera camera, RL.Texture2D sky, int width, int height, float intensity)
        {
            Matrix4x4.Invert(camera.ViewMatrix * camera.ProjectionMatrix, out var inverse);
            Rlgl.DrawRenderBatchActive();
            R.BeginShaderMode(_shader);
            R.SetShaderValueMatrix(_shader, _inverse, Matrix4x4.Transpose(inverse));
            R.SetShaderValue(_shader, _viewport, new Vector2(width, height), RL.ShaderUniformDataType.Vec2);
            R.SetShaderValue(_shader, _intensity, intensity, RL.ShaderUniformDataType.Float);
            R.SetShaderValue(_shader, _exposure, MathF.Pow(2, RenderSettings.Exposure), RL.ShaderUniformDataType.Float);
            R.SetShaderValue(_shader, _toneMapping, (int)RenderSettings.ToneMapping, RL.ShaderUniformDataType.Int);
            R.DrawTexturePro(sky, new RL.Rectangle(0, 0, sky.Width, sky.Height), new RL.Rectangle(0, 0, width, height), Vector2.Zero, 0, RL.Color.White);
            R.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
        }

        public void Dispose() => R.UnloadShader(_shader);
    }
}
