namespace ArViewer.Runtime;

// Recording and replaying device sessions.
public sealed partial class AppSettings
{
    /// <summary>File to record the run to (device path, fingers, keys, seed), or null.</summary>
    public string? record;

    /// <summary>Recorded run to play back frame by frame, or null.</summary>
    public string? replay;

    /// <summary>File to write a line per frame to: the device's pose and the tracked pictures'; or null.</summary>
    public string? poseLog;

    /// <summary>Seed of the simulated device's feature points; a replay takes the recorded one.</summary>
    public int seed = 1;
}
