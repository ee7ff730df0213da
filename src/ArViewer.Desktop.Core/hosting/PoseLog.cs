using System.Globalization;
using System.Text;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// A line of JSON per frame with where the device stood and where each tracked picture was, so a
/// run's path and tracking can be compared with another's frame by frame:
/// <c>{"frame":12,"device":[x,y,z,qx,qy,qz,qw],"cameraFrame":40,"images":[{"name":"lamp","state":"Tracking","pose":[…]}]}</c>.
/// <c>cameraFrame</c> is the real camera's frame (counted from 1) the poses came from, 0 without
/// one. Main thread.
/// </summary>
internal sealed class PoseLog : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly StringBuilder _line = new();

    public PoseLog(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _writer = new StreamWriter(full, append: false, new UTF8Encoding(false));
    }

    /// <summary>Adds the frame that just ran.</summary>
    public void Add(int frame)
    {
        _line.Clear().Append("{\"frame\":").Append(frame);
        if (Component.FindObjectOfType<ArDevice>() is { } device) Pose("device", device.Pose);
        var images = Component.FindObjectOfType<ArTrackedImageManager>();
        _line.Append(",\"cameraFrame\":").Append(images?.CameraResult.Frame ?? 0).Append(",\"images\":[");
        bool first = true;
        foreach (var image in images?.Trackables ?? (IEnumerable<ArTrackedImage>)[])
        {
            _line.Append(first ? "{" : ",{").Append("\"name\":").Append(System.Text.Json.JsonSerializer.Serialize(image.ReferenceImage?.Name ?? ""));
            _line.Append(",\"state\":\"").Append(image.TrackingState).Append('"');
            Pose("pose", image.Pose);
            _line.Append('}');
            first = false;
        }
        _writer.WriteLine(_line.Append("]}").ToString());
    }

    private void Pose(string key, Pose pose)
    {
        _line.Append(",\"").Append(key).Append("\":[");
        ReadOnlySpan<float> v = [pose.Position.X, pose.Position.Y, pose.Position.Z, pose.Rotation.X, pose.Rotation.Y, pose.Rotation.Z, pose.Rotation.W];
        for (int i = 0; i < v.Length; i++) _line.Append(i == 0 ? "" : ",").Append(v[i].ToString("R", CultureInfo.InvariantCulture));
        _line.Append(']');
    }

    public void Dispose() => _writer.Dispose();
}
