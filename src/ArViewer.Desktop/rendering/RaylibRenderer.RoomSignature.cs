using System.Numerics;
using System.Runtime.CompilerServices;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

// A device held still sees the same room frame after frame: the smaller target keeps the last
// picture, and it is drawn again only when something it shows may have changed.
internal sealed partial class RaylibRenderer
{
    /// <summary>A signature that never matches: the room is drawn again.</summary>
    private const long RoomAlwaysDrawn = 0;

    private long _roomSignature = RoomAlwaysDrawn;

    // Everything the room's picture depends on: the view, the target, the room's lights and every
    // piece it draws with its pose, mesh and look, and whether those are on the GPU yet. A skinned
    // or physically based piece, or one showing another camera's picture, is drawn every frame.
    private long RoomSignature(Camera camera, RenderScene scene, int background, Matrix4x4 projection, Matrix4x4 view, int width, int height)
    {
        var hash = new HashCode();
        hash.Add(width);
        hash.Add(height);
        hash.Add(projection);
        hash.Add(view);
        hash.Add(camera.BackgroundColor);
        hash.Add(scene.AmbientLight);
        foreach (var l in scene.Lights)
        {
            if ((background & (1 << l.SceneObject.Layer)) == 0) continue;
            hash.Add(RuntimeHelpers.GetHashCode(l));
            AddLight(ref hash, l);
        }
        foreach (var r in scene.Renderers)
        {
            if ((background & (1 << r.SceneObject.Layer)) == 0) continue;
            if (r is SkinnedMeshRenderer { Bones.Length: > 0 }) return RoomAlwaysDrawn;
            hash.Add(RuntimeHelpers.GetHashCode(r));
            hash.Add(r.Transform.LocalToWorldMatrix);
            hash.Add(r.Instances is { } instances ? RuntimeHelpers.GetHashCode(instances) : 0);
            if (r.Mesh is { } mesh)
            {
                hash.Add(RuntimeHelpers.GetHashCode(mesh));
                hash.Add(mesh.Version);
                hash.Add(mesh.IsReleased);
                hash.Add(_meshes.IsUploaded(mesh));
            }
            foreach (var m in r.Materials)
            {
                if (m == null) { hash.Add(0); continue; }
                if (ShaderLibrary.NeedsEnvironment(m.Shader)) return RoomAlwaysDrawn;
                hash.Add(RuntimeHelpers.GetHashCode(m));
                hash.Add(RuntimeHelpers.GetHashCode(m.Shader));
                hash.Add(m.Color);
                hash.Add(m.EmissiveColor);
                hash.Add((int)m.AlphaMode);
                hash.Add(m.AlphaCutoff);
                hash.Add(m.DoubleSided);
                hash.Add(m.KeyColor);
                hash.Add(m.KeyThreshold);
                hash.Add(m.MainTextureTransform);
                hash.Add(m.MainTextureUvSet);
                if (!AddTexture(ref hash, m.MainTexture)
                    || !AddTexture(ref hash, m.EmissiveMap?.Texture)
                    || !AddTexture(ref hash, m.NormalMap?.Texture)
                    || !AddTexture(ref hash, m.OcclusionMap?.Texture)
                    || !AddTexture(ref hash, m.MetallicRoughnessMap?.Texture))
                    return RoomAlwaysDrawn;
            }
        }
        long signature = ((long)hash.ToHashCode() << 1) | 1;
        return signature;
    }

    // False for a texture whose pixels change without a new version: another camera's picture.
    private bool AddTexture(ref HashCode hash, Texture? texture)
    {
        if (texture == null) { hash.Add(0); return true; }
        if (texture is RenderTexture) return false;
        hash.Add(RuntimeHelpers.GetHashCode(texture));
        hash.Add(texture.Version);
        hash.Add(texture.IsReleased);
        hash.Add(_textures.IsUploaded(texture));
        return true;
    }
}
