/*
 * Generates boxes, planes, frustums, cylinders and spheres as MeshData. Each method computes its
 * vertices with normals and texture coordinates, then joins them by index so that faces wind
 * counter-clockwise from outside. Vertices are duplicated wherever normals or texture coordinates
 * differ, as at box edges, cap rims and texture seams. Texture v runs from 0 at the top to 1 at
 * the bottom on upright faces, following glTF's image origin.
 */
using System.Numerics;

namespace ArViewer.ProjectService.Gltf;

/// <summary>Basic solids centred on the origin (y up), counter-clockwise faces seen from outside.</summary>
internal static class Shapes
{
    public static MeshData Box(float width, float height, float depth)
    {
        var m = new MeshData();
        var h = new Vector3(width, height, depth) / 2;
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        // In each row U × V = N, which makes the corner order below counter-clockwise from
        // outside; a new row has to keep this.
        foreach (var (n, u, v) in faces)
        {
            // Gives a corner of the unit cube scaled by the half-sizes. For a box of 2 by 4 by 6,
            // Corner(-1, -1) on the +X face is (1, -1, 1) * (1, 2, 3) = (1, -2, 3).
            Vector3 Corner(float su, float sv) => (n + u * su + v * sv) * h;
            m.Quad(m.Vertex(Corner(-1, -1), n, new(0, 1)), m.Vertex(Corner(1, -1), n, new(1, 1)),
                m.Vertex(Corner(1, 1), n, new(1, 0)), m.Vertex(Corner(-1, 1), n, new(0, 0)));
        }
        return m;
    }

    /// <summary>A flat rectangle in the XY plane facing +Z, texture upright.</summary>
    public static MeshData Plane(float width, float height)
    {
        // Has only a front face, so it needs a double-sided material to be seen from behind.
        var m = new MeshData();
        float w = width / 2, h = height / 2;
        m.Quad(m.Vertex(new(-w, -h, 0), Vector3.UnitZ, new(0, 1)), m.Vertex(new(w, -h, 0), Vector3.UnitZ, new(1, 1)),
            m.Vertex(new(w, h, 0), Vector3.UnitZ, new(1, 0)), m.Vertex(new(-w, h, 0), Vector3.UnitZ, new(0, 0)));
        return m;
    }

    /// <summary>A cylinder (equal radii) or truncated cone standing on y = -height/2, with caps.</summary>
    public static MeshData Frustum(float bottomRadius, float topRadius, float height, int segments = 24)
    {
        var m = new MeshData();
        // The side normal tilts up by the radius lost per unit of height: radii 0.16 and 0.07 over
        // 0.16 give 0.5625, equal radii give 0. The height must not be zero.
        float y0 = -height / 2, y1 = height / 2, slope = (bottomRadius - topRadius) / height;
        for (var i = 0; i < segments; i++)
        {
            // Angles run counter-clockwise seen from above, hence the minus before the sine in D.
            // Computing a1 from i + 1 lets u reach 1 at the seam instead of jumping back to 0.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 D(float a) => new(MathF.Cos(a), 0, -MathF.Sin(a));
            Vector3 N(float a) => D(a) + new Vector3(0, slope, 0);
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            m.Quad(m.Vertex(D(a0) * bottomRadius + new Vector3(0, y0, 0), N(a0), new(u0, 1)),
                m.Vertex(D(a1) * bottomRadius + new Vector3(0, y0, 0), N(a1), new(u1, 1)),
                m.Vertex(D(a1) * topRadius + new Vector3(0, y1, 0), N(a1), new(u1, 0)),
                m.Vertex(D(a0) * topRadius + new Vector3(0, y1, 0), N(a0), new(u0, 0)));
        }
        // Caps get their own rim vertices, because sharing those of the side would smooth the
        // sharp edge.
        Cap(m, bottomRadius, y0, -Vector3.UnitY, segments);
        Cap(m, topRadius, y1, Vector3.UnitY, segments);
        return m;
    }

    public static MeshData Cylinder(float radius, float height, int segments = 24) => Frustum(radius, radius, height, segments);

    public static MeshData Sphere(float radius, int segments = 24, int rings = 12)
    {
        // The grid has rings + 1 rows and segments + 1 columns, 13 × 25 = 325 vertices by default.
        // The last column repeats the first one's positions with u = 1, so the texture closes
        // without running backwards.
        var m = new MeshData();
        for (var r = 0; r <= rings; r++)
            for (var s = 0; s <= segments; s++)
            {
                float theta = MathF.PI * r / rings, phi = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), -MathF.Sin(theta) * MathF.Sin(phi));
                m.Vertex(n * radius, n, new((float)s / segments, (float)r / rings));
            }
        // Must match the fill order above, row by row: with 24 segments, V(1, 0) is 25.
        uint V(int r, int s) => (uint)(r * (segments + 1) + s);
        // Pole vertices share a position but have different indices, so Triangle wouldn't drop the
        // flat ones; the row checks do it.
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // At the poles one edge of the quad has zero length, so only one triangle is kept.
                if (r > 0)
                    m.Triangle(V(r, s), V(r + 1, s + 1), V(r, s + 1));
                if (r < rings - 1)
                    m.Triangle(V(r, s), V(r + 1, s), V(r + 1, s + 1));
            }
        return m;
    }

    private static void Cap(MeshData m, float radius, float y, Vector3 normal, int segments)
    {
        // A radius of zero, as at a cone's tip, needs no cap.
        if (radius <= 0)
            return;
        var centre = m.Vertex(new(0, y, 0), normal, new(0.5f, 0.5f));
        // Read after the centre is added, so it is the index of the first rim vertex.
        var first = (uint)m.Positions.Count;
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            m.Vertex(new(MathF.Cos(a) * radius, y, -MathF.Sin(a) * radius), normal, new(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
        }
        for (var i = 0; i < segments; i++)
        {
            // The modulo joins the last rim vertex to the first: with 24 segments, i = 23 gives b
            // = first.
            uint a = first + (uint)i, b = first + (uint)((i + 1) % segments);
            // Rim angles run counter-clockwise only from above, so the lower cap swaps a and b to
            // face down.
            if (normal.Y > 0)
                m.Triangle(centre, a, b);
            else
                m.Triangle(centre, b, a);
        }
    }
}
