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
        var progress = loader?.LoadProgress;
        panel?.SetActive(progress != null);
        if (progress is { } p && label != null) label.Text = $"Modell betöltése… {p * 100:0} %";
    }
}
