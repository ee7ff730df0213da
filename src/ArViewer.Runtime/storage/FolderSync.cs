using System.Runtime.InteropServices;

namespace ArViewer.Runtime;

/// <summary>
/// Flushes a folder's own entry list to disk (fsync on the folder), so that a rename into it is
/// durable. .NET has no call for it. Windows commits renames with the file, so there it does
/// nothing. Any thread.
/// </summary>
internal static partial class FolderSync
{
    private const int ReadOnly = 0, Directory = 0x10000; // O_RDONLY, O_DIRECTORY (Linux)

    public static void Sync(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Open(folder, ReadOnly | Directory);
        // A folder that cannot be opened was just written to, so this only happens on odd file systems.
        if (fd < 0) return;
        try { _ = FSync(fd); }
        finally { _ = Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
