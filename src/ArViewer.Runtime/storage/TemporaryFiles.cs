using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace ArViewer.Runtime;

/// <summary>
/// The temporary files of <see cref="AtomicFile"/> writes: ".&lt;name&gt;.&lt;process id&gt;.&lt;random&gt;.tmp"
/// beside the target. A write that was killed leaves one behind; <see cref="Sweep"/> removes
/// those whose process is gone (or that are over an hour old), never one that a running app may
/// still be writing. Any thread.
/// </summary>
public static partial class TemporaryFiles
{
    /// <summary>A temporary name for a write of <paramref name="fileName"/> by this process.</summary>
    internal static string NameFor(string fileName) =>
        $".{fileName}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.{Guid.NewGuid():N}.tmp";

    /// <summary>True for a name that <see cref="NameFor"/> made (also the older form without a process id).</summary>
    public static bool IsTemporary(string fileName) => Pattern().IsMatch(fileName);

    /// <summary>
    /// The temporary files that interrupted writes left in <paramref name="folder"/> (and its
    /// sub-folders): not those a running write of this or another live process still owns.
    /// </summary>
    public static FileInfo[] LeftOvers(string folder, bool subfolders = true) =>
        Directory.Exists(folder)
            ? new DirectoryInfo(folder).EnumerateFiles(".*.tmp", subfolders ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
                .Where(f => IsTemporary(f.Name) && IsLeftOver(f)).ToArray()
            : [];

    /// <summary>Deletes the left-over temporary files of interrupted writes; returns how many and their bytes.</summary>
    public static (int Files, long Bytes) Sweep(string folder)
    {
        int files = 0;
        long bytes = 0;
        foreach (var file in LeftOvers(folder))
        {
            try
            {
                long length = file.Length;
                file.Delete();
                files++;
                bytes += length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Temporary file {file.FullName} of an interrupted write cannot be removed: {e.Message}");
            }
        }
        return (files, bytes);
    }

    private static bool IsLeftOver(FileInfo file)
    {
        var m = Pattern().Match(file.Name);
        if (DateTime.UtcNow - file.LastWriteTimeUtc > TimeSpan.FromHours(1)) return true;
        if (!m.Groups["pid"].Success) return true;
        int pid = int.Parse(m.Groups["pid"].Value, CultureInfo.InvariantCulture);
        return pid != Environment.ProcessId && !IsRunning(pid);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; } // no such process
        catch (InvalidOperationException) { return false; }
    }

    [GeneratedRegex(@"^\..+?(\.(?<pid>\d+))?\.[0-9a-f]{32}\.tmp$")]
    private static partial Regex Pattern();
}
