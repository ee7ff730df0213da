using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// The feature points of a room for one seed: spread evenly over every surface at a density set by
/// how textured it looks (grainy wood many, plain paint few), and thickly over the pictures, which
/// count for the surface they hang or lie on. Tells which points the camera sees in a frame, how
/// well lit they are and whether something right in front of the lens covers it. The same room and
/// seed always give the same points. Main thread.
/// </summary>
public sealed class FeaturePointCloud
{
    /// <summary>Points on a picture, per square metre (printed detail is easy to pick out).</summary>
    public const float PictureDensity = 250f;

    /// <summary>A surface or solid this close in front of the lens covers the camera.</summary>
    public const float CoverDistance = 0.16f;

    private const int PictureIds = 1 << 24;

    private readonly ArRoom _room;
    private readonly List<FeaturePoint> _points = new();
    private readonly List<RoomObstacle> _obstacles;
    private readonly List<int> _visible = new();
    private readonly int _surfacePoints;
    private long _pictureSignature = -1;
    private int _visibleFrame = -1;
    private Vector3 _visibleFrom;
    private Quaternion _visibleRotation;

    public FeaturePointCloud(ArRoom room, int seed)
    {
        _room = room;
        Seed = seed;
        _obstacles = RoomObstacle.Of(room);
        for (int i = 0; i < room.Surfaces.Count; i++) AddSurfacePoints(room.Surfaces[i], i);
        _surfacePoints = _points.Count;
    }

    public int Seed { get; }

    public ArRoom Room => _room;

    /// <summary>Every point of the room, surfaces first, then the pictures as they are now.</summary>
    public IReadOnlyList<FeaturePoint> Points
    {
        get
        {
            RefreshPictures();
            return _points;
        }
    }

    /// <summary>Points per square metre of a surface of this look.</summary>
    public static float Density(string texture) => texture switch
    {
        "wood" => 70f,
        "tabletop" => 60f,
        "paint" => 10f,
        "plain" => 3f,
        _ => 10f,
    };

    /// <summary>
    /// Indices into <see cref="Points"/> of the points the camera sees: on screen, within
    /// <paramref name="maxDistance"/>, facing it and not hidden by a surface or a closed piece of
    /// furniture. None while the lens is covered. Worked out once a frame per camera pose.
    /// </summary>
    public IReadOnlyList<int> Visible(Camera camera, float maxDistance = 5f)
    {
        var eye = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        int frame = Engine.CurrentOrNull?.FrameCount ?? 0;
        RefreshPictures();
        if (frame == _visibleFrame && eye == _visibleFrom && rotation == _visibleRotation) return _visible;
        _visibleFrame = frame;
        _visibleFrom = eye;
        _visibleRotation = rotation;
        _visible.Clear();
        if (IsCovered(eye, camera.Transform.Forward)) return _visible;
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        float near = camera.NearClipPlane;
        for (int i = 0; i < _points.Count; i++)
        {
            var p = _points[i];
            var clip = Vector4.Transform(new Vector4(p.Position, 1), viewProjection);
            if (clip.W <= near || clip.W > maxDistance) continue;
            if (MathF.Abs(clip.X) > clip.W || MathF.Abs(clip.Y) > clip.W) continue;
            var toEye = eye - p.Position;
            float d = toEye.Length();
            if (Vector3.Dot(p.Normal, toEye / d) < 0.2f) continue;
            if (Hidden(eye, p.Position, d, p.Surface)) continue;
            _visible.Add(i);
        }
        return _visible;
    }

    /// <summary>0..1: the room's light at a point, with the torch's help near the device.</summary>
    public float LightAt(Vector3 point, Vector3 eye, bool torch)
    {
        float light = _room.Light;
        if (torch) light += 0.6f * Math.Clamp((4f - Vector3.Distance(point, eye)) / 2.5f, 0f, 1f);
        return Math.Clamp(light, 0f, 1f);
    }

    /// <summary>
    /// 0..1: how likely one look at a seen point picks it out: good light, a square-on view and
    /// nearness help, so a plane starts where the view is best and spreads from there.
    /// </summary>
    public float DetectionChance(int index, Vector3 eye, bool torch)
    {
        var p = _points[index];
        var toEye = eye - p.Position;
        float d = toEye.Length();
        float facing = Math.Clamp(Vector3.Dot(p.Normal, toEye / d), 0f, 1f);
        float nearness = Math.Clamp(1.5f - d / 3f, 0.35f, 1f);
        return 0.45f * LightAt(p.Position, eye, torch) * (0.3f + 0.7f * facing) * nearness;
    }

    /// <summary>A surface or closed solid lies right in front of the lens.</summary>
    public bool IsCovered(Vector3 eye, Vector3 forward)
    {
        var ray = new Ray(eye, Vector3.Normalize(forward));
        foreach (var s in _room.Surfaces)
            if (s.Intersect(ray) is { } t && t < CoverDistance) return true;
        foreach (var o in _obstacles)
            if (o.HidesView && o.Intersect(ray) is { } t && t < CoverDistance) return true;
        return false;
    }

    /// <summary>A number in 0..1 that depends only on the seed, the point and the look.</summary>
    public float Chance(int id, int look)
    {
        uint h = (uint)Seed * 0x9E3779B1u ^ (uint)id * 0x85EBCA77u ^ (uint)look * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) / 16777216f;
    }

    private bool Hidden(Vector3 eye, Vector3 p, float length, RoomSurface? own)
    {
        var ray = new Ray(eye, (p - eye) / length);
        foreach (var s in _room.Surfaces)
            if (s != own && s.Intersect(ray) is { } t && t < length - 0.01f) return true;
        foreach (var o in _obstacles)
            if (o.HidesView && o.Top != own && o.Intersect(ray) is { } t && t < length - 0.01f) return true;
        return false;
    }

    // A jittered grid: even cover, so the points seen trace the area seen.
    private void AddSurfacePoints(RoomSurface surface, int index)
    {
        var rng = new Random(unchecked(Seed * 7919 + index * 104729 + 17));
        float spacing = 1f / MathF.Sqrt(Density(surface.Texture));
        var (min, max) = Polygon2D.Bounds(surface.Polygon);
        int nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / spacing));
        int nz = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / spacing));
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var local = new Vector2(min.X + (i + (float)rng.NextDouble()) * spacing, min.Y + (j + (float)rng.NextDouble()) * spacing);
                if (!Polygon2D.Contains(surface.Polygon, local)) continue;
                var world = surface.ToWorld(local);
                if (_obstacles.Any(o => o.HidesView && o.Top != surface && o.Overlaps(world, 0.005f))) continue;
                _points.Add(new FeaturePoint(_points.Count, world, surface.Normal, surface, local));
            }
    }

    private void RefreshPictures()
    {
        long signature = _room.Pictures.Count;
        foreach (var p in _room.Pictures) signature = signature * 31 + StableHash(p.Name) + p.Pose.Position.GetHashCode();
        if (signature == _pictureSignature) return;
        _pictureSignature = signature;
        _points.RemoveRange(_surfacePoints, _points.Count - _surfacePoints);
        _visibleFrame = -1;
        foreach (var picture in _room.Pictures) AddPicturePoints(picture);
    }

    private void AddPicturePoints(RoomPicture picture)
    {
        var surface = _room.Surfaces.FirstOrDefault(s => Vector3.Dot(s.Normal, picture.Normal) > 0.95f
            && MathF.Abs(Vector3.Dot(picture.Pose.Position - s.Pose.Position, s.Normal)) < 0.02f
            && Polygon2D.Contains(s.Polygon, s.ToLocal(picture.Pose.Position)));
        int hash = StableHash(picture.Name);
        var rng = new Random(unchecked(Seed * 31 + hash));
        float w = picture.Width, h = picture.Height;
        int n = Math.Clamp((int)(w * h * PictureDensity), 6, 80);
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int k = 0; k < side * side; k++)
        {
            var local = new Vector3((k % side + (float)rng.NextDouble()) / side * w - w / 2, 0.002f, (k / side + (float)rng.NextDouble()) / side * h - h / 2);
            var world = picture.Pose.Position + Vector3.Transform(local, picture.Pose.Rotation);
            int id = PictureIds + (int)((uint)(hash * 97 + k) % (uint)PictureIds);
            _points.Add(new FeaturePoint(id, world, picture.Normal, surface, surface?.ToLocal(world) ?? Vector2.Zero));
        }
    }

    /// <summary>FNV-1a: the same in every process, unlike string hash codes.</summary>
    private static int StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }
}
