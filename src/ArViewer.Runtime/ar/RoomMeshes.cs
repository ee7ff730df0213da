using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>Meshes of the room: surface polygons, picture quads and boxes for furniture. Any thread.</summary>
internal static class RoomMeshes
{
    /// <summary>A convex polygon in local x-z facing +Y, its texture spread once over its bounds.</summary>
    public static Mesh Polygon(IReadOnlyList<Vector2> polygon, string name)
    {
        var corners = Polygon2D.IsCounterClockwiseFromAbove(polygon) ? polygon.ToArray() : polygon.Reverse().ToArray();
        var (min, max) = Polygon2D.Bounds(corners);
        var size = Vector2.Max(max - min, new Vector2(1e-4f));
        var mesh = new Mesh { Name = name };
        mesh.Vertices = corners.Select(c => new Vector3(c.X, 0, c.Y)).ToArray();
        mesh.Uv = corners.Select(c => (c - min) / size).ToArray();
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, corners.Length).ToArray();
        var tris = new List<int>();
        for (int i = 1; i + 1 < corners.Length; i++) tris.AddRange([0, i, i + 1]);
        mesh.Triangles = tris.ToArray();
        return mesh;
    }

    /// <summary>A quad of the given size in local x-z facing +Y; the texture's top row at −Z.</summary>
    public static Mesh Quad(float width, float height, string name)
    {
        float hw = width / 2, hh = height / 2;
        return new Mesh
        {
            Name = name,
            Vertices = [new(-hw, 0, -hh), new(hw, 0, -hh), new(hw, 0, hh), new(-hw, 0, hh)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }

    /// <summary>An axis-aligned box centred on the origin, with outward normals.</summary>
    public static Mesh Box(Vector3 size, string name)
    {
        var h = size / 2;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = vertices.Count;
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            vertices.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            normals.AddRange([n, n, n, n]);
            uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh { Name = name, Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uv = uv.ToArray(), Triangles = tris.ToArray() };
    }
}
