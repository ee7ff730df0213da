using System.Numerics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

// Shadows of the models that stand on a ground (a detected plane, a marker's print, the viewer's
// floor): before a screen camera draws, the key light's depth map fitted to those models and a
// contact map per ground; while its models draw, the key light's shadow on them; after them, each
// ground's surface, which darkens the room's picture or the background behind it.
internal sealed partial class RaylibRenderer
{
    private ShadowMaps? _shadowMaps;
    private readonly ShadowMaps.Target _keyMap = new();
    private readonly List<GroundPlan> _grounds = new();
    private int _groundCount;
    private Light? _keyLight;
    private ShadowMaps.KeyView? _keyView;
    private float _keyStrength;

    // Low: a smaller key map with a 2 x 2 look-up, a coarser contact map and ground picture.
    private static int KeySize => RenderSettings.Quality == RenderQuality.High ? 2048 : 512;
    private static int KeyGrid => RenderSettings.Quality == RenderQuality.High ? 4 : 2;
    private static int ContactSize => RenderSettings.Quality == RenderQuality.High ? 128 : 64;
    // The contact blur is drawn into the ground's picture once, so both take all its taps.
    private const int ContactTaps = 12;
    private static int GroundSize => RenderSettings.Quality == RenderQuality.High ? 512 : 256;

    /// <summary>Draws the shadow maps for a screen camera; afterwards the camera draws its grounds and the key light's shadow.</summary>
    private void PrepareShadows(Camera camera, RenderScene scene)
    {
        _groundCount = 0;
        _keyView = null;
        _keyLight = null;
        if (_inTexture || scene.GroundShadows.Count == 0) return;
        int mask = camera.CullingMask & ~camera.BackgroundMask;
        foreach (var shadow in scene.GroundShadows)
        {
            var plan = _groundCount < _grounds.Count ? _grounds[_groundCount] : null;
            if (plan == null) _grounds.Add(plan = new GroundPlan());
            // A ground beyond the camera's reach (the viewer's stand, far from the room) would only stretch the key map.
            if (plan.Collect(shadow, scene, mask) && Vector3.Distance(camera.Transform.Position, plan.Bounds.Center) - plan.Bounds.Extents.Length() < camera.FarClipPlane)
                _groundCount++;
        }
        if (_groundCount == 0) return;
        bool timed = _clock.Start();
        // The depth views set their own matrices; the camera and what draws after it keep theirs.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        _shadowMaps ??= new ShadowMaps();
        var all = _grounds[0].Bounds;
        for (int i = 1; i < _groundCount; i++) all = all.Encapsulate(_grounds[i].Bounds);
        var (direction, light) = KeyLight(scene, camera, all.Center);
        _keyLight = light;
        _keyStrength = KeyStrength(scene, camera, light, _grounds[0]);
        // A model standing still under a light that stays keeps its maps: most frames draw none.
        long signature = Signature(direction);
        bool redraw = signature != _mapsSignature || _keyMap.Size != KeySize;
        _mapsSignature = signature;
        if (_keyMap.Ensure(KeySize, smooth: false))
        {
            var (view, projection) = GroundPlan.LightView(all, direction, _grounds[0].Normal);
            if (redraw)
            {
                ShadowMaps.BeginDepth(_keyMap, view, projection);
                for (int i = 0; i < _groundCount; i++) DrawCasters(_grounds[i]);
                ShadowMaps.EndDepth(R.GetRenderWidth(), R.GetRenderHeight());
            }
            float depthRange = 1 / MathF.Max(projection.M33 * -1, 1e-6f);
            float texel = 2 / MathF.Max(projection.M11, 1e-6f) / KeySize;
            _keyView = new ShadowMaps.KeyView(view * projection, 1f / KeySize, 1.5f * texel / depthRange, KeyGrid);
        }
        for (int i = 0; i < _groundCount; i++)
        {
            var plan = _grounds[i];
            plan.Layout(direction, ContactTaps);
            bool made = plan.ContactMap.Size == ContactSize;
            bool contact = plan.ContactMap.Ensure(ContactSize, smooth: true);
            if (contact && (!made || redraw))
            {
                ShadowMaps.BeginDepth(plan.ContactMap, plan.ContactView, plan.ContactProjection);
                DrawCasters(plan);
                ShadowMaps.EndDepth(R.GetRenderWidth(), R.GetRenderHeight());
            }
            if (plan.EnsurePicture(GroundSize) || redraw || !made)
            {
                if (_keyView is { }) ShadowMaps.BindKey(_keyMap.Depth);
                _shadowMaps.BakeGround(plan.Picture, plan.Quad, contact ? plan.ContactMap : null, plan.ContactLook, _keyView, _keyStrength);
                ShadowMaps.BindKey(0);
            }
        }
        _msaa.Rebind();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        if (timed) _clock.Stop(RenderPass.Models); else _clock.Leave();
    }

    private long _mapsSignature;

    // What the maps show: every caster's mesh, its version and pose, each ground and its look, the light. A
    // skinned caster moves without its pose changing, so it is drawn again every frame.
    private long Signature(Vector3 light)
    {
        var hash = new HashCode();
        hash.Add(light);
        hash.Add(_keyStrength);
        hash.Add(RenderSettings.Quality);
        for (int i = 0; i < _groundCount; i++)
        {
            var plan = _grounds[i];
            hash.Add(plan.Origin);
            hash.Add(plan.Normal);
            hash.Add(plan.Shadow.Intensity);
            hash.Add(plan.Shadow.Softness);
            foreach (var r in plan.Casters)
            {
                if (r is SkinnedMeshRenderer { Bones.Length: > 0 }) return _mapsSignature + 1;
                hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r.Mesh));
                hash.Add(r.Mesh!.Version);
                hash.Add(r.Transform.LocalToWorldMatrix);
                hash.Add(r.Instances?.Length ?? 0);
            }
        }
        // The count keeps a frame's hash apart from an earlier one with fewer grounds.
        return ((long)hash.ToHashCode() << 8) ^ _groundCount;
    }

    private void DrawCasters(GroundPlan plan)
    {
        foreach (var r in plan.Casters)
        {
            var world = r.Transform.LocalToWorldMatrix;
            PrepareSkin(r);
            foreach (var piece in _meshes.Get(r.Mesh!))
            {
                if (r.Instances is not { } instances) _shadowMaps!.DrawDepth(piece.Mesh, world, _bones.AsSpan(0, _boneCount));
                else foreach (var instance in instances) _shadowMaps!.DrawDepth(piece.Mesh, instance * world, _bones.AsSpan(0, _boneCount));
            }
        }
    }

    /// <summary>After the lights of the models' pass are set: the key light's shadow on the lit programs.</summary>
    private void ApplyKeyShadow()
    {
        int index = _keyView is { } && _keyLight != null ? _lights.IndexOf(_keyLight) : -1;
        if (index >= 0) ShadowMaps.BindKey(_keyMap.Depth);
        _shaders.SetShadow(index, _keyView ?? default);
    }

    /// <summary>After the models: each ground's shadow; then the key shadow is off again for other cameras.</summary>
    private void DrawGrounds()
    {
        if (_groundCount == 0) return;
        for (int i = 0; i < _groundCount; i++) _shadowMaps!.DrawGround(_grounds[i].Quad, _grounds[i].Picture.Texture);
        ShadowMaps.BindKey(0);
        _shaders.SetShadow(-1, default);
        _groundCount = 0;
    }

    /// <summary>
    /// The key light: the strongest light where the models stand (in an AR view, of the room's
    /// lights), as the display-space shading of a ground facing up would feel it; straight down
    /// when there is none.
    /// </summary>
    private static (Vector3 Direction, Light? Light) KeyLight(RenderScene scene, Camera camera, Vector3 at)
    {
        Light? best = null;
        float strongest = 0;
        foreach (var l in scene.Lights)
        {
            if (!CountsFor(l, camera)) continue;
            float s = Strength(l, at, Vector3.UnitY);
            if (s > strongest) (best, strongest) = (l, s);
        }
        if (best == null) return (-Vector3.UnitY, null);
        var d = best.Type == LightType.Directional ? best.Transform.Forward : at - best.Transform.Position;
        return (d.LengthSquared() < 1e-8f ? -Vector3.UnitY : Vector3.Normalize(d), best);
    }

    // An AR view's models are lit for the shadow by the room's lights; a plain camera's by all.
    private static bool CountsFor(Light l, Camera camera) =>
        l.Intensity > 0 && (camera.BackgroundMask == 0 || (camera.BackgroundMask & (1 << l.SceneObject.Layer)) != 0);

    // What a light adds to a white surface facing up at a point, in the display-space shader's terms.
    private static float Strength(Light l, Vector3 at, Vector3 up)
    {
        float luminance = 0.2126f * l.Color.R + 0.7152f * l.Color.G + 0.0722f * l.Color.B;
        if (l.Type == LightType.Directional) return l.Intensity * luminance * MathF.Max(0, Vector3.Dot(up, -l.Transform.Forward));
        var to = l.Transform.Position - at;
        float d = to.Length();
        float k = Math.Clamp(1 - d / MathF.Max(l.Range, 1e-4f), 0, 1);
        return l.Intensity * luminance * k * k * MathF.Max(0, Vector3.Dot(up, to / MathF.Max(d, 1e-4f)));
    }

    /// <summary>How much of the ground's light the key light brings, which its shadow takes away (kept between 0.25 and 0.75).</summary>
    private static float KeyStrength(RenderScene scene, Camera camera, Light? key, GroundPlan ground)
    {
        if (key == null) return 0.4f;
        var a = scene.AmbientLight;
        float total = 0.2126f * a.R + 0.7152f * a.G + 0.0722f * a.B, own = 0;
        foreach (var l in scene.Lights)
        {
            if (!CountsFor(l, camera)) continue;
            float s = Strength(l, ground.Origin, ground.Normal);
            total += s;
            if (l == key) own = s;
        }
        return Math.Clamp(total > 0 ? own / total : 0, 0.25f, 0.75f);
    }

    private void DisposeShadows()
    {
        _keyMap.Dispose();
        foreach (var g in _grounds)
        {
            g.ContactMap.Dispose();
            g.FreePicture();
        }
        _shadowMaps?.Dispose();
    }
}
