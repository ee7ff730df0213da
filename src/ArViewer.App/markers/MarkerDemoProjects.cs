using ArViewer.App.Shell;
using System.Globalization;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App.Markers;

/// <summary>
/// Gives the marker library a user's marker projects without QR entry: fetches the user's list
/// from the project service, downloads each marker project's model into the app data folder and
/// lists its picture under the project id, then asks for one submission. Shows how far it has got
/// in <see cref="status"/>. Main thread; the downloads are awaited there.
/// </summary>
public sealed class MarkerDemoProjects : Component
{
    public string userId = "USER-DEMO-0001";
    public DynamicLibrary? library;

    /// <summary>A line for the user; null when nothing to say.</summary>
    public Label? status;

    public static string MarkerDemoHint => AppTexts.Demos.MarkerHint;

    protected override async void Start()
    {
        if (library == null) return;
        Say(AppTexts.Demos.LoadingMarkers);
        using var request = WebRequest.Get(ServiceAddress.UserProjects(userId));
        await request;
        var answer = request.Result == WebRequestResult.Success ? TryParse(request.Text) : null;
        var markers = answer?.projects?.Where(p => p.type == "marker-based").ToList() ?? [];
        if (markers.Count == 0)
        {
            Log.Error($"No marker projects for {userId}: {request.Error ?? "the list holds none"}");
            Say(AppTexts.Demos.NoMarkerProject);
            return;
        }
        int listed = 0;
        foreach (var record in markers)
        {
            if (IsDestroyed) return;
            Say(AppTexts.Demos.LoadingMarker.Format(listed + 1, markers.Count, record.name));
            var path = await ModelDownload.FetchAsync(record, ".gltf");
            // A marker path that leaves the service is refused (and logged); the others still come.
            if (path == null || IsDestroyed || !ServiceAddress.TryFor(record.marker, out string marker)) continue;
            await library.SetPics(marker, record.id.ToString(CultureInfo.InvariantCulture), path, false, record.markerWidth);
            if (library.images.Any(i => i.gltfName == path)) listed++;
        }
        if (IsDestroyed) return;
        library.m_State = State.AddImagesRequested;
        Say(listed == markers.Count
            ? MarkerDemoHint
            : AppTexts.Demos.MarkersMissing.Format(markers.Count - listed));
    }

    private static TheProjects? TryParse(string? text)
    {
        try { return Json.FromJson<TheProjects>(text ?? ""); }
        catch (JsonMappingException e)
        {
            Log.Error("The user's project list is not readable: " + e.Message);
            return null;
        }
    }

    private void Say(string text)
    {
        if (status != null) status.Text = text;
    }
}
