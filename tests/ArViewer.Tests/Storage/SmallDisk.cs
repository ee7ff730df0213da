/*
 * Gives tests a real file system that can run out of space. Mount places it over an existing
 * folder, Fill then uses it up to a chosen number of free pages, and Dispose detaches it.
 */
using System.Diagnostics;
using Xunit;

namespace ArViewer.Tests.Storage;

/// <summary>A 1 MB tmpfs mounted over a folder (needs the right to mount, as root has), unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    public const int Page = 4096;
    private readonly string _folder;

    private SmallDisk(string folder) => _folder = folder;

    public static SmallDisk Mount(string folder)
    {
        int exit = Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", folder);
        // Ends the test as skipped, not failed, when the mount is refused or the program cannot be
        // started.
        Skip.If(exit != 0, "a tmpfs cannot be mounted here (needs root)");
        return new SmallDisk(folder);
    }

    /// <summary>Takes all free space but <paramref name="leavePages"/> pages.</summary>
    public void Fill(long leavePages)
    {
        using var filler = new FileStream(Path.Combine(_folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[Page];
        // Writes until the disk reports that it is full; the exception is the expected way out.
        try { while (true) filler.Write(block); }
        catch (IOException) { }
        // Rounds down to whole pages, then gives some back: a length of 10000 with one page left
        // free becomes 8192 - 4096 = 4096.
        filler.SetLength(filler.Length / Page * Page - leavePages * Page);
    }

    /// <summary>
    /// The -l option detaches the folder even while a file on it is still open.
    /// </summary>
    public void Dispose() => Run("umount", "-l", _folder);

    private static int Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}
