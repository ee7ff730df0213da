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
        report.tableTop = CoversTableTop(reach);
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
        else if (m.distinct && !m.tableTop)
            yield return $"a {m.widthCm:0.#} cm print is recognised {Range(m.recognisedFrom, m.recognisedTo)} and tracked {Range(m.trackedFrom, m.trackedTo)}; a table-top needs {TableTopNear} to {TableTopFar} m"
                + (m.suggestedWidthCm is { } w ? $": print it {w:0.#} cm wide (markerWidth {w:0.#})" : ", which no print width covers on this device");
        foreach (var line in LikenessProblems(m)) yield return line;
    }

    /// <summary>One line for each other marker the tracker cannot tell from this one.</summary>
    public static IEnumerable<string> LikenessProblems(MarkerReport m) =>
        m.looksLike.Select(other => $"the tracker takes its marker for the marker of {other}, so either may bring up the other's model");

    /// <summary>A print on a table must be recognised, not only held, from anywhere a person looks at it.</summary>
    public static bool CoversTableTop(MarkerReach reach) =>
        reach.TracksWithin(TableTopNear, TableTopFar) && reach.RecognisedFrom <= TableTopNear + 0.0025f && reach.RecognisedTo >= TableTopFar - 0.0025f;

    public static string Range(float? from, float? to) => from is { } a && to is { } b ? $"from {a:0.00} to {b:0.00} m" : "at no distance";

    private static MarkerReach Reach(float widthCm, float aspect, MarkerReach.View view, float distinctiveness)
    {
        float width = widthCm / 100f;
        return MarkerReach.For(width, width / Math.Max(aspect, 1e-3f), view, distinctiveness);
    }

    private static string Describe(MarkerReach.View v) => $"simulated phone: {v.FieldOfView:0.#}° view, {v.ScreenWidth}×{v.ScreenHeight} screen";
}
