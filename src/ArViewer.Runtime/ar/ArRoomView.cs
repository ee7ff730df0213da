using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// The room in the scene, on the root of its objects (all on <see cref="Layers.ArBackground"/>,
/// drawn as the camera image). It follows the AR camera: the torch brightens the room's lights,
/// and the user-facing camera shows a plain backdrop instead of the room. Main thread; applies
/// torch and facing in its late frame step.
/// </summary>
public sealed class ArRoomView : Component
{
    [NotCopied] internal readonly List<(Light Light, float Intensity)> Lights = new();
    [NotCopied] internal readonly Dictionary<RoomPicture, MeshRenderer> PictureRenderers = new();

    [NotCopied] private FeaturePointCloud? _features;
    [NotCopied] private (ArRoom Room, List<RoomObstacle> List)? _solids;

    public ArRoom Room { get; internal set; } = new();

    /// <summary>The seed a new room view's feature points are spread with (the desktop's --seed, a replay's seed).</summary>
    public static int DefaultSeed { get => EngineContext.Get<Setting>().Seed; set => EngineContext.Get<Setting>().Seed = value; }

    private sealed class Setting
    {
        public int Seed = 1;
    }

    /// <summary>Spreads the room's feature points; the same seed gives the same points and the same detection.</summary>
    public int Seed { get; set; } = DefaultSeed;

    /// <summary>The room's furniture as solids, for collisions.</summary>
    internal IReadOnlyList<RoomObstacle> Solids => _solids is { } s && s.Room == Room ? s.List : (_solids = (Room, RoomObstacle.Of(Room))).Value.List;

    /// <summary>The feature points of the room for <see cref="Seed"/>.</summary>
    public FeaturePointCloud Features => _features is { } f && f.Room == Room && f.Seed == Seed ? f : _features = new FeaturePointCloud(Room, Seed);

    /// <summary>The camera whose torch and facing the room follows; the scene's AR camera when not set.</summary>
    public ArCameraManager? CameraManager { get; set; }

    /// <summary>How much brighter the room's lights shine with the torch on.</summary>
    public float TorchGain { get; set; } = 1.8f;

    /// <summary>The room's surfaces, furniture, pictures and lights.</summary>
    public SceneObject? Contents { get; internal set; }

    /// <summary>The plain backdrop the user-facing camera sees.</summary>
    public SceneObject? Backdrop { get; internal set; }

    public bool TorchApplied { get; private set; }

    public bool ShowingBackdrop { get; private set; }

    public static ArRoomView? Find() => FindObjectOfType<ArRoomView>(includeInactive: true);

    protected override void LateUpdate()
    {
        var camera = CameraManager ?? ArCameraManager.Find();
        bool torch = camera?.TorchOn ?? false;
        if (torch != TorchApplied)
        {
            TorchApplied = torch;
            foreach (var (light, intensity) in Lights) light.Intensity = torch ? intensity * TorchGain : intensity;
        }
        bool user = camera?.CurrentFacingDirection == CameraFacingDirection.User;
        if (user != ShowingBackdrop)
        {
            ShowingBackdrop = user;
            Contents?.SetActive(!user);
            Backdrop?.SetActive(user);
        }
        if (user && Backdrop != null && camera != null)
        {
            // The backdrop hangs in front of the device wherever it looks.
            var eye = camera.Transform;
            Backdrop.Transform.SetPositionAndRotation(eye.Position + eye.Forward * 3f,
                eye.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        }
    }

    /// <summary>Shows <paramref name="texture"/> on a picture of the room and lets it be recognised from it.</summary>
    public void SetPictureTexture(RoomPicture picture, Texture2D? texture)
    {
        picture.Texture = texture;
        if (!PictureRenderers.TryGetValue(picture, out var renderer)) return;
        renderer.Material!.MainTexture = texture ?? ArRoomBuilder.BlankPicture();
        renderer.Mesh = RoomMeshes.Quad(picture.Width, picture.Height, picture.Name);
    }

    /// <summary>
    /// Puts a printed picture on the table in front of the device (the table the device looks at,
    /// else the nearest), its top edge away from the device. An earlier print of the same name goes.
    /// </summary>
    public RoomPicture? PrintMarker(Texture2D picture, float widthMetres, Pose device, string name = "printed marker")
    {
        if (Room.FindPicture(name) is { } old) RemovePicture(old);
        var tables = Room.Surfaces.Where(s => s.Kind == RoomSurfaceKind.Table && s.Alignment == PlaneAlignment.HorizontalUp).ToList();
        if (tables.Count == 0) return null;
        var ray = new Ray(device.Position, device.Forward);
        var table = tables.FirstOrDefault(t => t.Intersect(ray) != null)
            ?? tables.MinBy(t => Vector3.DistanceSquared(t.ToWorld(Polygon2D.Centroid(t.Polygon)), device.Position))!;
        var target = table.Intersect(ray) is { } d ? ray.GetPoint(d) : table.ToWorld(NearestInside(table, table.ToLocal(device.Position), 0));
        float height = widthMetres * picture.Height / picture.Width;
        var local = NearestInside(table, table.ToLocal(target), Math.Max(widthMetres, height) / 2 + 0.03f);
        var position = table.ToWorld(local) + table.Normal * 0.002f;
        var away = position - device.Position;
        away.Y = 0;
        var rotation = away.LengthSquared() < 1e-6f ? table.Pose.Rotation : Transform.LookRotation(away, Vector3.UnitY);
        var printed = new RoomPicture(name, RoomPictureKind.Printed, new Pose(position, rotation), widthMetres) { Texture = picture };
        Room.Pictures.Add(printed);
        if (Contents != null) ArRoomBuilder.AddPicture(this, Contents, printed);
        return printed;
    }

    public void RemovePicture(RoomPicture picture)
    {
        Room.Pictures.Remove(picture);
        if (PictureRenderers.Remove(picture, out var renderer)) Destroy(renderer.SceneObject);
    }

    /// <summary>A point of the surface's bounds kept <paramref name="margin"/> inside its edges.</summary>
    private static Vector2 NearestInside(RoomSurface surface, Vector2 p, float margin)
    {
        var (min, max) = Polygon2D.Bounds(surface.Polygon);
        var lo = Vector2.Min(min + new Vector2(margin), (min + max) / 2);
        var hi = Vector2.Max(max - new Vector2(margin), (min + max) / 2);
        return Vector2.Clamp(p, lo, hi);
    }
}
