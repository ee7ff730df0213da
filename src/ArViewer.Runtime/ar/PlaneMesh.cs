using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>The patch mesh of a plane and its translucent material. Any thread for meshes; materials on the main thread.</summary>
internal static class PlaneMesh
{
    private static readonly Color32 Solid = new(255, 255, 255, 255);
    private static readonly Color32 Faded = new(255, 255, 255, 0);

    /// <summary>
    /// A fan from the centroid over a convex boundary (counter-clockwise from above, so the front
    /// faces +Y); with a feather, an inner ring at full alpha and the boundary at zero alpha.
    /// </summary>
    public static void Fill(Mesh mesh, IReadOnlyList<Vector2> boundary, float feather)
    {
        int n = boundary.Count;
        if (n < 3)
        {
            mesh.Vertices = [];
            mesh.Triangles = [];
            return;
        }
        var c = Polygon2D.Centroid(boundary);
        bool feathered = feather > 0;
        int ring = feathered ? 2 : 1;
        var vertices = new Vector3[1 + n * ring];
        var colors = new Color32[vertices.Length];
        vertices[0] = new Vector3(c.X, 0, c.Y);
        colors[0] = Solid;
        for (int i = 0; i < n; i++)
        {
            var outer = boundary[i];
            var inward = c - outer;
            float length = inward.Length();
            var inner = length > 1e-5f ? outer + inward / length * Math.Min(feather, length * 0.5f) : outer;
            vertices[1 + i] = new Vector3(inner.X, 0, inner.Y);
            colors[1 + i] = Solid;
            if (feathered)
            {
                vertices[1 + n + i] = new Vector3(outer.X, 0, outer.Y);
                colors[1 + n + i] = Faded;
            }
        }
        var tris = new List<int>(n * 9);
        for (int i = 0; i < n; i++)
        {
            int a = 1 + i, b = 1 + (i + 1) % n;
            tris.AddRange([0, a, b]);
            if (!feathered) continue;
            int oa = a + n, ob = b + n;
            tris.AddRange([a, ob, b, a, oa, ob]);
        }
        mesh.Vertices = vertices;
        mesh.Colors = colors;
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Length).ToArray();
        mesh.Uv = vertices.Select(v => new Vector2(v.X, v.Z)).ToArray();
        mesh.Triangles = tris.ToArray();
    }

    /// <summary>
    /// A translucent, unlit, double-sided patch with a grid of dots (one texture per metre of plane
    /// space, so dots keep their spacing however big the plane grows); tinted by alignment so
    /// floors and walls differ.
    /// </summary>
    public static Material CreateMaterial(PlaneAlignment alignment)
    {
        var tint = alignment.IsVertical() ? new Color(1f, 0.72f, 0.35f, 0.8f) : new Color(0.45f, 0.9f, 1f, 0.8f);
        return new Material(Shader.Find(Shader.UnlitName)!)
        {
            Name = "plane patch",
            Color = tint,
            MainTexture = DotsTexture(),
            AlphaMode = AlphaMode.Blend,
            DoubleSided = true,
        };
    }

    private static Texture2D? _dots;

    // Shared by every plane: 8 × 8 dots 12.5 cm apart over a faint wash.
    private static Texture2D DotsTexture()
    {
        if (_dots is { IsReleased: false }) return _dots;
        const int size = 128, cells = 8, cell = size / cells;
        var t = new Texture2D(size, size, TextureFormat.RGBA32, mipChain: true) { Name = "plane dots" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x % cell - cell / 2f + 0.5f, dy = y % cell - cell / 2f + 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                byte alpha = (byte)Math.Clamp(90 + (255 - 90) * (2.6f - d), 90, 255);
                t.SetPixel32(x, y, new Color32(255, 255, 255, alpha));
            }
        t.Apply();
        t.Retain();
        return _dots = t;
    }
}
