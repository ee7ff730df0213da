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

        set.Fill(scene);
        Assert.Equal(2, set.Count);
        Assert.Equal(35, set.Colors[0].X, 3);
    }
}
