/*
 * Each call builds a new canvas whose BackToMenu component also gives the calling scene its Esc
 * key.
 */
using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>The small hint line the demo scenes show at the top of the screen.</summary>
public static class DemoOverlay
{
    public static Label Hint(string text)
    {
        var canvas = SceneObject.CreateUI("Canvas", null);
        canvas.Layer = Layers.UI;
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<BackToMenu>();
        var band = SceneObject.CreateUI("Hint", canvas);
        var r = band.UiTransform!;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        // Offsets from the top edge: -64 to -12 makes the band 52 units high.
        r.OffsetMin = new Vector2(12, -64);
        r.OffsetMax = new Vector2(-12, -12);
        var image = band.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0.45f);
        image.RaycastTarget = false;
        // AddImageScene climbs two parents from this label to reach the canvas, so the nesting
        // must stay.
        return SceneUi.Caption(band, text, 20);
    }
}
