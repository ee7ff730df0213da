using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.App.Placement;

/// <summary>
/// Puts a camera on the orbit of <see cref="ViewerOptions"/> around a model: at target +
/// r·(sin φ sin θ, cos φ, sin φ cos θ) in the model's own frame (the glTF file's), looking at the
/// target with +Y up. Parts left "auto" fall back to the viewer's framing: θ 0, φ 75°, the model's
/// bounds centre, and the distance at which the model fills the view as the viewer frames it.
/// </summary>
public static class ViewerOrbit
{
    /// <param name="fill">How many model sizes the view's height holds at the "auto" radius.</param>
    public static void Place(Camera camera, SceneObject model, ViewerOptions options, float fill)
    {
        var frame = model.Transform;
        var bounds = MoveObject.GetBoundsWithChildren(model);
        var centre = frame.InverseTransformPoint(bounds.Center);
        var target = frame.TransformPoint(new Vector3(options.TargetX ?? centre.X, options.TargetY ?? centre.Y, options.TargetZ ?? centre.Z));

        float radius = options.Radius ?? options.RadiusScale * FramingDistance(bounds, camera.FieldOfView, fill);
        if (!(radius > 0) || !float.IsFinite(radius)) radius = 1;
        float theta = (options.Theta ?? 0) * MathF.PI / 180, phi = (options.Phi ?? ViewerOptions.DefaultPhi) * MathF.PI / 180;
        var (st, ct, sp, cp) = (MathF.Sin(theta), MathF.Cos(theta), MathF.Sin(phi), MathF.Cos(phi));
        var offset = frame.TransformDirection(new Vector3(sp * st, cp, sp * ct));
        // Up on screen leans to +Y (a φ past 0 or 180° does not turn the picture over), and is
        // still defined straight above or below the target, where +Y itself is along the view.
        float lean = sp < -1e-5f ? -1 : 1;
        var up = frame.TransformDirection(lean * new Vector3(-cp * st, sp, -cp * ct));

        var eye = target + radius * offset;
        camera.Transform.Position = eye;
        camera.Transform.Rotation = Transform.LookRotation(target - eye, up);
        // The planes hold the model and the target, wherever the orbit puts the eye.
        ViewerClipPlanes.Fit(camera, bounds.Encapsulate(target), eye);
    }

    /// <summary>The distance from the bounds centre at which the model's largest side spans 1/<paramref name="fill"/> of the view's height.</summary>
    public static float FramingDistance(Bounds bounds, float fieldOfView, float fill)
    {
        var s = bounds.Size;
        float size = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        float t = MathF.Tan(fieldOfView * MathF.PI / 360);
        return size * 0.5f + fill * size / (2 * t);
    }
}
