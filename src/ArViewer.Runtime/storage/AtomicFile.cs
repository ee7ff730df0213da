using System.Text;

namespace ArViewer.Runtime;

/// <summary>
/// Replaces a file as a whole: the content goes to a temporary file in the same folder, is
/// flushed to disk, and is then renamed over the target, and the folder is synced so that the
/// rename itself survives a power cut. A crash at any point leaves either the old file or the
/// new one, never a part; the temporary file of an interrupted write is removed by
/// <see cref="TemporaryFiles.Sweep"/> at the next start. Any thread; concurrent writers of one
/// file: last wins.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <exception cref="IOException">The folder does not exist or the file cannot be replaced; the old file is untouched.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string target = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(target) ?? throw new IOException($"'{path}' names no file");
        string temp = Path.Combine(folder, TemporaryFiles.NameFor(Path.GetFileName(target)));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FolderSync.Sync(folder);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
