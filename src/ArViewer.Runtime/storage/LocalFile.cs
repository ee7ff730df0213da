using System.Globalization;
using System.Runtime.InteropServices;

namespace ArViewer.Runtime;

/// <summary>A kind of local file the app reads whole, and the most of it that is read.</summary>
public sealed record LocalFileKind(string Name, long MaxBytes)
{
    public static readonly LocalFileKind Room = new("room file", 16L * 1024 * 1024);
    public static readonly LocalFileKind Script = new("script", 16L * 1024 * 1024);
    public static readonly LocalFileKind Settings = new("settings file", 1024L * 1024);
    // About 300 bytes a frame: several hours of frames.
    public static readonly LocalFileKind Recording = new("recording", 256L * 1024 * 1024);
    public static readonly LocalFileKind Model = new("model file", GltfLimits.MaxFileBytes);
}

/// <summary>
/// Reads a local file that a user names (a room, a script, a recording, a model): only a regular
/// file (a link counts as what it points to), only up to the kind's size limit, and both looked at
/// before the file is opened, since opening a named pipe waits for a writer and a device such as
/// /dev/zero never ends. Any thread.
/// </summary>
public static partial class LocalFile
{
    /// <summary>The file's size, when it is a regular file within the limit.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="LocalFileException">It is no regular file, or it is over the limit.</exception>
    /// <exception cref="UnauthorizedAccessException">A folder on the path may not be searched.</exception>
    public static long Check(string path, LocalFileKind kind)
    {
        var (type, size) = TypeOf(path);
        if (type == null) throw new FileNotFoundException($"no file '{path}'", path);
        if (type != RegularFile) throw new LocalFileException($"'{path}' is {type}, not a regular file");
        if (size > kind.MaxBytes)
            throw new LocalFileException($"'{path}' is {Size(size)}; a {kind.Name} may be at most {Size(kind.MaxBytes)}");
        return size;
    }

    /// <inheritdoc cref="Check"/>
    public static byte[] ReadAllBytes(string path, LocalFileKind kind)
    {
        Check(path, kind);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        // The file may grow or be swapped after the check: never read past the limit.
        var content = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            if (content.Length + read > kind.MaxBytes)
                throw new LocalFileException($"'{path}' grew past {Size(kind.MaxBytes)} while it was read; a {kind.Name} may be at most that");
            content.Write(buffer, 0, read);
        }
        return content.ToArray();
    }

    /// <summary>The file as strict UTF-8 text (see <see cref="TextFile"/>).</summary>
    /// <inheritdoc cref="Check"/>
    public static string ReadAllText(string path, LocalFileKind kind) => TextFile.Decode(ReadAllBytes(path, kind), path);

    /// <summary>A size as bytes, and in the unit a person reads when it is large.</summary>
    public static string Size(long bytes)
    {
        var inv = CultureInfo.InvariantCulture;
        if (bytes < 1024) return string.Create(inv, $"{bytes} bytes");
        string[] units = ["KB", "MB", "GB", "TB", "PB", "EB"];
        double value = bytes;
        int unit = -1;
        while (value >= 1024 && unit < units.Length - 1) { value /= 1024; unit++; }
        return string.Create(inv, $"{bytes} bytes ({value:0.#} {units[unit]})");
    }

    private const string RegularFile = "a regular file";

    // The type (null when nothing is there) and size of what the path leads to, links followed.
    private static (string? Type, long Size) TypeOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var stat = new byte[256];
            if (StatX(AtCurrentFolder, path, 0, StatxType | StatxSize, stat) == 0)
            {
                int mode = BitConverter.ToUInt16(stat, 28) & 0xF000;
                long size = BitConverter.ToInt64(stat, 40);
                return (mode switch
                {
                    0x8000 => RegularFile,
                    0x4000 => "a folder",
                    0x1000 => "a named pipe",
                    0x2000 => "a character device",
                    0x6000 => "a block device",
                    0xC000 => "a socket",
                    _ => "of an unknown type",
                }, size);
            }
            int error = Marshal.GetLastPInvokeError();
            if (error is NoEntry or NotAFolder) return (null, 0);
            if (error == NoPermission) throw new UnauthorizedAccessException($"'{path}' cannot be looked at: a folder on its way is closed to this user");
        }
        if (Directory.Exists(path)) return ("a folder", 0);
        var info = new FileInfo(path);
        return info.Exists ? (RegularFile, info.Length) : (null, 0);
    }

    private const int AtCurrentFolder = -100, NoEntry = 2, NoPermission = 13, NotAFolder = 20;
    private const uint StatxType = 0x1, StatxSize = 0x200;

    // statx's record has one layout on every Linux architecture, unlike stat's.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int StatX(int folder, string path, int flags, uint mask, [Out] byte[] record);
}

/// <summary>A local file refused before it was read: no regular file, or too large.</summary>
public sealed class LocalFileException(string message) : IOException(message);
