using System.Diagnostics;

namespace ArViewer.WindowTests;

/// <summary>
/// A display for the window tests: <c>$DISPLAY</c> when set, else an Xvfb of our own on a free
/// display number, stopped by its pid at the end. Without either the tests skip, saying why,
/// unless <c>ARVIEWER_REQUIRE_ALL=1</c> makes that a failure.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } own)
        {
            Display = own;
            return;
        }
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Missing = "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb)";
            return;
        }
        for (int n = 90 + Environment.ProcessId % 200; n < 400 && Display == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                Display = $":{n}";
            }
            else if (!p.HasExited)
            {
                p.Kill();
                p.Dispose();
            }
        }
        if (Display == null) Missing = "Xvfb did not start on any free display number";
    }

    /// <summary>The display to run the program on, or null.</summary>
    public string? Display { get; }

    /// <summary>Why there is no display.</summary>
    public string Missing { get; } = "";

    public static bool RequireAll => Environment.GetEnvironmentVariable("ARVIEWER_REQUIRE_ALL") == "1";

    /// <summary>Skips the calling test when there is no display (fails instead under ARVIEWER_REQUIRE_ALL=1).</summary>
    public string Require()
    {
        if (Display != null) return Display;
        if (RequireAll) throw new InvalidOperationException("window tests cannot run: " + Missing);
        Skip.If(true, "window tests need a display: " + Missing);
        return "";
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _xvfb.Dispose();
    }

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display";
}
