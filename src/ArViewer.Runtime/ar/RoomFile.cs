/*
 * Turns a room's JSON text into an ArRoom. Parse maps the text onto the nested record classes,
 * then checks and converts each record in file order, and the small helpers below it turn number
 * arrays and kind words into poses and enum values. Absent values fall back to the field
 * initialisers or to a neutral pose, while most malformed ones throw InvalidDataException naming
 * the entry. The room is returned only after the last entry passes, so a caller gets a whole room
 * or an exception.
 */
using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// The room file format: its records' fields are the file's keys. Positions are metres, rotations
/// Euler degrees (x, y, z), polygons lists of [x, z] corners in the surface's own plane, colours
/// [r, g, b] in 0..1. Any thread.
/// </summary>
internal static class RoomFile
{
    private const string ServiceToken = "{service}";

    // Lower-case fields: they are the file's keys.
    internal sealed class RoomRecord
    {
        public float[]? deviceStart;
        public float[]? deviceStartRotation;
        public float light = 1f;
        public List<SurfaceRecord>? surfaces;
        public List<PictureRecord>? pictures;
    }

    internal sealed class SurfaceRecord
    {
        public string name = "";
        public string kind = "other";
        public float[]? position;
        public float[]? rotation;
        public List<float[]>? polygon;
        public float[]? color;
        public string texture = "plain";
    }

    internal sealed class PictureRecord
    {
        public string name = "";
        public string kind = "picture";
        public string text = "";
        public string source = "";
        public float width = 0.2f;
        public float[]? position;
        public float[]? rotation;
    }

    public static ArRoom Parse(string json, string serviceBase)
    {
        RoomRecord record;
        // A mapping failure is rethrown as the type the checks below throw, with the cause kept as
        // inner exception.
        try { record = Json.FromJsonRequired<RoomRecord>(json); }
        catch (JsonMappingException e) { throw new InvalidDataException("room file: " + e.Message, e); }

        // The base loses its trailing slashes, so "{service}/a.png" gets a single slash at the
        // join whether or not the base ends in one.
        string Fill(string s) => s.Replace(ServiceToken, serviceBase.TrimEnd('/'), StringComparison.Ordinal);
        // Written as a negated range so that NaN, which fails both comparisons, is rejected too.
        if (!(record.light is >= 0f and <= 1f)) throw new InvalidDataException("light must be between 0 and 1");
        var room = new ArRoom { Light = record.light };
        // A deviceStartRotation without a deviceStart is ignored.
        if (record.deviceStart != null)
            room.DeviceStart = new Pose(Vec3(record.deviceStart, "deviceStart"), Rotation(record.deviceStartRotation, "deviceStartRotation"));
        foreach (var s in record.surfaces ?? [])
        {
            string where = $"surface '{s.name}'";
            // The pattern also fails on null, so a missing polygon is reported like one that is
            // too short.
            if (s.polygon is not { Count: >= 3 }) throw new InvalidDataException($"{where}: polygon needs at least three corners");
            // Corners keep the file's order; either winding works, as RoomMeshes.Polygon reverses
            // them where needed.
            var corners = s.polygon.Select(c => c is { Length: 2 } ? new Vector2(c[0], c[1]) : throw new InvalidDataException($"{where}: a corner is not [x, z]")).ToArray();
            room.Surfaces.Add(new RoomSurface(s.name, SurfaceKind(s.kind, where), new Pose(Vec3(s.position, where), Rotation(s.rotation, where)), corners)
            {
                // Unlike a position, a colour that is missing or not three numbers long raises no
                // error and becomes light grey.
                Color = s.color is { Length: 3 } c3 ? new Color(c3[0], c3[1], c3[2]) : new Color(0.8f, 0.8f, 0.8f),
                Texture = s.texture,
            });
        }
        foreach (var p in record.pictures ?? [])
        {
            string where = $"picture '{p.name}'";
            if (p.width <= 0) throw new InvalidDataException($"{where}: width must be positive");
            room.Pictures.Add(new RoomPicture(p.name, PictureKind(p.kind, where), new Pose(Vec3(p.position, where), Rotation(p.rotation, where)), p.width)
            {
                Text = Fill(p.text),
                Source = Fill(p.source),
            });
        }
        return room;
    }

    /// <summary>
    /// Only null means the origin; an empty array throws like any other wrong length.
    /// </summary>
    private static Vector3 Vec3(float[]? v, string where) => v switch
    {
        null => Vector3.Zero,
        { Length: 3 } => new Vector3(v[0], v[1], v[2]),
        _ => throw new InvalidDataException($"{where}: a position needs three numbers"),
    };

    private static Quaternion Rotation(float[]? v, string where) => v == null ? Quaternion.Identity : Euler.ToQuaternion(Vec3(v, where));

    /// <summary>
    /// Matching is case-sensitive, so "Floor" throws; an absent kind arrives as "other" from the
    /// record's initialiser.
    /// </summary>
    private static RoomSurfaceKind SurfaceKind(string kind, string where) => kind switch
    {
        "floor" => RoomSurfaceKind.Floor,
        "wall" => RoomSurfaceKind.Wall,
        "table" => RoomSurfaceKind.Table,
        "shelf" => RoomSurfaceKind.Shelf,
        "other" => RoomSurfaceKind.Other,
        _ => throw new InvalidDataException($"{where}: unknown kind '{kind}'"),
    };

    private static RoomPictureKind PictureKind(string kind, string where) => kind switch
    {
        "qr" => RoomPictureKind.QrPoster,
        "picture" => RoomPictureKind.Printed,
        _ => throw new InvalidDataException($"{where}: unknown kind '{kind}'"),
    };
}
