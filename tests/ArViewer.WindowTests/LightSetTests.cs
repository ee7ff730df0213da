/*
 * Fills a LightSet from a RenderScene built by hand and reads its numbers back, with no picture
 * drawn. Each test starts a HeadlessHost first, creates its lights on scene objects, adds them to
 * the scene's list and only then calls Fill. One test covers the choice of lights by layer mask,
 * the other compares brightness under two falloff formulas.
 */
using ArViewer.Desktop;
using ArViewer.Runtime;

namespace ArViewer.WindowTests;

// The runtime has one current engine: run beside no other test that starts one.
[Collection(DisplayCollection.Name)]
public class LightSetTests
{
    [Fact]
    public void The_room_pass_takes_only_the_lights_on_its_layers()
    {
        using var host = new HeadlessHost();
        var room = new SceneObject("Room bulb") { Layer = Layers.ArBackground };
        var roomLight = room.AddComponent<Light>();
        var model = new SceneObject("Model spot");
        var modelLight = model.AddComponent<Light>();
        modelLight.Intensity = 35;
        var scene = new RenderScene();
        scene.Lights.Add(roomLight);
        scene.Lights.Add(modelLight);
        var set = new LightSet();

        set.Fill(scene, Layers.ArBackgroundBit);
        Assert.Equal(1, set.Count);
        Assert.Equal(roomLight.Intensity, set.Colors[0].X, 3);

        // The same set is filled again: a count of 2, not 3, shows that Fill starts afresh. The
        // light added second is expected at index 0, so the order of adding does not decide.
        set.Fill(scene);
        Assert.Equal(2, set.Count);
        Assert.Equal(35, set.Colors[0].X, 3);
    }

    [Theory]
    [InlineData(LightType.Directional, 1.1f, 10f)]
    [InlineData(LightType.Point, 3f, 4f)]
    [InlineData(LightType.Spot, 35f, 3f)]
    public void The_physically_based_units_keep_a_white_surface_about_as_bright_as_the_apps_own_units_did(LightType type, float intensity, float range)
    {
        using var host = new HeadlessHost();
        var light = new SceneObject("Light").AddComponent<Light>();
        (light.Type, light.Intensity, light.Range) = (type, intensity, range);
        var scene = new RenderScene();
        scene.Lights.Add(light);
        var set = new LightSet();
        set.Fill(scene);

        // A white surface facing the light: the display-space shader gives I·(1 − d/range)²; the physically
        // based one E/π, with E = lux, or candela · window(d) / d².
        float Old(float d) => type == LightType.Directional ? intensity : intensity * MathF.Pow(1 - d / range, 2);
        float New(float d)
        {
            float e = set.Photometric[0].X;
            if (type != LightType.Directional) e *= MathF.Pow(Math.Clamp(1 - MathF.Pow(d / range, 4), 0, 1), 2) / (d * d);
            return e / MathF.PI;
        }
        // The two formulas must meet at a quarter of the range: the point light (3, range 4) gives
        // 3 · 0.75² = 1.6875 at d = 1. Elsewhere they part, to about 3 times at d = 0.5 and half
        // at d = 2, hence the wide bounds below.
        Assert.Equal(Old(range / 4), New(range / 4), 3);
        foreach (float d in new[] { range / 8, range / 2 })
            Assert.InRange(New(d) / Old(d), 0.4f, 4f);
    }
}
