using System.Buffers.Binary;

namespace ArViewer.Runtime;

/// <summary>
/// The JSON document of a glTF file: the whole text of a .gltf, or the JSON chunk of a .glb
/// container. Readers of the file's own top-level keys go through here so that both forms give
/// the same text. Any thread; stateless.
/// </summary>
public static class GltfJson
{
    /// <summary>Reads the file at <paramref name="path"/> and returns its JSON text.</summary>
    public static string ReadText(string path) => TextOf(LocalFile.ReadAllBytes(path, LocalFileKind.Model), path);

    /// <summary>The JSON text of a .gltf or .glb file's bytes, as strict UTF-8.</summary>
    /// <param name="name">Names the file in errors.</param>
    /// <exception cref="InvalidDataException">A GLB container without a readable JSON chunk, or text that is not UTF-8.</exception>
    public static string TextOf(ReadOnlySpan<byte> file, string name)
    {
        var json = Chunk(file, out var refusal);
        if (refusal != null) throw new InvalidDataException($"{name}: {refusal}");
        return TextFile.Decode(json, name);
    }

    /// <summary>True for the bytes of a GLB container.</summary>
    public static bool IsGlb(ReadOnlySpan<byte> file) => file.Length >= 4 && file[..4].SequenceEqual("glTF"u8);

    /// <summary>Where a GLB's JSON chunk starts: after the header and the chunk's own length and type.</summary>
    internal const int GlbJsonStart = 20;

    /// <summary>The JSON bytes: the whole file, or the first chunk of a GLB; <paramref name="refusal"/> says why there are none.</summary>
    internal static ReadOnlySpan<byte> Chunk(ReadOnlySpan<byte> file, out string? refusal)
    {
        refusal = null;
        if (!IsGlb(file)) return file;
        if (file.Length < GlbJsonStart) { refusal = "truncated GLB header"; return default; }
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        uint type = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        if (type != 0x4E4F534A || length > file.Length - GlbJsonStart) { refusal = "GLB without a valid JSON chunk"; return default; }
        return file.Slice(GlbJsonStart, (int)length);
    }
}
