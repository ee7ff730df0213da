using System.Numerics;

namespace ArViewer.Runtime;

public enum RoomSurfaceKind { Floor, Wall, Table, Shelf, Other }

public enum RoomPictureKind { QrPoster, Printed }

/// <summary>
/// The virtual room the simulated device looks at: surfaces that planes are found on and pictures
/// (QR posters, printed pictures) that images are recognised from. Plain data; built on any
/// thread, read by the AR components on the main thread.
/// </summary>
public sealed class ArRoom
{
    public List<RoomSurface> Surfaces { get; } = new();

    public List<RoomPicture> Pictures { get; } = new();

    /// <summary>Where the device starts: eye height, looking slightly down into the room.</summary>
    public Pose DeviceStart { get; set; } = new(new Vector3(0.3f, 1.4f, 1.3f), Euler.ToQuaternion(new Vector3(-28f, 8f, 0f)));

    /// <summary>How bright the room is, 0..1 (1: daylight); a dim room is drawn darker and slower to track.</summary>
    public float Light { get; set; } = 1f;

    public RoomSurface? FindSurface(string name) => Surfaces.FirstOrDefault(s => s.Name == name);

    public RoomPicture? FindPicture(string name) => Pictures.FirstOrDefault(p => p.Name == name);

    /// <summary>Reads a room file; <c>{service}</c> in texts and sources becomes <paramref name="serviceBase"/>.</summary>
    /// <exception cref="InvalidDataException">The text is no room.</exception>
    public static ArRoom FromJson(string json, string serviceBase) => RoomFile.Parse(json, serviceBase);

    public static ArRoom Load(string path, string serviceBase) => FromJson(LocalFile.ReadAllText(path, LocalFileKind.Room), serviceBase);

    /// <summary>The living room that ships with the app.</summary>
    public static ArRoom CreateDefault(string serviceBase) => FromJson(DefaultRoom.Json, serviceBase);
}

/// <summary>A flat surface of the room: a polygon in its own x-z plane, its normal along local +Y.</summary>
public sealed class RoomSurface
{
    public RoomSurface(string name, RoomSurfaceKind kind, Pose pose, IReadOnlyList<Vector2> polygon)
    {
        if (polygon.Count < 3) throw new ArgumentException($"surface '{name}' needs at least three corners");
        Name = name;
        Kind = kind;
        Pose = pose;
        Polygon = polygon.ToArray();
    }

    public string Name { get; }
    public RoomSurfaceKind Kind { get; }
    public Pose Pose { get; }

    /// <summary>Corners in surface space (x, z).</summary>
    public IReadOnlyList<Vector2> Polygon { get; }

    public Color Color { get; init; } = new(0.8f, 0.8f, 0.8f);

    /// <summary>How the surface looks: "wood", "paint", "tabletop" or "plain".</summary>
    public string Texture { get; init; } = "plain";

    public Vector3 Normal => Pose.Up;

    public PlaneAlignment Alignment => PlaneAlignmentExtensions.FromNormal(Normal);

    public Vector3 ToWorld(Vector2 local) => Pose.Position + Vector3.Transform(new Vector3(local.X, 0, local.Y), Pose.Rotation);

    public Vector2 ToLocal(Vector3 world)
    {
        var l = Vector3.Transform(world - Pose.Position, Quaternion.Inverse(Pose.Rotation));
        return new Vector2(l.X, l.Z);
    }

    /// <summary>Distance along the ray to the surface inside its polygon, or null.</summary>
    public float? Intersect(Ray ray)
    {
        float denom = Vector3.Dot(Normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f) return null;
        float t = Vector3.Dot(Pose.Position - ray.Origin, Normal) / denom;
        if (t <= 0) return null;
        return Polygon2D.Contains(Polygon, ToLocal(ray.GetPoint(t))) ? t : null;
    }
}

/// <summary>
/// A picture in the room: the image lies in its local x-z plane facing local +Y, its top edge
/// towards local −Z. Its texture is given by whoever makes the pictures (QR codes, downloads).
/// </summary>
public sealed class RoomPicture
{
    public RoomPicture(string name, RoomPictureKind kind, Pose pose, float width)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture '{name}' needs a positive width");
        Name = name;
        Kind = kind;
        Pose = pose;
        Width = width;
    }

    public string Name { get; }
    public RoomPictureKind Kind { get; }
    public Pose Pose { get; set; }

    /// <summary>Printed width in metres.</summary>
    public float Width { get; set; }

    /// <summary>What a QR poster encodes.</summary>
    public string Text { get; init; } = "";

    /// <summary>Where a printed picture's image comes from (an address or a file).</summary>
    public string Source { get; init; } = "";

    public Texture2D? Texture { get; set; }

    /// <summary>Printed height: the width times the texture's aspect (square without a texture).</summary>
    public float Height => Texture == null ? Width : Width * Texture.Height / Texture.Width;

    public Vector3 Normal => Pose.Up;

    /// <summary>Corners in world space: top left, top right, bottom right, bottom left.</summary>
    public Vector3[] Corners()
    {
        float hw = Width / 2, hh = Height / 2;
        return
        [
            Point(-hw, -hh), Point(hw, -hh), Point(hw, hh), Point(-hw, hh),
        ];
    }

    private Vector3 Point(float x, float z) => Pose.Position + Vector3.Transform(new Vector3(x, 0, z), Pose.Rotation);
}
