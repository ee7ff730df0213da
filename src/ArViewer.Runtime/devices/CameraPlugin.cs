using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>Torch modes of the device camera.</summary>
public enum TorchMode
{
    Off = 0,
    On = 1,
}

/// <summary>
/// The device camera's own controls, on the AR camera's object: the torch and the choice of the
/// device camera by index. The torch is a spot light that shines where the device looks (and
/// the room's lights brighten), so it visibly lights what the camera sees. Without a camera
/// manager the plugin has no device and ignores every call. Main thread.
/// </summary>
public sealed class CameraPlugin : Component
{
    /// <summary>The plugin of the running scene; null when it has none.</summary>
    public static CameraPlugin? Active { get => Shared<CameraPlugin>.Instance; private set => Shared<CameraPlugin>.Instance = value; }

    /// <summary>The device camera this plugin drives; null means no device.</summary>
    public ArCameraManager? CameraManager { get; set; }

    /// <summary>A scanner whose camera counts as running too (the scan screen).</summary>
    public QrScanner? Scanner { get; set; }

    public bool HasDevice => CameraManager != null;

    /// <summary>The device camera runs: the AR camera delivers frames, or a scanner is running.</summary>
    public bool CameraRunning => CameraManager is { IsActiveAndEnabled: true } || Scanner is { IsRunning: true };

    public TorchMode Torch { get; private set; }

    /// <summary>The device camera in use: 0 the world-facing one, 1 the user-facing one.</summary>
    public int DeviceIndex { get; private set; }

    /// <summary>The torch's light, a child of this object.</summary>
    public Light? TorchLight { get; private set; }

    protected override void Awake()
    {
        // On the room's layer: the torch lights the real room (the camera picture) as well as models.
        var torch = new SceneObject("Torch", SceneObject) { Layer = Layers.ArBackground };
        torch.Transform.LocalPosition = new Vector3(0.03f, 0, 0);
        TorchLight = torch.AddComponent<Light>();
        TorchLight.Type = LightType.Spot;
        TorchLight.SpotAngle = 40;
        TorchLight.Range = 6;
        TorchLight.Intensity = 2.4f;
        TorchLight.Color = new Color(1f, 0.97f, 0.9f);
        torch.SetActive(false);
    }

    protected override void OnEnable() => Active = this;

    protected override void OnDisable()
    {
        if (Active == this) Active = null;
    }

    /// <summary>Applied only while the camera runs and there is a device.</summary>
    public void SetTorchMode(TorchMode mode)
    {
        if (!HasDevice || !CameraRunning) return;
        Torch = mode;
        CameraManager!.TorchOn = mode == TorchMode.On;
        TorchLight?.SceneObject.SetActive(mode == TorchMode.On);
        Log.Info($"Torch {(mode == TorchMode.On ? "on" : "off")}");
    }

    /// <summary>The other torch mode than the one the camera has; applied as <see cref="SetTorchMode"/> is.</summary>
    public void ToggleTorch() => SetTorchMode(Torch == TorchMode.On ? TorchMode.Off : TorchMode.On);

    /// <summary>Applied only when there is a device.</summary>
    public void SwitchCamera(int index)
    {
        if (!HasDevice) return;
        DeviceIndex = index;
    }
}
