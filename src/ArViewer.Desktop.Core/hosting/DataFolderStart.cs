using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// The data folder at start: made (with its cache folder) and taken for this process. A folder
/// that cannot be written, or one another ArViewer is using, ends the start with one line on
/// stderr and its exit code, before the log file is opened. Main thread.
/// </summary>
internal static class DataFolderStart
{
    /// <summary>Hands the settings' folders to the runtime; null when they can be used, else the exit code after one line.</summary>
    public static int? Configure(AppSettings settings)
    {
        try
        {
            settings.ConfigureRuntime();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return CannotWrite(settings, e);
        }
    }

    /// <summary>
    /// As <see cref="Configure"/>, then the data folder's lock, held until it is disposed (the
    /// process's life); null when the start must end, with the exit code in <paramref name="exitCode"/>.
    /// </summary>
    public static DataFolderLock? Claim(AppSettings settings, out int exitCode)
    {
        exitCode = Configure(settings) ?? ExitCodes.Ok;
        if (exitCode != ExitCodes.Ok) return null;
        try
        {
            if (DataFolderLock.TryTake(AppPaths.DataPath) is { } taken) return taken;
            Console.Error.WriteLine($"ArViewer: data folder {AppPaths.DataPath} is in use by another ArViewer; quit that one or start with another --data DIR");
            exitCode = ExitCodes.FolderInUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            exitCode = CannotWrite(settings, e);
        }
        return null;
    }

    private static int CannotWrite(AppSettings settings, Exception e)
    {
        string folder = AppFolders.Resolve(settings.data).Data;
        Console.Error.WriteLine($"ArViewer: data folder {folder} cannot be used ({e.Message.TrimEnd('.')}); ArViewer needs a folder it can create files in: choose one with --data DIR");
        return ExitCodes.BadSettings;
    }
}
