using System.Diagnostics;

namespace ArViewer.WindowTests;

/// <summary>Runs the built desktop program (its own build output, not rebuilt here) as a subprocess.</summary>
internal static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>ArViewer.Desktop.dll in the desktop project's output of the same configuration as these tests.</summary>
    public static string Dll
    {
        get
        {
            var testDir = new DirectoryInfo(AppContext.BaseDirectory);
            // …/tests/ArViewer.WindowTests/bin/<Configuration>/<tfm>/
            string tfm = testDir.Name, configuration = testDir.Parent!.Name;
            for (var dir = testDir; dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "src", "ArViewer.Desktop", "bin", configuration, tfm, "ArViewer.Desktop.dll");
                if (File.Exists(candidate)) return candidate;
            }
            throw new FileNotFoundException("ArViewer.Desktop.dll was not found in src/ArViewer.Desktop/bin; build the solution first");
        }
    }

    /// <param name="environment">Variables to set for the run (after the ARVIEWER_ ones are cleared).</param>
    public static Result Run(IEnumerable<string> args, string? display, TimeSpan? timeout = null, string? workingDirectory = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        // Settings from the developer's environment must not leak into the run.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("ARVIEWER_", StringComparison.Ordinal) && k != "ARVIEWER_REQUIRE_ALL").ToList())
            info.Environment.Remove(key);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) info.Environment[key] = value;

        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"ArViewer.Desktop did not exit in time; output so far: {stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
