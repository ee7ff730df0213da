using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.App.Placement;

/// <summary>
/// Near and far planes that hold a framed model, whatever its size: a fixed pair of planes cuts a
/// millimetre model at the near plane and a kilometre one at the far plane. The model may turn
/// about its centre, so the planes hold the sphere around its bounds with room to spare.
/// </summary>
public static class ViewerClipPlanes
{
    /// <summary>Sets the planes of <paramref name="camera"/> for a model with <paramref name="bounds"/> seen from <paramref name="eye"/>.</summary>
    public static void Fit(Camera camera, Bounds bounds, Vector3 eye)
    {
        float radius = bounds.Extents.Length();
        if (!(radius > 0) || !float.IsFinite(radius)) return;
        float distance = Vector3.Distance(eye, bounds.Center);
        // Half the gap to the sphere keeps depth precision; the floor keeps a camera inside the sphere working.
        camera.NearClipPlane = MathF.Max((distance - radius) * 0.5f, radius * 1e-3f);
        camera.FarClipPlane = distance + radius * 2;
    }
}
