using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// Provisions one configured user at start: fetches the user's project list, stores each model
/// as "&lt;id&gt;.txt", adds every project to the catalogue as a marker project unless its model
/// file is listed already, hands every marker picture to the marker library and switches the AR
/// layer to marker tracking. A failed request, an answer that does not parse, or an empty list
/// leaves everything as it was and says so. Main thread; the downloads are awaited there, one
/// after the other.
/// </summary>
public sealed partial class FixedUser : Component
{
    public SceneObject? ARTracking;
    public SceneObject? AROrigin;
    public LoadglTF? loadglTF;
    public TheProjects? userProjects;
    public SceneObject? parent;
    public DynamicLibrary? library;
    public SceneObject? popup;
    public string? userID;

    /// <summary>The provisioning of this start, once its request is sent; tests wait on it.</summary>
    public Task? Provisioning { get; private set; }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(userID)) return;
        var finished = new TaskCompletionSource();
        Provisioning = finished.Task;
        WebRequest.Get(ServiceAddress.UserProjects(userID), request => Observe(
            OnRequestFinished(request, request.Result == WebRequestResult.Success ? request.Text : null), finished));
    }

    /// <summary>Runs the provisioning to its end; <paramref name="response"/> is null when no successful answer came.</summary>
    public async Task OnRequestFinished(WebRequest request, string? response)
    {
        if (response == null)
        {
            Notice.Say(AppTexts.Notices.UserDownloadFailed, true, userID, request.Error);
            return;
        }
        TheProjects? parsed;
        try
        {
            parsed = Json.FromJson<TheProjects?>(response);
        }
        catch (JsonMappingException e)
        {
            Notice.Say(AppTexts.Notices.UserListUnreadable, true, userID);
            Log.Error("User project list does not parse: " + e.Message);
            return;
        }
        if (parsed?.projects is not { Count: > 0 } records || records.Contains(null!))
        {
            Notice.Say(AppTexts.Notices.UserHasNoProjects, true, userID);
            return;
        }
        userProjects = parsed;

        if (AROrigin?.GetComponent<ArTrackedImageManager>() is { } images) images.Enabled = true;
        if (loadglTF != null) loadglTF.type = ARType.Marker;
        ARTracking?.SetActive(true);
        AROrigin?.SetActive(true);

        var manager = ProjectsManager.instance;
        var catalogue = manager?.projectList;
        int added = 0, failed = 0;
        foreach (var record in records)
        {
            // A record whose marker or model path leaves the service is refused (logged) like a failed download.
            if (!ServiceAddress.TryFor(record.marker, out string marker) || !ServiceAddress.TryFor(record.gltf, out string model))
            {
                failed++;
                continue;
            }
            var entry = await RecordConversions.FromListRecordAsync(record.ToCatalogueRecord(), ModelFiles.Txt);
            if (entry == null)
            {
                failed++;
                continue;
            }
            if (library != null)
                await library.SetPics(marker, record.id.ToString(System.Globalization.CultureInfo.InvariantCulture), model, false, record.markerWidth);
            if (catalogue != null && CatalogueRules.AddUnlessPresent(catalogue, entry)) added++;
        }
        manager?.Save();
        if (library != null) library.m_State = State.AddImagesRequested;

        Log.Info($"Fixed user {userID}: {records.Count} projects, {added} new, {failed} not downloaded");
        if (failed > 0) Notice.Say(AppTexts.Notices.UserModelsFailed, true, userID, records.Count, failed);
    }

    private static async void Observe(Task work, TaskCompletionSource finished)
    {
        try { await work; }
        catch (Exception e) { Log.Exception(e); }
        finally { finished.TrySetResult(); }
    }
}
