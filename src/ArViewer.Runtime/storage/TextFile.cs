using System.Buffers;
using System.Text.Unicode;

namespace ArViewer.Runtime;

/// <summary>
/// Reads the app's own text files as strict UTF-8. A lenient read would turn bad bytes into
/// U+FFFD, and the next write would store that loss for good; refusing lets the caller keep the
/// file aside instead. Any thread.
/// </summary>
public static class TextFile
{
    /// <summary>The whole file as text; a leading byte order mark is dropped.</summary>
    /// <exception cref="InvalidDataException">The bytes are not valid UTF-8 (the message names the first bad byte).</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string ReadAllText(string path) => Decode(File.ReadAllBytes(path), path);

    /// <inheritdoc cref="ReadAllText"/>
    /// <param name="name">Names the text in the error, usually its file path.</param>
    public static string Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        char[] chars = ArrayPool<char>.Shared.Rent(Math.Max(1, bytes.Length));
        try
        {
            var status = Utf8.ToUtf16(bytes, chars, out int read, out int written, replaceInvalidSequences: false);
            if (status != OperationStatus.Done)
                throw new InvalidDataException($"{name}: not valid UTF-8 at byte {read + 1}");
            return new string(chars, 0, written);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }
}
