/*
 * Presses the torch control in the AR scene and in the scan scene, by key, by tap and through the
 * reader's own method, and checks that each way switches the same torch. Controls prepares the
 * scene and returns the visible control with an action for one press; the test runs that action
 * twice and compares the camera plugin, the light, the control's colour and the log after each
 * press.
 */
using ArViewer.App;
using ArViewer.App.Qr;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Qr;

/// <summary>The torch from each of its controls: the first press lights it, the next puts it out, and the control shows which.</summary>
public sealed class TorchTests(QrService service) : IClassFixture<QrService>, IDisposable
{
    private readonly QrWorld _world = new(service.BaseAddress);

    public void Dispose() => _world.Dispose();

    // The scene's torch control that shows, and a press of the way asked for.
    private (Torchlight Control, Action Press) Controls(string scene, string way)
    {
        SceneObject root;
        if (scene == "scan")
        {
            // Destroying the main scene and stepping once leaves the scan scene's torch control as
            // the only one to find.
            foreach (var o in _world.Host.Engine.RootObjects.ToList()) Component.Destroy(o);
            _world.Host.Step();
            var (parts, _) = ScanScene.Build(new ArScene.Parts());
            _world.Host.Step();
            root = parts.QRCodeUI;
        }
        else
        {
            root = ArScene.Shell!.ActionRow;
            ArScene.Shell.Welcome.SceneObject.SetActive(false); // a newcomer's welcome covers the controls
        }
        // Brings the changes to the scene into effect before the visible control is looked up and
        // its place on the screen is used for a tap.
        _world.Host.Step();
        // Hidden controls are passed over, and the test fails unless exactly one is showing.
        var control = root.GetComponentsInChildren<Torchlight>().Single(t => t.SceneObject.ActiveInHierarchy);
        var host = _world.Host;
        // Each way runs its own frames, so its effect is in place when the action returns. The key
        // is released in a frame of its own; held down, it could not be pressed a second time. The
        // guarded "reader" case must stand before the plain one, which would otherwise take the
        // scan scene too.
        Action press = way switch
        {
            "key" => () => { host.PressKey(Key.T); host.Step(); host.ReleaseKey(Key.T); host.Step(); },
            // The readers' own operation, as a scene may bind it to a control.
            "reader" when scene == "scan" => () => { Component.FindObjectOfType<QRDecodeTest>()!.toggleTorch(); host.Step(); },
            "reader" => () => { _world.Reader.toggleTorch(); host.Step(); },
            _ => () => { host.Tap(control.SceneObject.UiTransform!.ScreenRect.Center); host.Step(); },
        };
        return (control, press);
    }

    [Theory]
    [InlineData("ar", "key")]
    [InlineData("ar", "button")]
    [InlineData("scan", "key")]
    [InlineData("scan", "button")]
    [InlineData("ar", "reader")]
    [InlineData("scan", "reader")]
    public void The_first_press_lights_the_torch_and_the_second_puts_it_out(string scene, string way)
    {
        var (control, press) = Controls(scene, way);
        var plugin = CameraPlugin.Active!;
        var face = control.GetComponent<Image>()!;
        // Kept from before the first press, to prove that the second brings back exactly this
        // colour.
        var unlit = face.Color;
        Assert.True(plugin.CameraRunning);
        Assert.False(control.Lit);

        press();
        Assert.Equal(TorchMode.On, plugin.Torch);
        Assert.True(plugin.CameraManager!.TorchOn && plugin.TorchLight!.SceneObject.ActiveInHierarchy);
        Assert.True(control.Lit);
        Assert.NotEqual(unlit, face.Color);
        // Other lines may be logged in between, so only the latest one about the torch counts.
        Assert.Equal("Torch on", _world.Log.Last(l => l.StartsWith("Torch", StringComparison.Ordinal)));

        press();
        Assert.Equal(TorchMode.Off, plugin.Torch);
        Assert.False(plugin.CameraManager.TorchOn || plugin.TorchLight.SceneObject.ActiveInHierarchy);
        Assert.False(control.Lit);
        Assert.Equal(unlit, face.Color);
        Assert.Equal("Torch off", _world.Log.Last(l => l.StartsWith("Torch", StringComparison.Ordinal)));
    }
}
