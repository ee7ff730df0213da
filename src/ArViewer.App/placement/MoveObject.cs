using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.App.Placement;

/// <summary>
/// The plain camera of 3D viewing: frames the camera on the loaded model, zooms by a two-finger
/// pinch (field of view) and turns the model about the vertical axis with a one-finger swipe.
/// Main thread, frame step.
/// </summary>
public sealed class MoveObject : Component
{
    public float TouchZoomSpeed = 0.1f;
    public float ZoomMinBound = 30f;
    public float ZoomMaxBound = 90f;
    public Camera? cam;
    public SceneObject? model;
    public bool placed;
    public Vector3 pos;
    public Quaternion rot = Quaternion.Identity;
    /// <summary>Where the viewer's options put the camera instead of this framing; null: framed as ever.</summary>
    public ViewerOptions? orbit;

    protected override void Start()
    {
        cam = SceneObject.GetComponent<Camera>();
        if (model == null) return;
        pos = model.Transform.Position;
        rot = model.Transform.Rotation;
    }

    // The enable call comes before the start call, so the camera is looked up here too.
    protected override void OnEnable() => Frame(2.0f);

    protected override void OnDisable()
    {
        if (model != null) model.Transform.SetPositionAndRotation(pos, rot);
        placed = false;
    }

    protected override void Update()
    {
        if (model != null && model.Transform.ChildCount >= 1 && !placed)
        {
            Frame(2.5f);
            placed = true;
        }
        if (!Input.TouchSupported) return;
        if (Input.TouchCount == 2)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            float previous = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
            float current = Vector2.Distance(t0.Position, t1.Position);
            Zoom(previous - current, TouchZoomSpeed);
        }
        else if (Input.TouchCount == 1 && model != null)
        {
            // A positive turn about up carries the model's near side to the camera's right, so a
            // swipe to the right turns it by +3: the surface under the finger moves with it.
            float dx = Input.GetTouch(0).DeltaPosition.X;
            float y = model.Transform.EulerAngles.Y;
            if (dx > 0.02f) model.Transform.EulerAngles = new Vector3(0, y + 3, 0);
            else if (dx < -0.02f) model.Transform.EulerAngles = new Vector3(0, y - 3, 0);
        }
    }

    public void Zoom(float deltaMagnitudeDiff, float speed)
    {
        var camera = Camera();
        if (camera == null) return;
        camera.FieldOfView = Math.Clamp(camera.FieldOfView + deltaMagnitudeDiff * speed, ZoomMinBound, ZoomMaxBound);
    }

    /// <summary>World bounds of the renderers of <paramref name="obj"/> and its active descendants; empty at the origin when none.</summary>
    public static Bounds GetBoundsWithChildren(SceneObject obj)
    {
        var renderers = obj.GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var bounds = renderers[0].Bounds;
        for (int i = 1; i < renderers.Count; i++)
            if (renderers[i].Enabled) bounds = bounds.Encapsulate(renderers[i].Bounds);
        return bounds;
    }

    private void Frame(float k)
    {
        var camera = Camera();
        if (camera == null || model == null) return;
        if (orbit is { PlacesCamera: true })
        {
            ViewerOrbit.Place(camera, model, orbit, k);
            return;
        }
        var b = GetBoundsWithChildren(model);
        float distance = ViewerOrbit.FramingDistance(b, camera.FieldOfView, k);
        Transform.Position = b.Center - distance * camera.Transform.Forward;
        ViewerClipPlanes.Fit(camera, b, Transform.Position);
    }

    private Camera? Camera() => cam ??= SceneObject.GetComponent<Camera>();
}
