using System.Numerics;
using ArViewer.Runtime;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

// In an AR view the room lights the physically based models: a probe drawn from their centre takes
// the place of the renderer's environment once it is ready. The room is drawn into it at its own
// brightness, so a dim room lights the models as dimly as it is drawn; between a change of the
// room's lights and the probe that follows it, the environment is scaled at once by about how
// much brighter or darker the room's surfaces now are (ambient plus the lights at half strength,
// a typical surface's share of them).
internal sealed partial class RaylibRenderer
{
    private RoomEnvironmentProbe? _probe;
    private float _probeBridge = 1;

    /// <summary>The probe of the AR view, once one has been started (tests and benchmarks look in).</summary>
    internal RoomEnvironmentProbe? RoomProbe => _probe;

    // Screen cameras that show the room behind the models.
    private bool ShowsRoom(Camera? camera) => camera is { BackgroundMask: not 0, TargetTexture: null } && !_inTexture;

    /// <summary>At the start of an AR camera: one face of the probe, or one level of its upload.</summary>
    private void StepRoomProbe(Camera camera, RenderScene scene)
    {
        if (!ShowsRoom(camera) || !ModelCentre(scene, camera.CullingMask & ~camera.BackgroundMask, out var centre)) return;
        int background = camera.BackgroundMask;
        var (signature, light) = RoomLights(scene, background);
        _probe ??= new RoomEnvironmentProbe(RenderSettings.Quality == RenderQuality.Low ? RoomEnvironmentProbe.SoftwareFaceSize : RoomEnvironmentProbe.FaceSize);
        _probeBridge = _probe.ReadyLight > 1e-4f ? Math.Clamp(light / _probe.ReadyLight, 0, 4) : 1;
        int face = _probe.Step(centre, signature, light);
        if (face < 0) return;
        bool timed = _clock.Start();
        var (projection, view) = _probe.BeginFace(face);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ToOpenGlDepth(projection)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        SetLights(scene, background, _probe.CaptureCentre);
        DrawLayers(scene, background, _probe.CaptureCentre);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        _probe.EndFace(face);
        _msaa.Rebind();
        if (timed) _clock.Stop(RenderPass.Room); else _clock.Leave();
    }

    // The centre of the bounds of every physically based renderer the camera draws over the room.
    private static bool ModelCentre(RenderScene scene, int mask, out Vector3 centre)
    {
        Bounds? all = null;
        foreach (var r in scene.Renderers)
        {
            if (r.Mesh is null || (mask & (1 << r.SceneObject.Layer)) == 0 || !IsPbr(r)) continue;
            var b = r.Bounds;
            all = all is { } a ? a.Encapsulate(b) : b;
        }
        centre = all?.Center ?? default;
        return all != null;
    }

    private static bool IsPbr(Renderer r)
    {
        foreach (var m in r.Materials)
            if (ShaderLibrary.NeedsEnvironment(m?.Shader)) return true;
        return false;
    }

    // What the room's drawing depends on besides its geometry: its lights, the ambient colour and
    // which of its parts are shown; and how bright they make a typical surface, for the bridge.
    private static (int Signature, float Light) RoomLights(RenderScene scene, int background)
    {
        var hash = new HashCode();
        float sum = 0;
        foreach (var l in scene.Lights)
        {
            if ((background & (1 << l.SceneObject.Layer)) == 0) continue;
            AddLight(ref hash, l);
            sum += 0.5f * l.Intensity * Luma(l.Color);
        }
        hash.Add(scene.AmbientLight);
        sum += Luma(scene.AmbientLight);
        int shown = 0;
        foreach (var r in scene.Renderers)
            if ((background & (1 << r.SceneObject.Layer)) != 0) shown++;
        hash.Add(shown);
        return (hash.ToHashCode(), sum);
    }

    // What of a light changes the room's drawing: its kind, strength, colour, reach and pose.
    private static void AddLight(ref HashCode hash, Light l)
    {
        hash.Add((int)l.Type);
        hash.Add(l.Intensity);
        hash.Add(l.Color);
        hash.Add(l.Range);
        hash.Add(l.SpotAngle);
        hash.Add(l.Transform.Position);
        hash.Add(l.Transform.Forward);
    }

    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>Hands the physically based programs the environment of this camera: the room's probe in an AR view once it is ready.</summary>
    private void ApplyLook()
    {
        if (ShowsRoom(_lookCamera) && _probe is { Ready: true } probe)
            _shaders.SetRoomLook(_environment, probe.Specular, probe.Irradiance, RenderSettings.EnvironmentIntensity * _probeBridge);
        else _shaders.SetLook(_environment, LookIntensity());
    }

    /// <summary>At the end of the frame: the face drawn in it comes back from the GPU.</summary>
    private void ReadRoomProbeFace() => _probe?.ReadBack();

    private void DisposeRoomProbe() => _probe?.Dispose();
}
