using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>Scene changes the scan paths share. Main thread.</summary>
internal static class ScanOpening
{
    /// <summary>Shows each plane the plane manager lists if its alignment fits the mode, hides the others.</summary>
    public static void ShowPlanesOf(ArPlaneManager? planes, bool horizontal)
    {
        if (planes == null) return;
        foreach (var plane in planes.Trackables)
            plane.SceneObject.SetActive(horizontal ? plane.Alignment.IsHorizontal() : plane.Alignment.IsVertical());
    }

    public static void SetActive(SceneObject? obj, bool active) => obj?.SetActive(active);

    public static void SetEnabled(Component? component, bool enabled)
    {
        if (component != null) component.Enabled = enabled;
    }
}
