using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App.Model;

/// <summary>
/// Shows how far the model loader's current import has come on a label, and hides the label's
/// object when no import runs. A large model takes seconds to read; the user sees that it moves.
/// Main thread, frame step.
/// </summary>
public sealed class ModelLoadProgress : Component
{
    public LoadglTF? loader;
    public Label? label;
    public SceneObject? panel;

    protected override void Update()
    {
        // A reload keeps the model on screen; a band across it at every save would only flicker.
        var progress = loader is { IsReloading: false } ? loader.LoadProgress : null;
        panel?.SetActive(progress != null);
        if (progress is { } p && label != null) label.Text = AppTexts.Project.LoadingModel.Format(p * 100);
    }
}
