using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// Shows one pop-up message at a time: a new message sends the one on screen up and away. While
/// two or more are on screen, all are sent away and none is added. Main thread.
/// </summary>
public sealed class PopUpManager : Component
{
    /// <summary>Holds the messages on screen.</summary>
    public SceneObject? parent;

    /// <summary>One message, with a <see cref="MoveUp"/>.</summary>
    public SceneObject? popup;

    public void CreatePopUp()
    {
        if (parent == null || popup == null) return;
        int count = parent.Transform.ChildCount;
        if (count >= 1)
        {
            foreach (var child in parent.Transform.Children)
                if (child.SceneObject.GetComponent<MoveUp>() is { } m) m.move = true;
            if (count != 1) return;
        }
        Instantiate(popup, parent.Transform);
    }
}
