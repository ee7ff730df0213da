/*
 * Handles the service's answer to a scanned text: OnRequestFinished rejects failed requests, then
 * passes the body to UserList or SingleProject, depending on the user flag set when the text was
 * asked for. Both parse the body, download models, switch the scene from scanning to viewing, and
 * write the catalogue. They return true only when something opened, which lets OnRequestFinished
 * clear the preview and the loading indicator. Because downloads are awaited, IsDestroyed is
 * checked again before the scene is touched.
 */
using System.Globalization;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

// The service's answer on the scan screen.
public sealed partial class QRDecodeTest
{
    public const string PlaneHint = "FIND A FLAT SURFACE TO PLACE THE OBJECT.";
    public const string MarkerHint = "FIND THE MARKER TO PLACE THE OBJECT.";
    public const string ViewerHint = "SWIPE TO ROTATE, PINCH TO ZOOM.";

    private async Task OnRequestFinished(WebRequest request, string text)
    {
        if (IsDestroyed) return;
        if (request.Result != WebRequestResult.Success)
        {
            Fail(text, ServiceAnswer.RequestFailure(request));
            return;
        }
        Log.Info(request.Text ?? "");
        // A false result was either reported through Fail already or means this component was
        // destroyed, so nothing is left to do for it.
        bool done = user ? await UserList(text, request.Text ?? "") : await SingleProject(text, request.Text ?? "");
        if (!done || IsDestroyed) return;
        // The last camera picture is not left on screen.
        if (e_qrController?.PreviewSurface is { } surface) surface.Texture = null;
        ScanOpening.SetActive(loading, false);
    }

    private async Task<bool> SingleProject(string text, string body)
    {
        // A body that does not parse leaves the record null, and Refuses below has to deal with
        // that as well.
        theProject = Parse<TheProject>(body);
        var record = theProject?.project;
        if (ServiceAnswer.Refuses(record, out string refusal, out string? marker))
        {
            Fail(text, refusal);
            return false;
        }
        // The model is fetched before the view changes, so a failed download leaves the scan screen as it was.
        var entry = await RecordConversions.FromProjectAsync(record);
        // The screen can be closed while the model downloads; the entry is then dropped without
        // being recorded or reported.
        if (IsDestroyed) return false;
        if (entry == null)
        {
            Fail(text, ServiceAnswer.ModelFailed);
            return false;
        }
        // A null projectType matches no case, so the scene stays on the scan view; the entry is
        // still recorded below and the failure reported after that.
        switch (entry.projectType)
        {
            case ProjectTypes.Horizontal or ProjectTypes.Vertical:
                OpenOnPlanes(entry, entry.projectType == ProjectTypes.Horizontal);
                break;
            case ProjectTypes.Marker:
                await OpenOnMarker(entry, marker!);
                break;
            case ProjectTypes.ThreeD:
                // ARTracking and AROrigin are left as they are here, since NormalCam shows the
                // model instead of the AR picture.
                ScanOpening.SetEnabled(QRCamera, false);
                ScanOpening.SetActive(QRCodeUI, false);
                ScanOpening.SetActive(NormalCam, true);
                if (loadglTF != null) loadglTF.type = ARType.None;
                PopUps.SendAway(parent);
                PopUps.Show(parent, popup, ViewerHint);
                // The load is started but not awaited, so the controls appear and the catalogue is
                // written while the model may still be loading.
                _ = loadglTF?.Load(entry.gltfLink!);
                break;
        }
        var manager = ProjectsManager.instance!;
        // Entries are matched by model link here, so scanning the same project again replaces its
        // entry.
        CatalogueRules.ReplaceByGltfLink(manager.projectList, entry);
        bool known = entry.projectType != null;
        if (known)
        {
            ScanOpening.SetActive(closeBtn, true);
            ScanOpening.SetActive(favbtn, true);
            // Shown in addition to favbtn, which was switched on just before for favourites and
            // others alike.
            if (entry.favorite) ScanOpening.SetActive(unfavbtn, true);
            e_qrController?.StopScanning();
        }
        // Set for an unknown type too, although the scanner was not stopped in that case and
        // scanning goes on.
        manager.actualProject = entry;
        CatalogueFile.Write(manager.projectList);
        if (known) Log.Info($"Opened project {entry.projectId} '{entry.projectName}' ({entry.projectType})");
        if (!known)
        {
            Fail(text, "This project's type is not supported by this app");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Shared by plane, marker and user-list projects: the scan camera and its UI go off before AR
    /// tracking and the AR origin come on.
    /// </summary>
    private void ShowAr()
    {
        ScanOpening.SetEnabled(QRCamera, false);
        ScanOpening.SetActive(QRCodeUI, false);
        ScanOpening.SetActive(ARTracking, true);
        ScanOpening.SetActive(AROrigin, true);
    }

    private void OpenOnPlanes(Projects entry, bool horizontal)
    {
        if (loadglTF != null) loadglTF.type = ARType.Surface;
        ShowAr();
        var planes = AROrigin?.GetComponent<ArPlaneManager>();
        ScanOpening.SetEnabled(planes, true);
        // Limits detection to the project's alignment: floors for a horizontal project, walls for
        // a vertical one.
        if (planes != null) planes.RequestedDetectionMode = horizontal ? PlaneDetectionMode.Horizontal : PlaneDetectionMode.Vertical;
        ScanOpening.SetEnabled(AROrigin?.GetComponent<PlaceOnPlane>(), true);
        ScanOpening.SetActive(PlaneObject, true);
        PopUps.SendAway(parent);
        PopUps.Show(parent, popup, PlaneHint);
        _ = loadglTF?.Load(entry.gltfLink!);
    }

    /// <summary>
    /// Unlike the plane and 3D modes, this does not load the model itself; the library receives the
    /// picture together with the model link.
    /// </summary>
    private async Task OpenOnMarker(Projects entry, string marker)
    {
        if (loadglTF != null) loadglTF.type = ARType.Marker;
        ShowAr();
        PopUps.SendAway(parent);
        PopUps.Show(parent, popup, MarkerHint);
        ScanOpening.SetEnabled(AROrigin?.GetComponent<ArTrackedImageManager>(), true);
        if (library != null)
        {
            await library.SetPics(marker, entry.projectId!, entry.gltfLink!, true, entry.markerWidth);
            // Must follow the awaited SetPics, or the images would be requested before this
            // project's picture was handed over.
            library.m_State = State.AddImagesRequested;
        }
    }

    private async Task<bool> UserList(string text, string body)
    {
        userProjects = Parse<TheProjects>(body);
        var records = userProjects?.projects;
        // One null element refuses the whole list, so the loop below can use each record without
        // checking it.
        if (records == null || records.Contains(null!))
        {
            Fail(text, ServiceAnswer.Unreadable);
            return false;
        }
        if (records.Count == 0)
        {
            Fail(text, "This user has no projects yet");
            return false;
        }
        var manager = ProjectsManager.instance!;
        var added = new List<Projects>();
        foreach (var record in records)
        {
            var entry = await RecordConversions.FromListRecordAsync(record, ModelFiles.Gltf);
            // A failed model skips only its own record. After destruction the loop keeps running,
            // but the remaining records no longer reach the scene or the catalogue.
            if (entry == null || IsDestroyed) continue;
            // The count is still zero only until the first success, so the view switches once, and
            // not at all when no model downloads.
            if (added.Count == 0)
            {
                ScanOpening.SetEnabled(AROrigin?.GetComponent<ArTrackedImageManager>(), true);
                if (loadglTF != null) loadglTF.type = ARType.Marker;
                ShowAr();
                PopUps.SendAway(parent);
            }
            // The picture is optional: a record without a usable service address is still added to
            // the catalogue and counted as a success.
            if (library != null && QrRequest.OnService(record.marker) is { } marker)
                await library.SetPics(marker, entry.projectId!, entry.gltfLink!, false, entry.markerWidth);
            CatalogueRules.ReplaceByGltfLink(manager.projectList, entry);
            added.Add(entry);
        }
        // Checked before the empty-list case, so a destroyed screen does not report a download
        // failure.
        if (IsDestroyed) return false;
        if (added.Count == 0)
        {
            Fail(text, "The models of this user's projects could not be downloaded");
            return false;
        }
        ScanOpening.SetActive(closeBtn, true);
        ScanOpening.SetActive(favbtn, true);
        string first = records[0].id.ToString(CultureInfo.InvariantCulture);
        // The first listed project is preferred even if its own download failed, provided the
        // catalogue holds it from before; otherwise the first one added is taken. The id is
        // formatted culture-independently because projectId is compared as text.
        manager.actualProject = manager.projectList.LastOrDefault(e => e.projectId == first) ?? added[0];
        CatalogueFile.Write(manager.projectList);
        Log.Info($"Added {added.Count} projects of a user as marker projects");
        PopUps.Show(parent, popup, MarkerHint);
        // With 5 records and 3 added, this reads "2 of 5 models could not be downloaded", shown in
        // addition to the marker hint.
        if (added.Count < records.Count) PopUps.Show(parent, popup, $"{records.Count - added.Count} of {records.Count} models could not be downloaded");
        // Requested once for the whole list, after the last picture was handed over.
        if (library != null) library.m_State = State.AddImagesRequested;
        e_qrController?.StopScanning();
        return true;
    }

    /// <summary>
    /// Turns a body that cannot be mapped into null, which callers treat like an answer without
    /// content; other exceptions pass through to the awaiting caller.
    /// </summary>
    private static T? Parse<T>(string body) where T : class
    {
        try
        {
            return Json.FromJson<T?>(body);
        }
        catch (JsonMappingException e)
        {
            Log.Error("The answer does not parse: " + e.Message);
            return null;
        }
    }
}
