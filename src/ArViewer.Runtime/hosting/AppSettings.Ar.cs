using System.Globalization;

namespace ArViewer.Runtime;

// Where AR's picture comes from: the simulated room, or a real camera (--camera) with its field
// of view or calibration.
public sealed partial class AppSettings
{
    public const string ArRoom = "room", ArCamera = "camera";

    /// <summary>"room" (the simulated device) or "camera" (the --camera picture, with its prints tracked).</summary>
    public string ar = ArRoom;

    /// <summary>With --ar camera: the camera's horizontal field of view in degrees.</summary>
    public float cameraFov = CameraIntrinsics.DefaultHorizontalFieldOfView;

    /// <summary>With --ar camera: an OpenCV calibration file (YAML or XML) of the camera, or null.</summary>
    public string? cameraCalibration;

    /// <summary>AR is seen through the real camera.</summary>
    public bool CameraAr => ar == ArCamera;

    private void ValidateAr()
    {
        ar = (ar ?? ArRoom).ToLowerInvariant();
        if (ar is not (ArRoom or ArCamera)) throw new SettingsException($"ar: '{ar}' is not a kind of AR; give room or camera");
        if (CameraAr && camera == null) throw new SettingsException("ar: camera AR shows a real camera's picture; give --camera SOURCE too");
        if (!CameraAr && cameraCalibration != null) throw new SettingsException("camera-calibration: a calibration is for --ar camera; give it too");
        Require(cameraFov is > 1 and < 179, "camera-fov", cameraFov.ToString(CultureInfo.InvariantCulture), "between 1 and 179 degrees");
    }
}
