using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>What the number demo shows: seven-segment digits as solid meshes and the two marker prints.</summary>
public static class NumberDemoContent
{
    // Segments a–g of a seven-segment digit, lit per digit.
    private static readonly Dictionary<int, string> Lit = new() { [1] = "bc", [2] = "abged", [3] = "abgcd" };

    /// <summary>
    /// A digit <paramref name="height"/> metres tall standing on its own origin, read from local +Z
    /// (the side an aim constraint turns towards the camera).
    /// </summary>
    public static Mesh Digit(int digit, float height = 0.08f)
    {
        float w = height * 0.6f, t = height * 0.18f, d = t, half = height / 2;
        var boxes = new List<(Vector3 Centre, Vector3 Size)>();
        foreach (char s in Lit[digit])
        {
            boxes.Add(s switch
            {
                'a' => (new Vector3(0, height, 0), new Vector3(w, t, d)),
                'g' => (new Vector3(0, half, 0), new Vector3(w, t, d)),
                'd' => (new Vector3(0, 0, 0), new Vector3(w, t, d)),
                'b' => (new Vector3(w / 2, half * 1.5f, 0), new Vector3(t, half, d)),
                'c' => (new Vector3(w / 2, half * 0.5f, 0), new Vector3(t, half, d)),
                'e' => (new Vector3(-w / 2, half * 0.5f, 0), new Vector3(t, half, d)),
                _ => (new Vector3(-w / 2, half * 1.5f, 0), new Vector3(t, half, d)),
            });
        }
        var unit = PlatformDemoScene.CubeMesh(1f);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (centre, size) in boxes)
        {
            int start = vertices.Count;
            // Raised by half a bar so the digit stands on the origin.
            vertices.AddRange(unit.Vertices.Select(v => v * size + centre + new Vector3(0, t / 2, 0)));
            normals.AddRange(unit.Normals!);
            triangles.AddRange(unit.Triangles.Select(i => i + start));
        }
        return new Mesh { Name = $"Digit {digit}", Vertices = [.. vertices], Normals = [.. normals], Triangles = [.. triangles] };
    }

    /// <summary>A detailed marker print: a grid of colour blocks from <paramref name="seed"/> inside a black frame.</summary>
    public static Texture2D MarkerPicture(int seed, int size = 256)
    {
        var random = new Random(seed);
        const int cells = 10;
        var colours = Enumerable.Range(0, cells * cells).Select(_ => new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))).ToArray();
        int border = size / 16;
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool frame = x < border || y < border || x >= size - border || y >= size - border;
                int cx = (x - border) * cells / (size - 2 * border), cy = (y - border) * cells / (size - 2 * border);
                px[y * size + x] = frame ? new Color32(20, 20, 20) : colours[Math.Clamp(cy, 0, cells - 1) * cells + Math.Clamp(cx, 0, cells - 1)];
            }
        var texture = new Texture2D(size, size) { Name = $"number marker {seed}" };
        texture.SetPixels32(px);
        texture.Apply();
        return texture;
    }
}
