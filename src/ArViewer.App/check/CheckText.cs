/*
 * Turns a finished check report into indented lines of text; it judges nothing itself and only
 * words what the report holds. Both Format methods go through Project, which has Model, Extras and
 * Marker append to the same StringBuilder, so the order of calls is the order of the lines. Fixed
 * wording is looked up in the language passed down, while problems, reasons and errors are copied
 * in the language they were written in. The small switches at the end translate the report's code
 * words.
 */
using System.Globalization;
using System.Text;
using ArViewer.App.Shell;
using ArViewer.Runtime;
using T = ArViewer.App.Shell.AppTexts.Check;

namespace ArViewer.App.Check;

/// <summary>
/// The project check's report as text for a person: what was found, what is built, and each part
/// that will not show with its reason. The command line's report is English; the info panel's is
/// in the UI's language.
/// </summary>
public static class CheckText
{
    /// <summary>
    /// Header and result line are literal English here, so the projects between them are asked for
    /// in English too. A target that cannot be read gets its error line, and an empty project list
    /// leaves just the frame.
    /// </summary>
    public static string Format(CheckReport report)
    {
        var text = new StringBuilder();
        text.AppendLine($"Check of {report.target}" + (report.service != null ? $" on {report.service}" : ""));
        if (report.error != null) text.AppendLine("  cannot be read: " + report.error);
        foreach (var project in report.projects) Project(text, project, Language.English);
        text.AppendLine($"Result: {report.verdict} (exit {report.exitCode})");
        return text.ToString();
    }

    /// <summary>One project's part of the report (the info panel shows this alone).</summary>
    /// <summary>One project's part of the report (the info panel shows this alone), in <paramref name="language"/>.</summary>
    public static string Format(ProjectReport project, Language language = Language.English)
    {
        var text = new StringBuilder();
        Project(text, project, language);
        return text.ToString();
    }

    /// <summary>The state of an extras entry that is not built, as a line of the report shows it.</summary>
    public static string NotBuilt(Language language) => T.EntryNotBuilt.In(language);

    private static void Project(StringBuilder text, ProjectReport p, Language l)
    {
        // Separates projects in a full report; the text of a single project therefore also starts
        // with an empty line.
        text.AppendLine();
        string title = p.id != null ? T.ProjectTitle.FormatIn(l, p.id, p.name) : T.ModelTitle.FormatIn(l, p.name);
        // The title grows only when a type or category is known, so a lone model file keeps a bare
        // title. A type that maps to no category is said to have none, and the mode is added only
        // when set.
        if (p.type != null || p.category != null)
            title += ":" + (p.type != null ? T.TypeOf.FormatIn(l, p.type) : "") + (p.category != null ? T.CategoryOf.FormatIn(l, CategoryText(p.category, l)) : T.NoCategory.In(l))
                + (p.mode != null ? $", {ModeText(p.mode, l)}" : "");
        text.AppendLine(title);
        if (p.model is { } m) Model(text, m, l);
        if (p.extras is { } e) Extras(text, e, l);
        if (p.marker is { } k) Marker(text, k, l);
        foreach (var note in p.notes) text.AppendLine(T.Note.FormatIn(l, note));
        // The closing statement rests on the problem list alone, not on exitCode: whatever keeps a
        // part from showing must have put a line into problems, or the text says everything shows.
        if (p.problems.Count == 0) text.AppendLine(T.EverythingShows.In(l));
        else
        {
            text.AppendLine(T.WillNotShow.FormatIn(l, p.problems.Count));
            foreach (var problem in p.problems) text.AppendLine("    - " + problem);
        }
    }

    /// <summary>
    /// An unreadable model gets one line with the reason and, if its byte count is above zero, its
    /// size; the counts are left out because they describe only a model that was read.
    /// </summary>
    private static void Model(StringBuilder text, ModelReport m, Language l)
    {
        if (!m.valid)
        {
            text.AppendLine(T.ModelUnreadable.FormatIn(l, m.error) + (m.bytes > 0 ? $" ({Size(m.bytes)})" : ""));
            return;
        }
        text.AppendLine(T.ModelValid.FormatIn(l, m.binary ? T.Binary.In(l) : "", Size(m.bytes), m.nodes, m.meshes, m.triangles, m.textures, m.animations.Count)
            + (m.animations.Count > 0 ? $" ({string.Join(", ", m.animations)})" : ""));
        foreach (var x in m.extensions)
            text.AppendLine(T.Extension.FormatIn(l, x.name, x.required ? T.Required.In(l) : "", SupportText(x.support, l))
                + (x.note != null ? $", {AppTexts.ExtensionNotes.In(l, x.note)}" : ""));
        // A width of 0 leaves the dimensions out instead of printing 0×0.
        foreach (var t in m.texturesNotDrawn)
            text.AppendLine(T.TextureNotDrawn.FormatIn(l, t.index, t.name, t.width > 0 ? $" {t.width}×{t.height}" : "", t.reason));
    }

    /// <summary>
    /// Ends after one line when the extras are unreadable or there are no kinds. Otherwise each
    /// kind gets its counts, even with no entries. endedEarly is not printed: ExtrasCheck gives the
    /// entries after the failing one that reason, and it appears on their lines.
    /// </summary>
    private static void Extras(StringBuilder text, ExtrasReport e, Language l)
    {
        if (e.error != null)
        {
            text.AppendLine(T.Extras.In(l) + " " + e.error);
            return;
        }
        if (e.kinds.Count == 0)
        {
            text.AppendLine(T.NoExtras.In(l));
            return;
        }
        text.AppendLine(T.Extras.In(l));
        foreach (var kind in e.kinds)
        {
            text.AppendLine(T.KindCounts.FormatIn(l, KindText(kind.kind, l), kind.found, kind.built));
            foreach (var entry in kind.entries)
            {
                string label = $"{entry.index}" + (entry.objectName != null ? $" '{entry.objectName}'" : "") + (entry.link != null ? $" {entry.link}" : "");
                // shows is tested before built, as a built entry may still not show: a video whose
                // source is refused has built true and shows false, and reads as hidden, with the
                // refusal after the colon.
                string state = (entry.shows ? (kind.kind == "audio" ? T.EntryHeard : T.EntryShows) : entry.built ? T.EntryHidden : T.EntryNotBuilt).In(l);
                text.AppendLine($"      {label}: {state}" + (entry.reason != null ? ": " + entry.reason : "") + (entry.note != null ? $" ({entry.note})" : ""));
            }
        }
    }

    private static void Marker(StringBuilder text, MarkerReport k, Language l)
    {
        if (k.error != null)
        {
            text.AppendLine("  Marker: " + k.error);
            return;
        }
        // The invariant culture keeps a decimal point in every language; "0.#" gives "12" for 12
        // and "12.5" for 12.5.
        text.AppendLine(T.MarkerPicture.FormatIn(l, k.pixelWidth, k.pixelHeight, Size(k.bytes), k.widthCm.ToString("0.#", CultureInfo.InvariantCulture)));
        // The demand for more pixels is added only for a recognisable picture below 0.8: one at
        // 0.75 gets it, one at exactly 0.8 does not, and a picture too plain to be recognised has
        // no reach to shorten.
        text.AppendLine(T.MarkerDetail.FormatIn(l, k.contrast, k.minContrast, (k.distinct ? T.Recognisable : T.TooPlain).In(l), k.distinctiveness)
            + (k.distinct && k.distinctiveness < 0.8f ? T.PixelDemand.FormatIn(l, MarkerReach.PixelDemand(k.distinctiveness)) : ""));
        // The distances hold for a print of the recorded width, so without a positive width none
        // are given.
        if (k.widthCm > 0)
        {
            text.AppendLine(T.Reach.FormatIn(l, MarkerCheck.Range(k.recognisedFrom, k.recognisedTo, l), MarkerCheck.Range(k.trackedFrom, k.trackedTo, l), k.view));
            if (k.recognisedToAtSlant is { } slanted)
                text.AppendLine(T.AtSlant.FormatIn(l, k.slantDegrees, slanted));
            string suggested = k.suggestedWidthCm is { } w ? T.Suggested.FormatIn(l, w) : "";
            // The strongest result is tested first: tracked over the whole range, then recognised
            // over most of it, else too short. A suggested width is appended only in the last two
            // cases, and only if the report has one.
            var line = k.tableTop ? T.TableTopFine : k.onTableTop ? T.TableTopPartly : T.TableTopShort;
            text.AppendLine(line.FormatIn(l, MarkerCheck.TableTopNear, MarkerCheck.TableTopFar) + (k.tableTop ? "" : suggested));
        }
    }

    private static string ModeText(string mode, Language l) => mode switch
    {
        "Surface" => T.OnPlane.In(l),
        "Marker" => T.OnMarker.In(l),
        "None" => T.BeforeCamera.In(l),
        _ => mode,
    };

    // The categories as the browser's chips name them.
    private static string CategoryText(string category, Language l) => category switch
    {
        Catalogue.ProjectTypes.Horizontal => AppTexts.Browser.Horizontal.In(l),
        Catalogue.ProjectTypes.Vertical => AppTexts.Browser.Vertical.In(l),
        _ => category,
    };

    /// <summary>
    /// The cases must match the kind codes ExtrasCheck writes. As in the other switches here, an
    /// unknown code is printed as it stands, so a renamed one would appear untranslated without any
    /// error.
    /// </summary>
    private static string KindText(string kind, Language l) => kind switch
    {
        "lights" => T.Lights.In(l),
        "videos" => T.Videos.In(l),
        "links" => T.Links.In(l),
        "audio" => T.Audio.In(l),
        "chromaVideos" => T.ChromaVideos.In(l),
        _ => kind,
    };

    private static string SupportText(string support, Language l) => support switch
    {
        "drawn" => T.Drawn.In(l),
        "approximated" => T.Approximated.In(l),
        "ignored" => T.Ignored.In(l),
        _ => support,
    };

    private static string Size(long bytes) => Catalogue.DataUsage.BytesToString(bytes);
}
