using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>The short messages that pop up over the camera picture. Main thread.</summary>
public static class PopUps
{
    /// <summary>Starts the move-away of the oldest message under <paramref name="parent"/>.</summary>
    public static void SendAway(SceneObject? parent)
    {
        if (parent == null || parent.Transform.ChildCount == 0) return;
        if (parent.Transform.GetChild(0).SceneObject.GetComponent<MoveUp>() is { } move) move.move = true;
    }

    /// <summary>A new message from <paramref name="template"/> under <paramref name="parent"/>; null when the scene has none.</summary>
    public static SceneObject? Show(SceneObject? parent, SceneObject? template, string message)
    {
        if (parent == null || template == null) return null;
        var instance = Component.Instantiate(template, parent.Transform);
        instance.SetActive(true);
        if (instance.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = message;
        return instance;
    }
}
