using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// The lights one camera pass hands to the lit shader, as the shader's parallel arrays: at most
/// <see cref="ShaderSources.MaxLights"/>, directional lights first, then the brightest. Spot cones
/// come from the full angle; the inner cone is 80 % of the outer so the edge is soft.
/// </summary>
internal sealed class LightSet
{
    public const int ShaderDirectional = 0, ShaderPoint = 1, ShaderSpot = 2;

    public int Count { get; private set; }
    public int[] Types { get; } = new int[ShaderSources.MaxLights];
    public Vector3[] Positions { get; } = new Vector3[ShaderSources.MaxLights];
    public Vector3[] Directions { get; } = new Vector3[ShaderSources.MaxLights];
    public Vector3[] Colors { get; } = new Vector3[ShaderSources.MaxLights];

    /// <summary>The same lights in the physically based shader's units: lux for directional, candela for point and spot.</summary>
    public Vector3[] Photometric { get; } = new Vector3[ShaderSources.MaxLights];
    public float[] Ranges { get; } = new float[ShaderSources.MaxLights];
    public float[] CosInner { get; } = new float[ShaderSources.MaxLights];
    public float[] CosOuter { get; } = new float[ShaderSources.MaxLights];
    public Vector3 Ambient { get; private set; }

    /// <summary>Takes the lights whose objects lie on a layer of <paramref name="layerMask"/> (all by default).</summary>
    public void Fill(RenderScene scene, int layerMask = ~0)
    {
        Ambient = new Vector3(scene.AmbientLight.R, scene.AmbientLight.G, scene.AmbientLight.B);
        // Directional lights first, then the brightest; ties keep scene order. Kept in a reused list (every frame).
        _chosen.Clear();
        foreach (var l in scene.Lights)
        {
            if (l.Intensity <= 0 || (layerMask & (1 << l.SceneObject.Layer)) == 0) continue;
            int at = _chosen.Count;
            while (at > 0 && Before(l, _chosen[at - 1])) at--;
            _chosen.Insert(at, l);
        }
        int i = 0;
        for (int k = 0; k < _chosen.Count && k < ShaderSources.MaxLights; k++)
        {
            var light = _chosen[k];
            Types[i] = light.Type switch { LightType.Directional => ShaderDirectional, LightType.Spot => ShaderSpot, _ => ShaderPoint };
            Positions[i] = light.Transform.Position;
            Directions[i] = light.Transform.Forward;
            Colors[i] = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            Ranges[i] = MathF.Max(light.Range, 1e-3f);
            Photometric[i] = Colors[i] * PhotometricScale(light.Type, Ranges[i]);
            float half = Math.Clamp(light.SpotAngle, 0.1f, 179.9f) * 0.5f * MathF.PI / 180f;
            CosOuter[i] = MathF.Cos(half);
            CosInner[i] = MathF.Cos(half * 0.8f);
            i++;
        }
        Count = i;
    }

    private readonly List<Light> _chosen = new();

    /// <summary>Where a light sits in the arrays the last <see cref="Fill"/> made; −1 when it is not among them.</summary>
    public int IndexOf(Light light)
    {
        int i = _chosen.IndexOf(light);
        return i < Count ? i : -1;
    }

    /// <summary>
    /// The app's light intensity is what its display-space shader multiplies a white surface by
    /// (facing the light; for point and spot lights times (1 − d / range)²). In the physically based
    /// shader a white Lambert surface sends back E / π: so a directional light of intensity I gives
    /// π·I lux, and a point or spot light the candela that match the old brightness a quarter of its
    /// range away, where the old falloff is 9/16 and glTF's window is (1 − 1/256)².
    /// </summary>
    public static float PhotometricScale(LightType type, float range)
    {
        if (type == LightType.Directional) return MathF.PI;
        float d = range / 4, window = (1 - 1f / 256) * (1 - 1f / 256);
        return MathF.PI * (9f / 16) * d * d / window;
    }

    private static bool Before(Light a, Light b)
    {
        int ra = a.Type == LightType.Directional ? 0 : 1, rb = b.Type == LightType.Directional ? 0 : 1;
        return ra != rb ? ra < rb : a.Intensity > b.Intensity;
    }
}
