using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// The options that print or write one thing and exit, before any setting is read and without a
/// window: <c>--version</c>, and <c>--write-icons DIR</c>, which the packaging script uses; and the
/// benchmarks' hidden <c>--probe-import FILE</c>, which times imports in a window of its own.
/// </summary>
internal static class ToolCommands
{
    /// <summary>The exit code when <paramref name="args"/> ask for one of them, else null.</summary>
    public static int? Run(string[] args)
    {
        if (args.Contains("--version"))
        {
            Console.WriteLine(AppVersion.Text);
            return Program.ExitOk;
        }
        if (Array.IndexOf(args, ImportTiming.ProbeOption) is >= 0 and var probe) return ImportTiming.RunOption(args, probe);
        int i = Array.IndexOf(args, "--write-icons");
        if (i < 0) return null;
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("ArViewer: --write-icons needs a folder");
            return Program.ExitBadSettings;
        }
        return WriteIcons(args[i + 1]);
    }

    /// <summary>Writes <c>arviewer-N.png</c> for each of <see cref="AppIcon.FileSizes"/> into <paramref name="folder"/>.</summary>
    private static int WriteIcons(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (int size in AppIcon.FileSizes)
            {
                string path = Path.Combine(folder, $"arviewer-{size}.png");
                AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(AppIcon.Rgba(size), size, size));
                Console.WriteLine(Path.GetFullPath(path));
            }
            return Program.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ArViewer: the icons could not be written to '{Path.GetFullPath(folder)}': {e.Message}");
            return Program.ExitFailed;
        }
    }
}
