using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using F = ArViewer.App.Shell.AppTexts.Findings;

namespace ArViewer.App.Check;

/// <summary>
/// A marker project's picture as the image tracker sees it: its size, its detail by the tracker's
/// own descriptor, and the distances at which a print of the project's width is recognised and
/// tracked, with a width that suits a table-top when that one does not. Main thread; the download
/// and the descriptor run on workers.
/// </summary>
public static class MarkerCheck
{
    /// <summary>Distances in metres from which a marker on a table is looked at.</summary>
    public const float TableTopNear = 0.3f, TableTopFar = 1.5f;

    /// <summary>The view of the simulated phone: the AR camera of the scene when there is one, else the default camera and window.</summary>
    public static MarkerReach.View DeviceView()
    {
        if (Engine.CurrentOrNull != null && Component.FindObjectOfType<ArCameraManager>()?.Camera is { } camera)
            return new MarkerReach.View(camera.FieldOfView, Screen.Width, Screen.Height, camera.NearClipPlane);
        var window = new AppSettings();
        return new MarkerReach.View(DefaultFieldOfView, window.width, window.height);
    }

    /// <summary>The vertical field of view of a camera that sets none.</summary>
    public const float DefaultFieldOfView = 60f;

    /// <summary>Downloads the picture at the service path <paramref name="markerPath"/> and judges it; the descriptor comes back for comparing markers.</summary>
    public static async Task<(MarkerReport Report, ImageDescriptor? Descriptor)> RunAsync(string? markerPath, float widthCm, MarkerReach.View view,
        Language language = Language.English)
    {
        var l = language;
        var report = new MarkerReport { widthCm = widthCm, minContrast = ImageDescriptor.MinContrast, view = Describe(view, l) };
        if (string.IsNullOrEmpty(markerPath))
        {
            report.error = F.NoMarkerPicture.In(l);
            return (report, null);
        }
        if (!ServiceAddress.TryFor(markerPath, out string address))
        {
            report.error = F.MarkerLeavesService.FormatIn(l, markerPath);
            return (report, null);
        }
        report.address = address;
        using var request = WebRequest.Get(address);
        await request;
        if (request.Result != WebRequestResult.Success)
        {
            report.error = F.MarkerNotDownloaded.FormatIn(l, request.Error);
            return (report, null);
        }
        byte[] bytes = request.Data ?? [];
        report.bytes = bytes.LongLength;
        if (PictureHeader.SizeOf(bytes) is { } size) (report.pixelWidth, report.pixelHeight) = size;
        var descriptor = await Task.Run(() => Texture2D.Decode(bytes, NetLimits.MaxPicturePixels) is { } t ? ImageDescriptor.Compute(t) : null);
        if (descriptor == null)
        {
            string read = LocalFile.Size(report.bytes);
            report.error = report.pixelWidth <= 0 ? F.MarkerNotPicture.FormatIn(l, read)
                : (long)report.pixelWidth * report.pixelHeight > NetLimits.MaxPicturePixels
                    ? F.MarkerTooLarge.FormatIn(l, report.pixelWidth, report.pixelHeight, NetLimits.MaxPicturePixels)
                    : F.MarkerUndecodable.FormatIn(l, read, report.pixelWidth, report.pixelHeight);
            return (report, null);
        }
        report.contrast = descriptor.Contrast;
        report.distinct = descriptor.HasDetail;
        report.distinctiveness = descriptor.Distinctiveness;
        Judge(report, descriptor.Aspect, view);
        return (report, descriptor);
    }

    /// <summary>The tracking distances of the print and, when they miss the table-top range, a width that covers it.</summary>
    public static void Judge(MarkerReport report, float aspect, MarkerReach.View view)
    {
        if (report.widthCm <= 0) return;
        var reach = Reach(report.widthCm, aspect, view, report.distinctiveness);
        (report.recognisedFrom, report.recognisedTo, report.trackedFrom, report.trackedTo) = (reach.RecognisedFrom, reach.RecognisedTo, reach.TrackedFrom, reach.TrackedTo);
        report.slantDegrees = MarkerReach.FullAngle;
        report.recognisedToAtSlant = Reach(report.widthCm, aspect, view, report.distinctiveness, report.slantDegrees).RecognisedTo;
        report.tableTop = CoversTableTop(reach);
        report.onTableTop = RecognisedOnTableTop(reach);
        if (report.tableTop) return;
        // Both ends of the range grow with the print; of the widths that cover it, the nearest to the author's is suggested.
        float? best = null;
        for (float cm = 1; cm <= 300; cm += 0.5f)
            if (CoversTableTop(Reach(cm, aspect, view, report.distinctiveness)) && (best == null || Math.Abs(cm - report.widthCm) < Math.Abs(best.Value - report.widthCm)))
                best = cm;
        report.suggestedWidthCm = best;
    }

    /// <summary>One line for each reason the marker will not bring up its model as it should.</summary>
    public static IEnumerable<string> Problems(MarkerReport m, Language l = Language.English)
    {
        if (m.error != null)
        {
            yield return m.error;
            yield break;
        }
        if (!m.distinct)
            yield return F.MarkerTooPlain.FormatIn(l, m.contrast, m.minContrast);
        if (m.widthCm <= 0)
            yield return F.NoPrintedWidth.FormatIn(l, m.widthCm);
        else if (m.distinct && !m.tableTop && !m.onTableTop)
            yield return F.PrintReach.FormatIn(l, m.widthCm, Range(m.recognisedFrom, m.recognisedTo, l), Range(m.trackedFrom, m.trackedTo, l), TableTopNear, TableTopFar)
                + (m.suggestedWidthCm is { } w ? F.PrintItWide.FormatIn(l, w) : F.NoWidthCovers.In(l));
        foreach (var line in LikenessProblems(m, l)) yield return line;
    }

    /// <summary>
    /// Advice for a print that is recognised over most of a table-top but not all of it: which end falls
    /// short and why. Its model shows, so this is no problem.
    /// </summary>
    public static IEnumerable<string> Advice(MarkerReport m, Language l = Language.English)
    {
        if (m.error != null || !m.distinct || m.widthCm <= 0 || m.tableTop || !m.onTableTop) yield break;
        yield return F.PrintShort.FormatIn(l, m.widthCm, Range(m.recognisedFrom, m.recognisedTo, l), TableTopNear, TableTopFar, Shortfall(m, l))
            + (m.suggestedWidthCm is { } w ? F.PrintedWideCovers.FormatIn(l, w) : "");
    }

    /// <summary>Why the recognised reach misses an end of the table-top range: the print fills too much of the screen near, too little far.</summary>
    public static string Shortfall(MarkerReport m, Language l = Language.English)
    {
        var ends = new List<string>();
        if (m.recognisedFrom is { } from && from > TableTopNear + Slack) ends.Add(F.SeenWholeFrom.FormatIn(l, from));
        if (m.recognisedTo is { } to && to < TableTopFar - Slack) ends.Add(F.LargeEnoughTo.FormatIn(l, to));
        return string.Join(F.And.In(l), ends);
    }

    /// <summary>One line for each other marker the tracker cannot tell from this one.</summary>
    public static IEnumerable<string> LikenessProblems(MarkerReport m, Language l = Language.English) =>
        m.looksLike.Select(other => F.LooksLike.FormatIn(l, other));

    /// <summary>A print on a table must be recognised, not only held, from anywhere a person looks at it.</summary>
    public static bool CoversTableTop(MarkerReach reach) =>
        reach.TracksWithin(TableTopNear, TableTopFar) && reach.RecognisedFrom <= TableTopNear + Slack && reach.RecognisedTo >= TableTopFar - Slack;

    /// <summary>The share of the table-top range a print must be recognised over for a person at the table to bring up its model.</summary>
    public const float TableTopShare = 0.5f;

    /// <summary>The print is recognised over most of the table-top range, if not all of it.</summary>
    public static bool RecognisedOnTableTop(MarkerReach reach)
    {
        if (reach.RecognisedFrom is not { } from || reach.RecognisedTo is not { } to) return false;
        float covered = Math.Min(to, TableTopFar) - Math.Max(from, TableTopNear);
        return covered >= TableTopShare * (TableTopFar - TableTopNear) - Slack;
    }

    // Half the step of the reach's walk.
    private const float Slack = 0.0025f;

    public static string Range(float? from, float? to, Language l = Language.English) =>
        from is { } a && to is { } b ? ArViewer.App.Shell.AppTexts.Check.Range.FormatIn(l, a, b) : ArViewer.App.Shell.AppTexts.Check.NoDistance.In(l);

    private static MarkerReach Reach(float widthCm, float aspect, MarkerReach.View view, float distinctiveness, float angleDegrees = 0)
    {
        float width = widthCm / 100f;
        return MarkerReach.AtAngle(width, width / Math.Max(aspect, 1e-3f), view, angleDegrees, distinctiveness);
    }

    private static string Describe(MarkerReach.View v, Language l) => ArViewer.App.Shell.AppTexts.Check.DeviceView.FormatIn(l, v.FieldOfView, v.ScreenWidth, v.ScreenHeight);
}
