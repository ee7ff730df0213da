/*
 * Turns the service's list of a user's projects into catalogue entries and marker pictures, then
 * makes one of them the open project. AddUserProjects handles the records one after another,
 * awaiting each model before its picture and entry are added. BeginMarkerMode runs only when the
 * first model has arrived, so a list that yields nothing leaves the scan view up. Saving the
 * catalogue and requesting the library's images happen once, after the loop.
 */
using System.Globalization;
using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

// A user's projects, each added as a marker project; the first listed one becomes the open project.
internal sealed partial class ProjectOpening
{
    private async Task<bool> AddUserProjects(string text, List<Project>? records)
    {
        // A null list, or a single null element, refuses the whole answer before any model is
        // fetched.
        if (records == null || records.Contains(null!))
        {
            reader.Fail(text, AppTexts.Scan.Unreadable);
            return false;
        }
        if (records.Count == 0)
        {
            reader.Fail(text, AppTexts.Scan.UserHasNoProjects);
            return false;
        }
        var manager = ProjectsManager.instance!;
        var added = new List<Projects>();
        foreach (var record in records)
        {
            // A model that does not download adds no entry; the others still come.
            var entry = await RecordConversions.FromListRecordAsync(record, ModelFiles.Gltf);
            // The reader may be destroyed during the download, so its scene objects are not
            // touched after this await without asking.
            if (entry == null || reader.IsDestroyed) continue;
            if (added.Count == 0) BeginMarkerMode();
            // A record whose marker yields no service address still becomes an entry, only without
            // a picture in the library.
            if (reader.library != null && QrRequest.OnService(record.marker) is { } marker)
                await reader.library.SetPics(marker, entry.projectId!, entry.gltfLink!, false, entry.markerWidth);
            manager.AddScanned(entry, _policy.Match);
            added.Add(entry);
        }
        if (reader.IsDestroyed) return false;
        if (added.Count == 0)
        {
            reader.Fail(text, AppTexts.Scan.UserModelsFailed);
            return false;
        }
        ShowControls();
        string first = records[0].id.ToString(CultureInfo.InvariantCulture);
        // If records 7, 8 and 9 arrive and the model of 7 fails, an entry 7 already in the
        // catalogue is still chosen; without one, added[0] is 8.
        manager.actualProject = manager.projectList.LastOrDefault(e => e.projectId == first) ?? added[0];
        manager.Save();
        Log.Info($"Added {added.Count} projects of {text} as marker projects");
        if (_policy.Hints) PopUps.Show(reader.parent, reader.popup, MarkerHint);
        if (added.Count < records.Count) PopUps.Show(reader.parent, reader.popup, AppTexts.Scan.SomeModelsFailed.Format(records.Count - added.Count, records.Count));
        // Set only after the loop, when each SetPics call has been awaited.
        if (reader.library != null) reader.library.m_State = State.AddImagesRequested;
        if (_policy.StopsScanner) reader.e_qrController?.StopScanning();
        return true;
    }

    private void BeginMarkerMode()
    {
        ScanOpening.SetEnabled(reader.AROrigin?.GetComponent<ArTrackedImageManager>(), true);
        if (reader.loadglTF != null) reader.loadglTF.type = ARType.Marker;
        EnterAr();
        if (_policy.Hints) PopUps.SendAway(reader.parent);
    }
}
