using System.Globalization;
using System.Text;

namespace ArViewer.App.Check;

/// <summary>The project check's report as text for a person: what was found, what is built, and each part that will not show with its reason.</summary>
public static class CheckText
{
    public static string Format(CheckReport report)
    {
        var text = new StringBuilder();
        text.AppendLine($"Check of {report.target}" + (report.service != null ? $" on {report.service}" : ""));
        if (report.error != null) text.AppendLine("  cannot be read: " + report.error);
        foreach (var project in report.projects) Project(text, project);
        text.AppendLine($"Result: {report.verdict} (exit {report.exitCode})");
        return text.ToString();
    }

    /// <summary>One project's part of the report (the info panel shows this alone).</summary>
    public static string Format(ProjectReport project)
    {
        var text = new StringBuilder();
        Project(text, project);
        return text.ToString();
    }

    private static void Project(StringBuilder text, ProjectReport p)
    {
        text.AppendLine();
        string title = p.id != null ? $"Project {p.id} '{p.name}'" : $"Model {p.name}";
        if (p.type != null || p.category != null)
            title += ":" + (p.type != null ? $" type '{p.type}'," : "") + $" {(p.category != null ? "category " + p.category : "no category")}" + (p.mode != null ? $", {ModeText(p.mode)}" : "");
        text.AppendLine(title);
        if (p.model is { } m) Model(text, m);
        if (p.extras is { } e) Extras(text, e);
        if (p.marker is { } k) Marker(text, k);
        foreach (var note in p.notes) text.AppendLine("  note: " + note);
        if (p.problems.Count == 0) text.AppendLine("  Everything shows.");
        else
        {
            text.AppendLine($"  Will not show ({p.problems.Count}):");
            foreach (var problem in p.problems) text.AppendLine("    - " + problem);
        }
    }

    private static void Model(StringBuilder text, ModelReport m)
    {
        if (!m.valid)
        {
            text.AppendLine($"  Model: not readable: {m.error}" + (m.bytes > 0 ? $" ({Size(m.bytes)})" : ""));
            return;
        }
        text.AppendLine($"  Model: valid glTF{(m.binary ? " (binary .glb)" : "")}, {Size(m.bytes)}; {m.nodes} nodes, {m.meshes} meshes, {m.triangles} triangles, {m.textures} textures, {m.animations.Count} animations"
            + (m.animations.Count > 0 ? $" ({string.Join(", ", m.animations)})" : ""));
        foreach (var x in m.extensions)
            text.AppendLine($"    extension {x.name}{(x.required ? " (required)" : "")}: {x.support}" + (x.note != null ? $", {x.note}" : ""));
        foreach (var t in m.texturesNotDrawn)
            text.AppendLine($"    texture {t.index} '{t.name}'{(t.width > 0 ? $" {t.width}×{t.height}" : "")}: not drawn, {t.reason}");
    }

    private static void Extras(StringBuilder text, ExtrasReport e)
    {
        if (e.error != null)
        {
            text.AppendLine("  Scene extras: " + e.error);
            return;
        }
        if (e.kinds.Count == 0)
        {
            text.AppendLine("  Scene extras: none");
            return;
        }
        text.AppendLine("  Scene extras:");
        foreach (var kind in e.kinds)
        {
            text.AppendLine($"    {KindText(kind.kind)}: {kind.found} found, {kind.built} will be built");
            foreach (var entry in kind.entries)
            {
                string label = $"{entry.index}" + (entry.objectName != null ? $" '{entry.objectName}'" : "") + (entry.link != null ? $" {entry.link}" : "");
                string state = entry.shows ? "shows" : entry.built ? "built, will not show" : "NOT BUILT";
                text.AppendLine($"      {label}: {state}" + (entry.reason != null ? ": " + entry.reason : "") + (entry.note != null ? $" ({entry.note})" : ""));
            }
        }
    }

    private static void Marker(StringBuilder text, MarkerReport k)
    {
        if (k.error != null)
        {
            text.AppendLine("  Marker: " + k.error);
            return;
        }
        text.AppendLine($"  Marker: {k.pixelWidth}×{k.pixelHeight} picture ({Size(k.bytes)}), printed {k.widthCm.ToString("0.#", CultureInfo.InvariantCulture)} cm wide");
        text.AppendLine($"    detail {k.contrast:0.000} (the tracker needs {k.minContrast:0.000}): {(k.distinct ? "recognisable" : "too plain")}; distinctiveness {k.distinctiveness:0.00} of 1"
            + (k.distinct && k.distinctiveness < 0.8f ? $" (it needs {ArViewer.Runtime.MarkerReach.PixelDemand(k.distinctiveness):0.##}× the pixels of a detailed print)" : ""));
        if (k.widthCm > 0)
        {
            text.AppendLine($"    recognised {MarkerCheck.Range(k.recognisedFrom, k.recognisedTo)}, tracked {MarkerCheck.Range(k.trackedFrom, k.trackedTo)} ({k.view})");
            if (k.recognisedToAtSlant is { } slanted)
                text.AppendLine($"    seen at {k.slantDegrees:0}° from face on, recognised up to {slanted:0.00} m");
            string suggested = k.suggestedWidthCm is { } w ? $"; suggested width {w:0.#} cm" : "";
            text.AppendLine(k.tableTop ? $"    fine for a table-top ({MarkerCheck.TableTopNear} to {MarkerCheck.TableTopFar} m)"
                : k.onTableTop ? $"    shows at a table-top ({MarkerCheck.TableTopNear} to {MarkerCheck.TableTopFar} m) but not from all of it" + suggested
                : $"    too short for a table-top ({MarkerCheck.TableTopNear} to {MarkerCheck.TableTopFar} m)" + suggested);
        }
    }

    private static string ModeText(string mode) => mode switch
    {
        "Surface" => "stands on a detected plane",
        "Marker" => "follows a tracked marker",
        "None" => "floats before a plain camera",
        _ => mode,
    };

    private static string KindText(string kind) => kind == "chromaVideos" ? "chroma videos" : kind;

    private static string Size(long bytes) => Catalogue.DataUsage.BytesToString(bytes);
}
