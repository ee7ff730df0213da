using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.App.Placement;

/// <summary>
/// Puts the surface project's model on a detected plane where the user touches, then lets one
/// finger drag it along planes of the same orientation. While nothing is placed the planes show;
/// once placed, every plane visual is hidden each frame. Taps on links and on UI do nothing here.
/// Main thread, frame step.
/// </summary>
public sealed class PlaceOnPlane : Component
{
    public ArRaycastManager? m_RaycastManager;
    public ArPlaneManager? planeManager;
    // One buffer for every instance on the main thread; per thread, so worlds that run side by side keep theirs.
    [ThreadStatic] private static List<ArRaycastHit>? _hits;

    public static List<ArRaycastHit> s_Hits => _hits ??= new();
    public bool isPointerOver;
    public bool placed;
    public bool dragging;
    public Camera? ARCamera;

    /// <summary>The object placed and dragged: the model loader's surface container.</summary>
    public SceneObject? spawnedObject { get; set; }

    public float distanceX;
    public float distanceZ;
    public float distanceY;

    protected override void Awake()
    {
        m_RaycastManager = SceneObject.GetComponent<ArRaycastManager>();
        planeManager = SceneObject.GetComponent<ArPlaneManager>();
    }

    protected override void OnEnable()
    {
        SetPlaneVisuals(true);
        placed = false;
    }

    protected override void Update()
    {
        if (placed) SetPlaneVisuals(false);
        if (Input.TouchCount == 0) dragging = false;
        if (!TryGetTouchPosition(out var touch)) return;
        if (Input.TouchCount > 1) return;
        if (ARCamera == null || m_RaycastManager == null || planeManager == null) return;

        var ray = ARCamera.ScreenPointToRay(new Vector3(touch, 0));
        if (Physics.Raycast(ray, out var hit) && hit.Collider.SceneObject.GetComponent<URLClick>() != null) return;
        if (Input.GetMouseButtonDown(0) && EventSystem.Current is { } events && events.IsPointerOverUI()) return;
        if (IsPointerOverUIObject()) return;
        if (!m_RaycastManager.Raycast(touch, s_Hits, TrackableType.PlaneInsideBoundary)) return;
        if (IsPointerOverUIObject()) return;

        var first = s_Hits[0];
        var plane = planeManager.GetPlane(first.TrackableId) ?? first.Plane;
        if (plane == null) return;
        var mode = planeManager.CurrentDetectionMode;
        bool horizontal = mode == PlaneDetectionMode.Horizontal && plane.Alignment.IsHorizontal();
        bool vertical = mode == PlaneDetectionMode.Vertical && plane.Alignment.IsVertical();
        if (!horizontal && !vertical) return;
        if (spawnedObject == null) return;

        var p = first.Pose.Position;
        var obj = spawnedObject.Transform;
        if (!placed)
        {
            spawnedObject.SetActive(true);
            obj.Position = p;
            placed = true;
        }
        else if (!dragging)
        {
            distanceX = p.X - obj.Position.X;
            if (horizontal) distanceZ = p.Z - obj.Position.Z;
            else distanceY = p.Y - obj.Position.Y;
            dragging = true;
        }
        else
        {
            obj.Position = horizontal
                ? new Vector3(p.X - distanceX, p.Y, p.Z - distanceZ)
                : new Vector3(p.X - distanceX, p.Y - distanceY, p.Z);
        }
    }

    /// <summary>The first touch's position, when a finger is down and not over UI.</summary>
    public bool TryGetTouchPosition(out Vector2 touchPosition)
    {
        if (Input.TouchCount > 0 && !IsPointerOverUIObject())
        {
            touchPosition = Input.GetTouch(0).Position;
            return true;
        }
        touchPosition = Vector2.Zero;
        return false;
    }

    /// <summary>Whether any UI element is under the primary pointer; remembered in <see cref="isPointerOver"/>.</summary>
    public bool IsPointerOverUIObject()
    {
        var events = EventSystem.Current;
        var position = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        isPointerOver = events != null && events.RaycastAll(position).Count > 0;
        return isPointerOver;
    }

    private void SetPlaneVisuals(bool visible)
    {
        if (planeManager == null) return;
        foreach (var plane in planeManager.Trackables)
        {
            if (plane.SceneObject.GetComponent<MeshRenderer>() is { } r) r.Enabled = visible;
            if (plane.SceneObject.GetComponent<ArFeatheredPlaneVisualizer>() is { } f) f.Enabled = visible;
            if (plane.SceneObject.GetComponent<ArPlaneMeshVisualizer>() is { } m) m.Enabled = visible;
        }
    }
}
