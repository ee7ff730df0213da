using ArViewer.App.Catalogue;
using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// The progress bar at the top of the screen: while anything downloads (a model, a marker
/// picture, a video's start, a project list) it names it and shows the bytes received and, when
/// the size is known, how much is left; then the model import's progress. Hidden when nothing
/// runs. Main thread, frame step.
/// </summary>
public sealed class DownloadProgress : Component
{
    public SceneObject? panel;
    public UiTransform? fill;
    public Label? label;
    public LoadglTF? loader;

    /// <summary>What the bar says now; empty while hidden.</summary>
    public string Text => panel != null && panel.ActiveSelf && label != null ? label.Text : "";

    protected override void Update()
    {
        var (text, fraction) = Describe();
        panel?.SetActive(text != null);
        if (text == null) return;
        if (label != null) label.Text = text;
        if (fill == null) return;
        // Unknown sizes get a band that sweeps across, so the bar still shows that work goes on.
        float start = 0, end = fraction ?? 0;
        if (fraction == null)
        {
            start = (Time.Now * 0.8f) % 1.3f - 0.3f;
            end = start + 0.3f;
        }
        fill.AnchorMin = fill.AnchorMin with { X = Math.Clamp(start, 0, 1) };
        fill.AnchorMax = fill.AnchorMax with { X = Math.Clamp(end, 0, 1) };
    }

    /// <summary>The line for the oldest running download (with a count of the others), or for the import.</summary>
    public (string? Text, float? Fraction) Describe()
    {
        var running = WebRequest.Running;
        if (running.Count > 0)
        {
            var first = running[0];
            long got = first.ReceivedBytes, total = first.ExpectedBytes;
            string bytes = total > 0 ? $"{DataUsage.BytesToString(got)} / {DataUsage.BytesToString(total)}" : DataUsage.BytesToString(got);
            string more = running.Count > 1 ? $" (+{running.Count - 1})" : "";
            return (AppTexts.Project.Downloading.Format(Noun(first.What), bytes, more), total > 0 ? Math.Clamp(got / (float)total, 0, 1) : null);
        }
        if (VideoStarting()) return (AppTexts.Project.LoadingVideo, null);
        if (loader?.LoadProgress is { } p) return (AppTexts.Project.LoadingModel.Format(p * 100), p);
        return (null, null);
    }

    // Video planes live in the loaded models, under the loader and its 3D model parent: a few looks a second are enough.
    private bool VideoStarting()
    {
        if (loader == null) return false;
        if (Time.FrameCount >= _nextVideoLook)
        {
            _nextVideoLook = Time.FrameCount + 15;
            _videoStarting = Starting(loader.SceneObject) || (loader.parent != null && Starting(loader.parent));
        }
        return _videoStarting;
    }

    // Walked in place (active objects only, as GetComponentsInChildren does), so a look allocates nothing.
    private static bool Starting(SceneObject models)
    {
        if (!models.ActiveSelf) return false;
        var components = models.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is VideoPlayer { IsDestroyed: false } v && !string.IsNullOrEmpty(v.Url) && v.IsPlaying && v.FramesDecoded == 0) return true;
        var children = models.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (Starting(children[i].SceneObject)) return true;
        return false;
    }

    private int _nextVideoLook;
    private bool _videoStarting;

    private static string Noun(DownloadKind kind) => kind switch
    {
        DownloadKind.Model => AppTexts.Project.ModelNoun,
        DownloadKind.Picture => AppTexts.Project.MarkerNoun,
        DownloadKind.Video => AppTexts.Project.VideoNoun,
        DownloadKind.Audio => AppTexts.Project.AudioNoun,
        DownloadKind.ProjectList => AppTexts.Project.ProjectDataNoun,
        _ => AppTexts.Project.DataNoun,
    };
}
