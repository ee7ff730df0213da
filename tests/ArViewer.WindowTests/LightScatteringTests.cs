using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace ArViewer.WindowTests;

/// <summary>
/// A light on a rough metal: its single-scattering GGX lobe loses the light that bounces between
/// microfacets, which a path tracer keeps. A white metal face turned to the viewer's own sun (1.1 π
/// lux from (2, 3, 3)), seen from the sun's side in a black environment, must send back the lobe's
/// value divided by the lobe's own directional albedo, integrated here.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LightScatteringTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(2, 3, 3));
    private const float SunLux = 1.1f * MathF.PI;

    [SkippableFact]
    public void A_rough_white_metal_facing_a_light_keeps_the_light_its_microfacets_scatter_more_than_once()
    {
        string shown = display.Require();
        const float roughness = 1;
        float alpha = roughness * roughness;
        // Head on (n = v = l = h): D = 1 / (π α²), the visibility 1/4, Fresnel 1.
        float single = SunLux / (4 * MathF.PI * alpha * alpha);
        float expected = single / DirectionalAlbedo(1, alpha);

        var c = CentreOfFace(shown, roughness);

        float c8 = c.G / 255f, linear = c8 <= 0.04045f ? c8 / 12.92f : MathF.Pow((c8 + 0.055f) / 1.055f, 2.4f);
        // Within the shader's table's steps (32 roughness rows, 8 bits).
        Assert.True(MathF.Abs(linear / expected - 1) < 0.08f, $"the metal face reads {c} (linear {linear:0.000}); with its multiple scattering {expected:0.000}, its single lobe alone {single:0.000}");
    }

    /// <summary>The share of light a white GGX metal sends back after one bounce, seen at n·v = <paramref name="nDotV"/> (height-correlated Smith).</summary>
    private static float DirectionalAlbedo(float nDotV, float alpha)
    {
        const int n = 4096;
        var v = new Vector3(MathF.Sqrt(1 - nDotV * nDotV), 0, nDotV);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            // Halfway vectors drawn from D (n·h); the lobe times n·l over that density is Vis · 4 (v·h) (n·l) / (n·h).
            float u1 = (i + 0.5f) / n, u2 = (i * 0.618034f) % 1;
            float cosTheta = MathF.Sqrt((1 - u1) / (1 + (alpha * alpha - 1) * u1)), sinTheta = MathF.Sqrt(1 - cosTheta * cosTheta);
            var h = new Vector3(sinTheta * MathF.Cos(2 * MathF.PI * u2), sinTheta * MathF.Sin(2 * MathF.PI * u2), cosTheta);
            float vh = Vector3.Dot(v, h);
            var l = 2 * vh * h - v;
            if (l.Z <= 0 || vh <= 0) continue;
            float a2 = alpha * alpha;
            float vis = 0.5f / (l.Z * MathF.Sqrt(nDotV * nDotV * (1 - a2) + a2) + nDotV * MathF.Sqrt(l.Z * l.Z * (1 - a2) + a2));
            sum += vis * 4 * vh * l.Z / h.Z;
        }
        return (float)(sum / n);
    }

    private Color32 CentreOfFace(string shown, float roughness)
    {
        var model = ModelRoot.CreateModel();
        var material = model.CreateMaterial("rough metal");
        material.InitializePBRMetallicRoughness();
        material.FindChannel("BaseColor")!.Value.Parameters[0].Value = Vector4.One;
        var mr = material.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", 1);
        mr.SetFactor("RoughnessFactor", roughness);
        var node = model.UseScene("Scene").CreateNode("Face");
        node.Mesh = ModelViewTests.Box(model, material);
        // The box's +Z face turned to the sun.
        var turn = Quaternion.Normalize(new Quaternion(Vector3.Cross(Vector3.UnitZ, Sun), 1 + Vector3.Dot(Vector3.UnitZ, Sun)));
        node.LocalTransform = new AffineTransform(new Vector3(1, 1, 0.01f), turn, Vector3.Zero);
        string file = GltfFiles.Write(model, _folder.File("face.gltf"));
        string hdr = _folder.File("black.hdr");
        File.WriteAllBytes(hdr, RgbeReader.Write(HdrPicture.Uniform(64, 32, Vector3.Zero)));

        // The camera far out along the sun's side, so every ray meets the face nearly head on.
        float theta = MathF.Atan2(Sun.X, Sun.Z) * 180 / MathF.PI, phi = MathF.Acos(Sun.Y) * 180 / MathF.PI;
        string png = _folder.File("face.png");
        var result = DesktopProgram.Run(
            ["--open", file, "--camera-orbit", $"{theta:0.###}deg {phi:0.###}deg 20m", "--field-of-view", "2deg", "--environment", hdr,
             "--tone-mapping", "none", "--size", "64x64", "--no-ui", "--background", "#000000",
             "--frames", "60", "--screenshot", png, "--data", _folder.File("data"), "--service", "http://127.0.0.1:9"], shown);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        return Picture.Load(png)[32, 32];
    }

    public void Dispose() => _folder.Dispose();
}
