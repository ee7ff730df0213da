using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// Plays a recording back: frame n (1-based) gets the recorded frame time and input, the
/// device follows the recorded path, and downloads are published in their recorded frames.
/// Past the end, frames have no input. Main thread.
/// </summary>
internal sealed class SessionReplay(SessionRecording recording)
{
    public SessionRecording Recording => recording;

    /// <summary>Publishes the run's downloads where the recording did.</summary>
    public ReplayedDownloads Downloads { get; } = new(recording);

    public int FrameCount => recording.frames.Count;

    public InputState InputAt(int frame) => Has(frame) ? SessionRecording.InputOf(recording.frames[frame - 1]) : InputState.Empty;

    public float? FrameTimeAt(int frame) => Has(frame) ? recording.frames[frame - 1].dt : null;

    public Pose? PoseAt(int frame) => Has(frame) ? SessionRecording.PoseOf(recording.frames[frame - 1]) : null;

    private bool Has(int frame) => frame >= 1 && frame <= recording.frames.Count;
}

/// <summary>Collects a run's frames: the frame time, the input, where the device ended up and the downloads published. Main thread.</summary>
internal sealed class SessionRecorder(SessionRecording recording)
{
    public SessionRecording Recording => recording;

    /// <summary>Notes the downloads each frame publishes.</summary>
    public RecordedDownloads Downloads { get; } = new();

    /// <summary>Adds the frame that just ran.</summary>
    public void Add(float frameTime, InputState input)
    {
        var device = Component.FindObjectOfType<ArDevice>();
        var frame = SessionRecording.Capture(frameTime, input, device?.Pose);
        (frame.downloads, frame.progress) = Downloads.TakeFrame();
        recording.frames.Add(frame);
    }
}
