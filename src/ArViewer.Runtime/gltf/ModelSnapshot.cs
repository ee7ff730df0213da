using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// A picture of a model file as the renderer draws it: imported on a worker like any import, then
/// drawn once by an offscreen render of its own (the import's template, never in the live scene),
/// framed by its bounds from the front, a little right and above, under a light of its own.
/// Everything the import made is freed afterwards. Main thread.
/// </summary>
public static class ModelSnapshot
{
    /// <summary>RGBA bytes, top row first.</summary>
    public sealed record Picture(int Width, int Height, byte[] Rgba);

    private const float FieldOfView = 30;

    // Front, a little right and above: the way people hold a thing up to look at it.
    private static readonly Vector3 ViewFrom = Vector3.Normalize(new Vector3(0.55f, 0.45f, 1f));
    private static readonly Vector3 LightFrom = Vector3.Normalize(new Vector3(-0.4f, 1f, 0.7f));

    /// <summary>
    /// A square picture of <paramref name="size"/> pixels of the model at <paramref name="path"/>
    /// on <paramref name="background"/>; when the file cannot be read, no picture and why, in a
    /// few words, for the caller to say (nothing is logged here).
    /// </summary>
    public static async Task<(Picture? Picture, string? Error)> TakeAsync(string path, int size, Color background)
    {
        using var importer = new GltfImporter { LogsFailure = false };
        if (!await importer.LoadAsync(path)) return (null, importer.Error);
        var target = new RenderTexture(size, size) { Name = "snapshot" };
        try
        {
            var (camera, scene) = Stage(importer.Template, background, target);
            await Engine.Current.RenderOffscreenAsync(camera, scene, target);
            return (new Picture(size, size, target.ReadPixels()), null);
        }
        catch (TaskCanceledException)
        {
            return (null, "the picture was not drawn");
        }
        finally
        {
            target.Destroy();
            importer.DestroyAssets();
        }
    }

    /// <summary>A camera framing the model's renderers and a light, both outside the scene.</summary>
    internal static (Camera Camera, RenderScene Scene) Stage(SceneObject model, Color background, RenderTexture target)
    {
        var scene = new RenderScene { AmbientLight = new Color(0.35f, 0.35f, 0.37f) };
        Bounds? bounds = null;
        foreach (var r in model.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (!r.Enabled || r.Mesh == null || !Shown(r.SceneObject)) continue;
            scene.Renderers.Add(r);
            bounds = bounds is { } b ? b.Encapsulate(r.Bounds) : r.Bounds;
        }
        var box = bounds ?? new Bounds(Vector3.Zero, Vector3.One);
        float radius = MathF.Max(box.Extents.Length(), 1e-4f);
        float distance = radius / MathF.Sin(FieldOfView / 2 * MathF.PI / 180f) * 1.04f;

        var eye = SceneObject.CreateTemplate("Snapshot camera");
        var camera = eye.AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.FieldOfView = FieldOfView;
        camera.BackgroundColor = background;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.CullingMask = ~0;
        camera.NearClipPlane = MathF.Max(distance - radius * 1.5f, distance * 1e-3f);
        camera.FarClipPlane = distance + radius * 1.5f;
        eye.Transform.Position = box.Center + ViewFrom * distance;
        eye.Transform.LookAt(box.Center);

        var sun = SceneObject.CreateTemplate("Snapshot light");
        sun.Transform.Position = box.Center + LightFrom * distance;
        sun.Transform.LookAt(box.Center);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        scene.Lights.Add(light);
        return (camera, scene);
    }

    private static bool Shown(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }
}
