/*
 * Turns the service's answer to a scanned text into an opened project, or into a user's projects
 * added as markers. OnRequestFinished sends the body to UserList or SingleProject; each returns
 * true only once something has been opened, and only then does the reader remember the text and go
 * idle. A false return means that Fail has reported a message or that the object was destroyed
 * during an await. Both paths put their entries into the ProjectsManager's list, set its actual
 * project and then write the catalogue file.
 */
using System.Globalization;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

// The service's answer: one project opened in its mode, or a user's projects added as markers.
public sealed partial class ReadQRCode
{
    private async Task OnRequestFinished(WebRequest request, string text)
    {
        // The object can be destroyed while the request is out; then nothing is touched, not even
        // to show a message.
        if (IsDestroyed) return;
        if (request.Result != WebRequestResult.Success)
        {
            Fail(text, ServiceAnswer.RequestFailure(request));
            return;
        }
        bool opened = user ? await UserList(text, request.Text ?? "") : await SingleProject(text, request.Text ?? "");
        if (!opened || IsDestroyed) return;
        // Accept ignores this text until a decode gives something else. Without it, a code still
        // in view would be asked for again as soon as the reader is active again.
        _openedText = text;
        ScanOpening.SetActive(loading, false);
        SceneObject.SetActive(false);
    }

    private async Task<bool> UserList(string text, string body)
    {
        userProjects = Parse<TheProjects>(body);
        var records = userProjects?.projects;
        // A JSON array can hold null elements. They are ruled out here for the whole list, so the
        // loop can read each record without a check.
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
            // A model that does not download adds no entry; the others still come.
            var entry = await RecordConversions.FromListRecordAsync(record, ModelFiles.Gltf);
            if (entry == null || IsDestroyed) continue;
            // Marker mode waits for the first model that arrives. If none does, the scan view
            // stays as it was and the message below appears over it.
            if (added.Count == 0) BeginMarkerMode();
            // A marker path that gives no address on the service only skips the picture; the entry
            // still joins the catalogue.
            if (library != null && QrRequest.OnService(record.marker) is { } marker)
                await library.SetPics(marker, entry.projectId!, entry.gltfLink!, false, entry.markerWidth);
            CatalogueRules.ReplaceByProjectId(manager.projectList, entry);
            added.Add(entry);
        }
        if (IsDestroyed) return false;
        if (added.Count == 0)
        {
            Fail(text, "The models of this user's projects could not be downloaded");
            return false;
        }
        ScanOpening.SetActive(closeBtn, true);
        ScanOpening.SetActive(favbtn, true);
        ScanOpening.SetActive(screenshot, true);
        // Prefers the user's first record as the actual project, matching its number as
        // culture-independent text. With records 7, 8 and 9, if 7 failed to download and the list
        // has no older entry for it, the choice falls to added[0], which is 8.
        string first = records[0].id.ToString(CultureInfo.InvariantCulture);
        manager.actualProject = manager.projectList.LastOrDefault(e => e.projectId == first) ?? added[0];
        CatalogueFile.Write(manager.projectList);
        Log.Info($"Added {added.Count} projects of {text} as marker projects");
        // Counts what is missing: 5 records with 3 added reads "2 of 5 models could not be
        // downloaded".
        if (added.Count < records.Count) PopUps.Show(parent, popup, $"{records.Count - added.Count} of {records.Count} models could not be downloaded");
        // Set after the loop, when the SetPics calls for all records have completed.
        if (library != null) library.m_State = State.AddImagesRequested;
        return true;
    }

    private void BeginMarkerMode()
    {
        ScanOpening.SetEnabled(AROrigin?.GetComponent<ArTrackedImageManager>(), true);
        if (loadglTF != null) loadglTF.type = ARType.Marker;
        ScanOpening.SetActive(QRCodeUI, false);
    }

    /// <summary>
    /// Checks the record, fetches the model and only then changes the view, so a refusal or failed
    /// download needs nothing undone.
    /// </summary>
    private async Task<bool> SingleProject(string text, string body)
    {
        theProject = Parse<TheProject>(body);
        var record = theProject?.project;
        // A false result guarantees a non-null record and, for a marker project, a non-null
        // picture address; the marker case below relies on that.
        if (ServiceAnswer.Refuses(record, out string refusal, out string? marker))
        {
            Fail(text, refusal);
            return false;
        }
        // The model is fetched before the view changes, so a failed download leaves the scan as it was.
        var entry = await RecordConversions.FromProjectAsync(record);
        if (IsDestroyed) return false;
        if (entry == null)
        {
            Fail(text, ServiceAnswer.ModelFailed);
            return false;
        }
        var manager = ProjectsManager.instance!;
        // There is no default case: an entry with a null type matches nothing and leaves the view
        // alone until the check for known types reports it.
        switch (entry.projectType)
        {
            case ProjectTypes.Horizontal or ProjectTypes.Vertical:
                OpenOnPlanes(entry, entry.projectType == ProjectTypes.Horizontal);
                break;
            case ProjectTypes.Marker:
                await OpenOnMarker(entry, marker!);
                break;
            case ProjectTypes.ThreeD:
                ScanOpening.SetActive(QRCodeUI, false);
                ScanOpening.SetActive(NormalCam, true);
                if (loadglTF != null) loadglTF.type = ARType.None;
                ScanOpening.SetEnabled(ARCamera, false);
                // The load is not awaited, so the controls appear and the catalogue is written
                // without waiting for it.
                _ = loadglTF?.Load(entry.gltfLink!);
                break;
        }
        CatalogueRules.ReplaceByProjectId(manager.projectList, entry);
        bool known = entry.projectType != null;
        if (known)
        {
            ScanOpening.SetActive(closeBtn, true);
            ScanOpening.SetActive(favbtn, true);
            ScanOpening.SetActive(screenshot, true);
            if (entry.favorite) ScanOpening.SetActive(unfavbtn, true);
        }
        manager.actualProject = entry;
        // Written after the list has taken the new entry, so the file includes it.
        CatalogueFile.Write(manager.projectList);
        if (known) Log.Info($"Opened project {entry.projectId} '{entry.projectName}' ({entry.projectType})");
        if (!known)
        {
            // Nothing can be shown for a type this app does not know: say so and keep scanning.
            Fail(text, "This project's type is not supported by this app");
            return false;
        }
        return true;
    }

    private void OpenOnPlanes(Projects entry, bool horizontal)
    {
        if (loadglTF != null) loadglTF.type = ARType.Surface;
        ScanOpening.SetActive(QRCodeUI, false);
        var planes = AROrigin?.GetComponent<ArPlaneManager>();
        ScanOpening.SetEnabled(planes, true);
        Assets.UnloadUnused();
        if (planes != null) planes.RequestedDetectionMode = horizontal ? PlaneDetectionMode.Horizontal : PlaneDetectionMode.Vertical;
        // The detection mode is a request to the manager; planes it already lists are sorted here.
        // For a horizontal project, a wall found earlier is hidden and a floor is shown.
        ScanOpening.ShowPlanesOf(planes, horizontal);
        ScanOpening.SetEnabled(AROrigin?.GetComponent<PlaceOnPlane>(), true);
        ScanOpening.SetActive(PlaneObject, true);
        _ = loadglTF?.Load(entry.gltfLink!);
    }

    /// <summary>
    /// Unlike the plane and 3D cases this one is awaited, so SingleProject stores the entry only
    /// after the picture has been handed over.
    /// </summary>
    private async Task OpenOnMarker(Projects entry, string marker)
    {
        if (loadglTF != null) loadglTF.type = ARType.Marker;
        ScanOpening.SetEnabled(QRCamera, false);
        ScanOpening.SetActive(QRCodeUI, false);
        ScanOpening.SetEnabled(AROrigin?.GetComponent<ArTrackedImageManager>(), true);
        if (library != null) await library.SetPics(marker, entry.projectId!, entry.gltfLink!, true, entry.markerWidth);
        // Follows the awaited SetPics call, so the library is not asked to add images before that
        // call has completed.
        if (library != null) library.m_State = State.AddImagesRequested;
    }

    /// <summary>
    /// Returns null both for a body that does not map to T and for a JSON null, so callers need one
    /// check. Exceptions other than JsonMappingException pass through to the caller.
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
