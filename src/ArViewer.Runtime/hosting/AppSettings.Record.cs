namespace ArViewer.Runtime;

// Recording and replaying device sessions.
public sealed partial class AppSettings
{
    /// <summary>File to record the run to (device path, fingers, keys, seed), or null.</summary>
    public string? record;

    /// <summary>Recorded run to play back frame by frame, or null.</summary>
    public string? replay;

    /// <summary>Seed of the simulated device's feature points; a replay takes the recorded one.</summary>
    public int seed = 1;
}
