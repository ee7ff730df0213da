/*
 * Runs the same demo scene twice through one helper, first with the renderer's own choice and then
 * with environment variables forcing the full path, and compares the two logs and final
 * screenshots.
 */
namespace ArViewer.WindowTests;

/// <summary>
/// On Xvfb's CPU rasteriser the program takes its cheaper path (no MSAA, the room drawn smaller
/// and stretched), says so once in the log, and shows nearly the picture of the full path.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SoftwareRenderPathTests(DisplayFixture display)
{
    /// <summary>
    /// The name keeps each run's screenshot and data folder apart, so the second run cannot
    /// overwrite the first one's picture or mix into its log.
    /// </summary>
    private (Picture Picture, string Log) Run(TempFolder folder, string name, Dictionary<string, string>? environment = null)
    {
        var data = folder.File("data-" + name);
        var result = DesktopProgram.Run(["--scene", "placement-demo", "--frames", "240", "--screenshot", folder.File(name + ".png"), "--data", data],
            display.Require(), environment: environment);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        return (Picture.Load(folder.File(name + ".png")), File.ReadAllText(Path.Combine(data, ArViewer.Desktop.Program.LogFileName)));
    }

    [SkippableFact]
    public void A_software_renderer_drops_msaa_and_draws_the_room_smaller_and_the_picture_stays_nearly_the_same()
    {
        using var folder = new TempFolder();
        var (cheap, log) = Run(folder, "cheap");
        // Single fails on a repeated line as well as on a missing one.
        var line = Assert.Single(log.Split('\n'), l => l.Contains("GL renderer", StringComparison.Ordinal));
        Assert.Matches(@"Software GL renderer \((llvmpipe|softpipe|swrast)\): 4x MSAA off, the room drawn at 75 % size", line);

        // Only the environment differs from the first run, so any change in the picture comes from
        // these two overrides.
        var (full, fullLog) = Run(folder, "full", new() { ["ARVIEWER_MSAA"] = "1", ["ARVIEWER_ROOM_SCALE"] = "1" });
        Assert.Contains("4x MSAA on", fullLog);
        Assert.DoesNotContain("the room drawn at", fullLog);

        var a = cheap.All.ToArray();
        var b = full.All.ToArray();
        // Zip stops at the shorter sequence, so unequal sizes would otherwise go unnoticed below.
        Assert.Equal(a.Length, b.Length);
        double mean = a.Zip(b, Picture.Distance).Average();
        int far = a.Zip(b, Picture.Distance).Count(d => d > 48);
        Assert.True(mean < 3, $"the cheap path's picture differs by {mean:0.00} a pixel on average");
        // The mean can hide a small, badly wrong patch, so fewer than one pixel in fifty may be
        // far off: under 2,000 of 100,000.
        Assert.True(far < a.Length / 50, $"{far} pixels differ by more than 48");
    }
}
