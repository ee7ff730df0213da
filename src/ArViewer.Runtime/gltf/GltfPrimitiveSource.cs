using System.Numerics;
using SharpGLTF.Schema2;

namespace ArViewer.Runtime;

/// <summary>One accessor as the mesh reading takes it: its element count and its values in the arrays a mesh keeps.</summary>
internal interface IGltfAccessor
{
    int Count { get; }
    Vector2[] Vector2s();
    Vector3[] Vector3s();
    Vector4[] Vector4s();
    /// <summary>RGB or RGBA colours; RGB gets alpha 1.</summary>
    Vector4[] Colors();
    /// <summary>See <see cref="GltfAccessorData.IndexBits"/>.</summary>
    int[] IndexBits();
}

/// <summary>
/// A primitive as the mesh reading sees it: its mode and its accessors, read through SharpGLTF's
/// objects (<see cref="GltfLibraryPrimitive"/>) or straight from a GLB's BIN chunk
/// (<see cref="GltfDirectMeshes"/>). Either gives the same arrays for the same file.
/// </summary>
internal abstract class GltfPrimitiveSource
{
    public abstract PrimitiveType Mode { get; }
    public abstract int LogicalIndex { get; }
    public abstract IGltfAccessor? Attribute(string name);
    public abstract IGltfAccessor? Indices { get; }
    /// <summary>The library's primitive when it has morph targets (read through the library only); null otherwise.</summary>
    public virtual GltfLibraryPrimitive? Morphed => null;
}

/// <summary>A primitive of SharpGLTF's model; sparse accessors read with their checked substitutions.</summary>
internal sealed class GltfLibraryPrimitive(MeshPrimitive primitive, IReadOnlyDictionary<int, GltfSparse> sparse) : GltfPrimitiveSource
{
    public MeshPrimitive Primitive => primitive;
    public override PrimitiveType Mode => primitive.DrawPrimitiveType;
    public override int LogicalIndex => primitive.LogicalIndex;
    public override IGltfAccessor? Attribute(string name) => Wrap(primitive.GetVertexAccessor(name));
    public override IGltfAccessor? Indices => Wrap(primitive.IndexAccessor);
    public override GltfLibraryPrimitive? Morphed => primitive.MorphTargetsCount > 0 ? this : null;

    public IGltfAccessor? Wrap(Accessor? a) => a == null ? null : new Library(a, a.IsSparse ? sparse.GetValueOrDefault(a.LogicalIndex) : null);

    private sealed class Library(Accessor a, GltfSparse? sparse) : IGltfAccessor
    {
        public int Count => a.Count;
        public Vector2[] Vector2s() => GltfAccessorData.Vector2s(a, sparse);
        public Vector3[] Vector3s() => GltfAccessorData.Vector3s(a, sparse);
        public Vector4[] Vector4s() => GltfAccessorData.Vector4s(a, sparse);
        public Vector4[] Colors() => GltfAccessorData.Colors(a, sparse);
        public int[] IndexBits() => GltfAccessorData.IndexBits(a, sparse);
    }
}
