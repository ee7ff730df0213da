using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Tests.Ui;

/// <summary>Small builders for UI scenes: a canvas and objects placed by pixel rectangles (canvas scale 1).</summary>
internal static class UiFixture
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = SceneObject.CreateUI(name, null).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A UI object under <paramref name="parent"/> at (x, y, w, h) of the parent's rectangle, bottom-left origin.</summary>
    public static SceneObject Place(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.UiTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.OffsetMin = new Vector2(x, y);
        rt.OffsetMax = new Vector2(x + w, y + h);
        return o;
    }

    public static Image Image(SceneObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var image = Place(parent, name, x, y, w, h).AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    public static Button Button(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var image = Image(parent, name, x, y, w, h);
        return image.SceneObject.AddComponent<Button>();
    }

    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.UiTransform!.Stretch();
        return o;
    }

    public static List<string> Names(IEnumerable<RaycastResult> hits) => hits.Select(h => h.SceneObject.Name).ToList();
}

/// <summary>A scene component that counts the calls wired to it.</summary>
public sealed class ClickCounter : Component
{
    public int Clicks;

    public void Count() => Clicks++;
}
