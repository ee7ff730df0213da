using ArViewer.App.Catalogue;
using ArViewer.App.Check;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// <c>--check TARGET [--json]</c>: the project check without a window. Runs the check in a
/// headless frame loop (the embedded service beside it when no service is set and the target is
/// not a file), prints the report on stdout and returns its exit code: 0 everything shows, 1
/// parts will not, 2 the target cannot be read. The log stays in memory; <c>--verbose</c> prints
/// it on stderr afterwards. Main thread.
/// </summary>
internal static class CheckCommand
{
    /// <summary>Longest a whole check may take (each download has its own, shorter limit).</summary>
    private static readonly TimeSpan TimeLimit = TimeSpan.FromMinutes(10);

    public static int Run(AppSettings settings)
    {
        string target = settings.check!;
        // The check writes nothing of the catalogue, so it needs no lock and runs beside the app.
        if (DataFolderStart.Configure(settings) is { } unusable) return unusable;
        using var host = new HeadlessHost();
        bool needsService = settings.service == null && ProjectCheck.KindOf(target) != "file";
        using var service = needsService ? EmbeddedService.Start() : null;
        ServiceAddress.Base = service?.BaseAddress ?? settings.service ?? "";
        var work = Directory.CreateTempSubdirectory("arviewer-check-");
        CheckReport report;
        try
        {
            Task<CheckReport>? check = null;
            host.Engine.MainContext.Post(_ => check = ProjectCheck.RunAsync(target, work.FullName), null);
            if (!host.StepUntilReal(() => check?.IsCompleted == true, TimeLimit))
                report = Failed(target, $"the check did not finish within {TimeLimit.TotalMinutes:0} minutes");
            else if (check!.IsFaulted)
                report = Failed(target, "the check failed: " + check.Exception!.InnerException!.Message);
            else report = check.Result;
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Console.Out.Write(settings.json ? Json.ToJson(report, indented: true) + Environment.NewLine : CheckText.Format(report));
        if (settings.verbose)
            foreach (var line in host.LogSink.Lines) Console.Error.WriteLine((line.Level == LogLevel.Error ? "ERROR " : "INFO  ") + line.Text);
        return report.exitCode;
    }

    private static CheckReport Failed(string target, string error) =>
        new() { target = target, error = error, exitCode = CheckReport.CannotBeRead, verdict = "cannot be read" };
}
