/*
 * Turns the renderers on a layer mask into raylib draw calls for the current camera. DrawLayers
 * draws opaque pieces at once through DrawCopies and DrawPiece, and queues blended sub-meshes for
 * a second, sorted pass that takes the same route. Skinning travels through shared fields:
 * PrepareSkin fills _bones and _boneCount for one renderer and DrawPiece reads them, so it has to
 * run before that renderer's draws in both passes. The camera matrices and lights must be set
 * beforehand, as RenderCamera does.
 */
using System.Numerics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using BlendMode = Raylib_cs.BlendMode;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

// Drawing renderers: opaque and masked first in scene order, then blended ones back to front
// without writing depth. Double-sided materials draw without back-face culling; mirrored objects
// (negative determinant) cull the other side, since their winding is flipped.
internal sealed partial class RaylibRenderer
{
    private static readonly Material DefaultMaterial = new(Runtime.Shader.Standard) { Name = "Default" };
    private readonly List<(Renderer Renderer, Material Material, int SubMesh, float Distance)> _blended = new();
    /// <summary>
    /// Holds the delegate for _textures.Get, so the method group is not turned into a new one for
    /// each draw.
    /// </summary>
    private Func<Texture, Raylib_cs.Texture2D?>? _upload;
    private readonly Matrix4x4[] _bones = new Matrix4x4[ShaderSources.MaxBones];
    private int _boneCount;

    private void DrawLayers(RenderScene scene, int mask, Vector3 eye)
    {
        if (mask == 0) return;
        _blended.Clear();
        foreach (var r in scene.Renderers)
        {
            // The layer number picks one bit of the mask: layer 3 is drawn when bit 8 (1 << 3) is
            // set.
            if (r.Mesh is not { } mesh || mesh.IsReleased || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var pieces = _meshes.Get(mesh);
            if (pieces.Length == 0 && !mesh.HasLinesOrPoints) continue;
            var world = r.Transform.LocalToWorldMatrix;
            PrepareSkin(r);
            // No sub-mesh has index -1, so the first blended piece is queued. Blended pieces of
            // sub-meshes 0, 0, 1 give two entries, and the second pass draws both pieces of
            // sub-mesh 0 from one.
            int lastBlended = -1;
            foreach (var piece in pieces)
            {
                var material = MaterialFor(r, piece.SubMesh);
                if (material.AlphaMode == AlphaMode.Blend || material.SeeThrough)
                {
                    // Pieces come in sub-mesh order: one entry per blended sub-mesh.
                    if (piece.SubMesh != lastBlended)
                        _blended.Add((r, material, piece.SubMesh, Vector3.DistanceSquared(eye, r.Bounds.Center)));
                    lastBlended = piece.SubMesh;
                    continue;
                }
                DrawCopies(r, piece.Mesh, material, world);
            }
            if (mesh.HasLinesOrPoints)
            {
                if (r.Instances is not { } instances) DrawLinesAndPoints(r, mesh, world);
                else foreach (var instance in instances) DrawLinesAndPoints(r, mesh, instance * world);
            }
        }
        if (_blended.Count == 0) return;

        // Comparing b with a puts the farthest first; squared distances sort like real ones,
        // without the square root.
        _blended.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (r, material, subMesh, _) in _blended)
        {
            var world = r.Transform.LocalToWorldMatrix;
            PrepareSkin(r);
            // A see-through material's colour is its own light, already weighted: premultiplied.
            if (material.SeeThrough) Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            foreach (var piece in _meshes.Get(r.Mesh!))
                if (piece.SubMesh == subMesh) DrawCopies(r, piece.Mesh, material, world);
            if (material.SeeThrough) Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        // Clearing depth obeys this mask, so leaving it off would make the ClearDepth after the
        // background layers do nothing.
        Rlgl.EnableDepthMask();
    }

    private static Material MaterialFor(Renderer r, int subMesh)
    {
        var list = r.Materials;
        if (list.Length == 0) return DefaultMaterial;
        // Sub-meshes beyond the list share its last material: with two materials, sub-mesh 5 uses
        // index 1. An empty slot gets the default.
        return list[Math.Min(subMesh, list.Length - 1)] ?? DefaultMaterial;
    }

    // A skinned renderer's bone matrices for its draws, transposed into raylib's layout; none for others.
    private void PrepareSkin(Renderer r)
    {
        // Reset first, so each early return leaves the renderer unskinned instead of using the
        // previous one's bones.
        _boneCount = 0;
        if (r is not SkinnedMeshRenderer skinned || skinned.Bones.Length == 0) return;
        int n = Math.Min(skinned.Bones.Length, ShaderSources.MaxBones);
        if (!skinned.SkinMatrices(_bones.AsSpan(0, n))) return;
        for (int i = 0; i < n; i++) _bones[i] = Matrix4x4.Transpose(_bones[i]);
        _boneCount = n;
    }

    // An instanced renderer draws its mesh once per instance pose, each local to the object.
    private void DrawCopies(Renderer r, Raylib_cs.Mesh mesh, Material material, Matrix4x4 world)
    {
        // Null instances mean one plain draw; an empty set draws nothing.
        if (r.Instances is not { } instances) DrawPiece(mesh, material, world);
        else foreach (var instance in instances) DrawPiece(mesh, material, instance * world);
    }

    private void DrawPiece(Raylib_cs.Mesh mesh, Material material, Matrix4x4 world)
    {
        var program = _shaders.For(material.Shader, material.AlphaMode, HasLayers(material));
        EnsureLook(program);
        // Scale (-1, 1, 1) has determinant -1 and counts as mirrored; mirroring two axes gives a
        // positive one and does not.
        bool mirrored = world.GetDeterminant() < 0;
        var raylibMaterial = program.Prepare(material, _upload ??= _textures.Get, mirrored);
        program.SetSkin(_bones.AsSpan(0, _boneCount));
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(CullFront);
        R.DrawMesh(mesh, raylibMaterial, Matrix4x4.Transpose(world));
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(CullBack);
    }

    private static bool HasLayers(Material m) =>
        m.Clearcoat > 0 || Math.Max(m.SheenColor.R, Math.Max(m.SheenColor.G, m.SheenColor.B)) > 0;

    // rlgl's RL_CULL_FACE_FRONT and RL_CULL_FACE_BACK.
    private const int CullFront = 0, CullBack = 1;
}
