using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>Small builders the scenes share for their UI. Main thread, while building a scene.</summary>
public static class SceneUi
{
    /// <summary>A centred white text filling <paramref name="parent"/>, letting taps through to it.</summary>
    public static Label Caption(SceneObject parent, string text, float fontSize)
    {
        var obj = SceneObject.CreateUI("Text", parent);
        obj.UiTransform!.Stretch();
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }
}
