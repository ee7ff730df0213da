using System.Numerics;
using ArViewer.Runtime;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

// Line and point sub-meshes, drawn unlit in the material's colour times the vertex colours through
// rlgl's batch: lines one pixel wide, points as small squares facing the camera, a few pixels across
// at any distance.
internal sealed partial class RaylibRenderer
{
    private const int RlLines = 0x0001, RlQuads = 0x0007;
    private const float PointPixels = 5;
    private Camera? _camera;

    private void DrawLinesAndPoints(Renderer r, Mesh mesh, Matrix4x4 world)
    {
        var v = mesh.Vertices;
        var colors = mesh.Colors is { } c && c.Length == v.Length ? c : null;
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            var topology = mesh.GetTopology(s);
            if (topology == MeshTopology.Triangles) continue;
            var tint = MaterialFor(r, s).Color;
            var indices = mesh.SubMeshes[s];
            Rlgl.DrawRenderBatchActive();
            if (topology == MeshTopology.Lines)
            {
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(Matrix4x4.Transpose(world));
                Rlgl.Begin(RlLines);
                for (int i = 0; i + 1 < indices.Length; i += 2)
                {
                    if ((uint)indices[i] >= v.Length || (uint)indices[i + 1] >= v.Length) continue;
                    Vertex(v, colors, indices[i], tint);
                    Vertex(v, colors, indices[i + 1], tint);
                }
                Rlgl.End();
                Rlgl.PopMatrix();
            }
            else DrawPoints(indices, world, v, colors, tint);
            Rlgl.DrawRenderBatchActive();
        }
    }

    private static void Vertex(Vector3[] v, Color32[]? colors, int i, Runtime.Color tint)
    {
        Color(colors == null ? new Color32(255, 255, 255) : colors[i], tint);
        Rlgl.Vertex3f(v[i].X, v[i].Y, v[i].Z);
    }

    private void DrawPoints(int[] indices, Matrix4x4 world, Vector3[] v, Color32[]? colors, Runtime.Color tint)
    {
        if (_camera == null) return;
        var eye = _camera.Transform.Position;
        var right = _camera.Transform.Right;
        var up = _camera.Transform.Up;
        // World units per pixel: P.M22 is 1 / tan(fov / 2) for a perspective view (times the
        // distance) and 2 / height for an orthographic one (M34 is −1 only for perspective).
        var projection = _camera.ProjectionMatrix;
        bool perspective = projection.M34 != 0;
        float perPixel = 2 / (MathF.Abs(projection.M22) * Math.Max(1, Height));
        Rlgl.Begin(RlQuads);
        foreach (int i in indices)
        {
            if ((uint)i >= v.Length) continue;
            var p = Vector3.Transform(v[i], world);
            float half = (perspective ? Vector3.Distance(eye, p) : 1) * perPixel * PointPixels / 2;
            Vector3 a = right * half, b = up * half;
            Color(colors == null ? new Color32(255, 255, 255) : colors[i], tint);
            // Counter-clockwise as the camera sees it.
            Corner(p - a - b);
            Corner(p + a - b);
            Corner(p + a + b);
            Corner(p - a + b);
        }
        Rlgl.End();
    }

    private static void Corner(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static void Color(Color32 c, Runtime.Color tint) =>
        Rlgl.Color4ub((byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), 255);
}
