using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using ArViewer.App.Catalogue;
using ArViewer.Desktop;
using ArViewer.Runtime;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Benchmarks;

/// <summary>
/// What the overlay of a scene costs the rasteriser, piece by piece: after <c>--warm</c> frames,
/// how many of the next 600 frames changed the overlay's commands (the first few changes shown),
/// then each command of the last frame's overlay drawn alone <c>--repeat</c> times between two
/// glFinish calls, the whole overlay likewise, and the UI pass as the renderer runs it (the kept
/// picture laid over, on a software GL). Prints the dearest pieces (kind, area in pixels, alpha,
/// what it is) and the totals by kind. Run it as the frame budget is run.
/// </summary>
internal static partial class UiCostProbe
{
    public static int Run(string[] args)
    {
        if (!Probes.NeedsDisplay()) return 3;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string scene = Probes.Option(args, "--scene", "ar");
        int warm = int.Parse(Probes.Option(args, "--warm", "300"));
        int repeat = int.Parse(Probes.Option(args, "--repeat", "20"));
        int top = int.Parse(Probes.Option(args, "--top", "30"));
        using var probe = new ProbeHost();
        using var service = EmbeddedService.Start();
        ServiceAddress.Base = service.BaseAddress;
        probe.Engine.Scenes.LoadSceneNow(scene);
        for (int i = 0; i < warm; i++) probe.Frame();
        CountChanges(probe, 600);
        var commands = probe.Renderer.LastOverlay!.Commands.ToArray();
        var r = probe.Renderer;
        var one = new UiDrawList();
        var costs = new double[commands.Length];
        r.BeginFrame();
        for (int i = 0; i < commands.Length; i++)
        {
            one.Clear();
            one.Add(commands[i]);
            costs[i] = Time(() => r.DrawOverlay(one, null), repeat);
        }
        var all = new UiDrawList();
        foreach (var c in commands) all.Add(c);
        double whole = Time(() => r.DrawOverlay(all, null), repeat);
        // The pass as the frame runs it: laying the kept picture over when it is kept, else drawing it all.
        double pass = Time(() => r.RenderOverlay(all), repeat);
        r.EndFrame();
        r.Present();

        Console.WriteLine($"{scene}: {commands.Length} overlay commands; the whole overlay {whole:0.00} ms, the pieces alone {costs.Sum():0.00} ms; the UI pass {pass:0.00} ms ({(r.KeepsOverlay ? "the kept picture laid over" : "drawn directly")})");
        Console.WriteLine("| # | kind | area (px) | alpha | ms | what |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (int i in Enumerable.Range(0, commands.Length).OrderByDescending(i => costs[i]).Take(top))
        {
            var c = commands[i];
            string what = c.Kind switch
            {
                UiDrawKind.Text => $"\"{Short(c.Text)}\" {c.FontSize:0}px",
                UiDrawKind.Texture => c.Texture?.GetType().Name + $" {c.Texture?.Width}x{c.Texture?.Height}",
                _ => $"rgb {c.Color.R:0.00} {c.Color.G:0.00} {c.Color.B:0.00}",
            };
            string clip = c.Clip is { } k ? $" clip {k.Width:0}x{k.Height:0}" : "";
            Console.WriteLine($"| {i} | {c.Kind} | {c.Area.X:0},{c.Area.Y:0} {c.Area.Width:0}x{c.Area.Height:0} ({c.Area.Width * c.Area.Height / 1000:0}k){clip} | {c.Color.A:0.00} | {costs[i]:0.000} | {what} |");
        }
        foreach (var kind in Enum.GetValues<UiDrawKind>())
        {
            var of = Enumerable.Range(0, commands.Length).Where(i => commands[i].Kind == kind).ToArray();
            Console.WriteLine($"{kind}: {of.Length} commands, {of.Sum(i => costs[i]):0.00} ms, {of.Sum(i => commands[i].Area.Width * commands[i].Area.Height) / 1e3:0}k px");
        }
        return 0;
    }

    private static void CountChanges(ProbeHost probe, int frames)
    {
        int changed = 0;
        var last = probe.Renderer.LastOverlay!.Commands.ToArray();
        for (int f = 0; f < frames; f++)
        {
            probe.Frame();
            var now = probe.Renderer.LastOverlay!.Commands.ToArray();
            if (!now.AsSpan().SequenceEqual(last) && changed++ < 5)
            {
                int k = 0;
                while (k < Math.Min(now.Length, last.Length) && now[k].Equals(last[k])) k++;
                Console.WriteLine($"frame {f}: {last.Length} -> {now.Length} commands, first change at {k}: {(k < last.Length ? last[k] : null)} -> {(k < now.Length ? now[k] : null)}");
            }
            last = now;
        }
        Console.WriteLine($"the overlay's commands changed in {changed} of {frames} frames");
    }

    private static string Short(string? s) => s == null ? "" : s.Length <= 24 ? s : s[..24] + "…";

    private static double Time(Action draw, int repeat)
    {
        Rlgl.DrawRenderBatchActive();
        GlFinish();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < repeat; i++)
        {
            draw();
            Rlgl.DrawRenderBatchActive();
        }
        GlFinish();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / repeat;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
