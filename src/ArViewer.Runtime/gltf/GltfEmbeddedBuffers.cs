using System.Buffers;
using System.Buffers.Text;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace ArViewer.Runtime;

/// <summary>
/// Decodes the base64 data URIs of a text glTF's buffers and PNG and JPEG pictures straight from
/// the file's bytes and hands SharpGLTF a copy of the document that names them as resources
/// instead. Left to SharpGLTF, such a URI becomes a string twice its size before it is decoded,
/// which was most of the parse of a big .gltf. A URI is lifted only when SharpGLTF would read it to
/// the same bytes and accept them (its media types, plain base64 that decodes, a picture's
/// signature); any other is left in place for SharpGLTF to read or refuse as before. Import
/// worker; one instance per read.
/// </summary>
internal sealed class GltfEmbeddedBuffers
{
    /// <summary>
    /// A buffer's or picture's URI in the file: the quoted string, the base64 text inside it, and
    /// for a picture the first bytes it must start with to be lifted (empty for a buffer).
    /// </summary>
    public sealed record DataUri(int ValueStart, int ValueLength, int DataStart, int DataLength, byte[] Signature);

    // Classes, not tuples: the collections of them share code the runtime already has compiled,
    // which keeps the first import in a process shorter.
    private sealed record Lifted(DataUri Uri, string Name, ArraySegment<byte> Bytes);

    // The media types SharpGLTF reads buffers from, as it writes them; and two for pictures, whose
    // content SharpGLTF checks by a few first bytes. A picture is lifted only when it starts with
    // its type's whole signature (more than SharpGLTF looks at), so that none it would refuse is read.
    private static readonly (string List, byte[] Prefix, byte[] Signature)[] Kinds =
    [
        ("buffers", "data:application/octet-stream;base64,"u8.ToArray(), []),
        ("buffers", "data:application/gltf-buffer;base64,"u8.ToArray(), []),
        ("images", "data:image/png;base64,"u8.ToArray(), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]),
        ("images", "data:image/jpeg;base64,"u8.ToArray(), [0xFF, 0xD8, 0xFF]),
    ];

    private readonly Dictionary<string, Lifted> _decoded = new();

    private GltfEmbeddedBuffers(byte[] document) => Document = document;

    /// <summary>The document with every lifted URI replaced by the name it is served under.</summary>
    public byte[] Document { get; }

    /// <summary>The buffers' and pictures' URIs worth lifting, found in a parsed text document whose values are slices of <paramref name="file"/>.</summary>
    public static List<DataUri> Find(JsonElement root, ReadOnlySpan<byte> file)
    {
        var found = new List<DataUri>();
        foreach (var listName in new[] { "buffers", "images" })
        {
            if (!root.TryGetProperty(listName, out var list) || list.ValueKind != JsonValueKind.Array) continue;
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) continue;
                // Every "uri" of the entry, should a file repeat the key: whichever SharpGLTF keeps is served.
                foreach (var property in entry.EnumerateObject())
                {
                    if (property.Value.ValueKind != JsonValueKind.String || !property.NameEquals("uri")) continue;
                    var raw = JsonMarshal.GetRawUtf8Value(property.Value);
                    var text = raw[1..^1];
                    // Escapes would need unescaping first; such a URI stays SharpGLTF's.
                    if (text.IndexOf((byte)'\\') >= 0 || !file.Overlaps(raw, out int start)) continue;
                    foreach (var (kindList, prefix, signature) in Kinds)
                        if (kindList == listName && text.StartsWith(prefix))
                        {
                            found.Add(new DataUri(start, raw.Length, start + 1 + prefix.Length, text.Length - prefix.Length, signature));
                            break;
                        }
                }
            }
        }
        return found;
    }

    /// <summary>Decodes the URIs and writes the document that names them; null when none decodes.</summary>
    public static GltfEmbeddedBuffers? Lift(byte[] file, List<DataUri> uris)
    {
        if (uris.Count == 0) return null;
        // A name no file can guess, so that no URI of the file itself is ever served one of these.
        string stem = "embedded-" + Guid.NewGuid().ToString("N") + "-";
        var names = new List<Lifted>();
        var inOrder = new List<DataUri>(uris);
        inOrder.Sort((a, b) => a.ValueStart.CompareTo(b.ValueStart));
        int length = file.Length;
        foreach (var uri in inOrder)
            if (Decode(file, uri.DataStart, uri.DataLength) is { } bytes && bytes.AsSpan().StartsWith(uri.Signature))
            {
                var lifted = new Lifted(uri, stem + names.Count + ".bin", bytes);
                names.Add(lifted);
                length -= uri.ValueLength - lifted.Name.Length - 2;
            }
        if (names.Count == 0) return null;

        var document = new byte[length];
        int from = 0, to = 0;
        foreach (var (uri, name, _) in names)
        {
            file.AsSpan(from, uri.ValueStart - from).CopyTo(document.AsSpan(to));
            to += uri.ValueStart - from;
            document[to++] = (byte)'"';
            to += Encoding.ASCII.GetBytes(name, document.AsSpan(to));
            document[to++] = (byte)'"';
            from = uri.ValueStart + uri.ValueLength;
        }
        file.AsSpan(from).CopyTo(document.AsSpan(to));
        var result = new GltfEmbeddedBuffers(document);
        foreach (var lifted in names) result._decoded[lifted.Name] = lifted;
        return result;
    }

    /// <summary>Serves the lifted buffers, and passes every other URI to <paramref name="files"/>.</summary>
    public SharpGLTF.Schema2.FileReaderCallback Resolver(SharpGLTF.Schema2.FileReaderCallback files) =>
        uri => _decoded.TryGetValue(uri, out var lifted) ? lifted.Bytes : files(uri);

    // Whitespace is skipped as SharpGLTF's own decoding skips it; anything else it would refuse fails here too.
    private static ArraySegment<byte>? Decode(byte[] file, int start, int length)
    {
        var base64 = file.AsSpan(start, length);
        // Sized for the padding, so that plain base64 fills the array exactly.
        int padding = base64.EndsWith("=="u8) ? 2 : base64.EndsWith("="u8) ? 1 : 0;
        var bytes = new byte[Math.Max(0, Base64.GetMaxDecodedFromUtf8Length(base64.Length) - padding)];
        if (length >= PieceLength * 2 && length % 4 == 0 && base64.IndexOfAny(" \t\r\n"u8) < 0)
            return DecodeInPieces(file, start, length, bytes) ? new ArraySegment<byte>(bytes) : (ArraySegment<byte>?)null;
        if (Base64.DecodeFromUtf8(base64, bytes, out _, out int written) != OperationStatus.Done) return null;
        return new ArraySegment<byte>(bytes, 0, written);
    }

    private const int PieceLength = 1 << 20;

    // Without whitespace every four characters are three bytes, so pieces of whole groups decode
    // on their own, side by side, to the same bytes as the whole; only the last may hold padding.
    private static bool DecodeInPieces(byte[] file, int start, int length, byte[] bytes)
    {
        int pieces = (length + PieceLength - 1) / PieceLength;
        bool failed = false;
        Parallel.For(0, pieces, GltfReader.SideBySide, piece =>
        {
            int from = piece * PieceLength, count = Math.Min(PieceLength, length - from);
            // A piece that stops early (padding before the end) fails, as the whole would.
            int expected = piece == pieces - 1 ? bytes.Length - from / 4 * 3 : count / 4 * 3;
            if (Base64.DecodeFromUtf8(file.AsSpan(start + from, count), bytes.AsSpan(from / 4 * 3), out int read, out int written) != OperationStatus.Done
                || read != count || written != expected)
                failed = true;
        });
        return !failed;
    }
}
