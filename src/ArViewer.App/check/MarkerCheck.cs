using ArViewer.App.Catalogue;
using ArViewer.Runtime;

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
    public static async Task<(MarkerReport Report, ImageDescriptor? Descriptor)> RunAsync(string? markerPath, float widthCm, MarkerReach.View view)
    {
        var report = new MarkerReport { widthCm = widthCm, minContrast = ImageDescriptor.MinContrast, view = Describe(view) };
        if (string.IsNullOrEmpty(markerPath))
        {
            report.error = "the project names no marker picture";
            return (report, null);
        }
        if (!ServiceAddress.TryFor(markerPath, out string address))
        {
            report.error = $"the marker path '{markerPath}' leaves the service";
            return (report, null);
        }
        report.address = address;
        using var request = WebRequest.Get(address);
        await request;
        if (request.Result != WebRequestResult.Success)
        {
            report.error = "the marker picture cannot be downloaded: " + request.Error;
            return (report, null);
        }
        byte[] bytes = request.Data ?? [];
        report.bytes = bytes.LongLength;
        if (PictureHeader.SizeOf(bytes) is { } size) (report.pixelWidth, report.pixelHeight) = size;
        var descriptor = await Task.Run(() => Texture2D.Decode(bytes, NetLimits.MaxPicturePixels) is { } t ? ImageDescriptor.Compute(t) : null);
        if (descriptor == null)
        {
            string read = LocalFile.Size(report.bytes);
            report.error = report.pixelWidth <= 0 ? $"the marker download ({read}) is not a picture"
                : (long)report.pixelWidth * report.pixelHeight > NetLimits.MaxPicturePixels
                    ? $"the marker picture ({report.pixelWidth}×{report.pixelHeight}) is over the picture limit of {NetLimits.MaxPicturePixels} pixels"
                    : $"the marker download ({read}) declares a {report.pixelWidth}×{report.pixelHeight} picture but cannot be decoded";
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
    public static IEnumerable<string> Problems(MarkerReport m)
    {
        if (m.error != null)
        {
            yield return m.error;
            yield break;
        }
        if (!m.distinct)
            yield return $"the marker picture is too plain for the tracker: its detail is {m.contrast:0.000}, it needs at least {m.minContrast:0.000}, so it is never recognised";
        if (m.widthCm <= 0)
            yield return $"the project gives the marker no printed width (markerWidth {m.widthCm}), so the model cannot be sized or placed on it";
        else if (m.distinct && !m.tableTop && !m.onTableTop)
            yield return $"a {m.widthCm:0.#} cm print is recognised {Range(m.recognisedFrom, m.recognisedTo)} and tracked {Range(m.trackedFrom, m.trackedTo)}; a table-top needs {TableTopNear} to {TableTopFar} m"
                + (m.suggestedWidthCm is { } w ? $": print it {w:0.#} cm wide (markerWidth {w:0.#})" : ", which no print width covers on this device");
        foreach (var line in LikenessProblems(m)) yield return line;
    }

    /// <summary>
    /// Advice for a print that is recognised over most of a table-top but not all of it: which end falls
    /// short and why. Its model shows, so this is no problem.
    /// </summary>
    public static IEnumerable<string> Advice(MarkerReport m)
    {
        if (m.error != null || !m.distinct || m.widthCm <= 0 || m.tableTop || !m.onTableTop) yield break;
        yield return $"a {m.widthCm:0.#} cm print is recognised {Range(m.recognisedFrom, m.recognisedTo)}, short of a table-top's {TableTopNear} to {TableTopFar} m: {Shortfall(m)}"
            + (m.suggestedWidthCm is { } w ? $"; printed {w:0.#} cm wide (markerWidth {w:0.#}) it covers it all" : "");
    }

    /// <summary>Why the recognised reach misses an end of the table-top range: the print fills too much of the screen near, too little far.</summary>
    public static string Shortfall(MarkerReport m)
    {
        var ends = new List<string>();
        if (m.recognisedFrom is { } from && from > TableTopNear + Slack) ends.Add($"seen whole only from {from:0.00} m");
        if (m.recognisedTo is { } to && to < TableTopFar - Slack) ends.Add($"large enough on screen only up to {to:0.00} m");
        return string.Join(" and ", ends);
    }

    /// <summary>One line for each other marker the tracker cannot tell from this one.</summary>
    public static IEnumerable<string> LikenessProblems(MarkerReport m) =>
        m.looksLike.Select(other => $"the tracker takes its marker for the marker of {other}, so either may bring up the other's model");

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

    public static string Range(float? from, float? to) => from is { } a && to is { } b ? $"from {a:0.00} to {b:0.00} m" : "at no distance";

    private static MarkerReach Reach(float widthCm, float aspect, MarkerReach.View view, float distinctiveness, float angleDegrees = 0)
    {
        float width = widthCm / 100f;
        return MarkerReach.AtAngle(width, width / Math.Max(aspect, 1e-3f), view, angleDegrees, distinctiveness);
    }

    private static string Describe(MarkerReach.View v) => $"simulated phone: {v.FieldOfView:0.#}° view, {v.ScreenWidth}×{v.ScreenHeight} screen";
}
