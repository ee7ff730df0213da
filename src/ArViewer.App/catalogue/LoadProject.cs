using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.App.Qr;
using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// One item of the catalogue browser, holding a copy of its entry. Tapping it opens the project:
/// the entry becomes the open project, the AR layer and cameras switch to the project's mode, the
/// old model goes, and the model loads (or, for a marker project, its picture is handed to the
/// marker library). The scene references come from <see cref="ReadQRCode.instance"/>. Main thread.
/// </summary>
public sealed class LoadProject : Component
{
    public string? projectName;
    public string? projectId;
    public string? projectType;
    public string? gltfLink;
    public string? markerLink;
    public string? description;
    public float markerWidth;
    public bool content;
    public SceneObject? favBtn;
    public SceneObject? unfavBtn;
    public SceneObject? loading;
    public Label? text;
    public Label? descText;
    public Label? category;

    /// <summary>Opens the item's project; for a marker project it returns once the picture is listed.</summary>
    public async Task LoadProj()
    {
        loading?.SetActive(true);
        var manager = ProjectsManager.instance!;
        // The open project is the entry of the list this item came from: a sample stays the sample
        // even when the catalogue holds a copy of the same project.
        Projects? opened = null;
        foreach (var entry in content ? manager.contentList : manager.projectList)
            if (string.Equals(entry.projectId, projectId, StringComparison.Ordinal)) opened = entry;
        manager.actualProject = opened;
        var reader = ReadQRCode.instance!;
        switch (projectType)
        {
            case ProjectTypes.Horizontal:
                OpenOnPlanes(reader, horizontal: true);
                break;
            case ProjectTypes.Vertical:
                OpenOnPlanes(reader, horizontal: false);
                break;
            case ProjectTypes.Marker:
                await OpenOnMarker(reader);
                break;
            case ProjectTypes.ThreeD:
                Open3D(reader);
                break;
        }
        unfavBtn?.SetActive(false);
        favBtn?.SetActive(false);
        if (!content)
        {
            favBtn?.SetActive(true);
            if (manager.actualProject is { favorite: true }) unfavBtn?.SetActive(true);
        }
        loading?.SetActive(false);
    }

    /// <summary>Inverts the favourite mark of every catalogue entry with this item's model file; writes nothing.</summary>
    public void MakeItFavorite()
    {
        var manager = ProjectsManager.instance;
        if (manager == null) return;
        foreach (var entry in manager.projectList)
            if (string.Equals(entry.gltfLink, gltfLink, StringComparison.Ordinal)) entry.favorite = !entry.favorite;
    }

    private void OpenOnPlanes(ReadQRCode reader, bool horizontal)
    {
        var ar = Ar(reader);
        ScanOpening.SetEnabled(reader.QRCamera, false);
        ScanOpening.SetActive(reader.QRCodeUI, false);
        if (reader.loadglTF != null) reader.loadglTF.type = ARType.Surface;
        ScanOpening.SetActive(reader.NormalCam, false);
        ScanOpening.SetEnabled(reader.ARCamera, true);
        ScanOpening.SetEnabled(ar.Planes, true);
        if (ar.Planes != null) ar.Planes.RequestedDetectionMode = horizontal ? PlaneDetectionMode.Horizontal : PlaneDetectionMode.Vertical;
        ScanOpening.SetEnabled(ar.Place, true);
        ScanOpening.SetEnabled(ar.Images, false);
        ScanOpening.SetActive(reader.PlaneObject, true);
        ScanOpening.ShowPlanesOf(ar.Planes, horizontal);
        ClearOldModels(reader.loadglTF);
        _ = reader.loadglTF?.Load(gltfLink!);
    }

    private async Task OpenOnMarker(ReadQRCode reader)
    {
        var ar = Ar(reader);
        ScanOpening.SetEnabled(reader.QRCamera, false);
        ScanOpening.SetActive(reader.QRCodeUI, false);
        if (reader.loadglTF != null) reader.loadglTF.type = ARType.Marker;
        ScanOpening.SetActive(reader.NormalCam, false);
        ScanOpening.SetEnabled(reader.ARCamera, true);
        ScanOpening.SetEnabled(ar.Images, true);
        ScanOpening.SetEnabled(ar.Planes, false);
        ScanOpening.SetEnabled(ar.Place, false);
        HideAllPlanes(ar.Planes);
        if (reader.library != null && QrRequest.OnService(markerLink) is { } marker)
            await reader.library.SetPics(marker, projectName!, gltfLink!, true, markerWidth);
        ClearOldModels(reader.loadglTF);
    }

    private void Open3D(ReadQRCode reader)
    {
        var ar = Ar(reader);
        ScanOpening.SetEnabled(reader.QRCamera, false);
        ScanOpening.SetEnabled(reader.ARCamera, false);
        ScanOpening.SetActive(reader.QRCodeUI, false);
        ScanOpening.SetActive(reader.NormalCam, true);
        if (reader.loadglTF != null) reader.loadglTF.type = ARType.None;
        ScanOpening.SetEnabled(ar.Images, false);
        HideAllPlanes(ar.Planes);
        ScanOpening.SetEnabled(ar.Planes, false);
        ScanOpening.SetEnabled(ar.Place, false);
        ClearOldModels(reader.loadglTF);
        _ = reader.loadglTF?.Load(gltfLink!);
    }

    /// <summary>Destroys the models of the three modes, where the loader keeps them.</summary>
    public static void ClearOldModels(LoadglTF? loader)
    {
        if (loader == null) return;
        if (loader.parent is { } parent && parent.Transform.ChildCount >= 1) Destroy(parent.Transform.GetChild(0).SceneObject);
        if (loader.Transform.ChildCount >= 2) Destroy(loader.Transform.GetChild(1).SceneObject);
        if (loader.Transform.ChildCount >= 1 && loader.Transform.GetChild(0).ChildCount >= 1)
            Destroy(loader.Transform.GetChild(0).GetChild(0).SceneObject);
    }

    private static void HideAllPlanes(ArPlaneManager? planes)
    {
        if (planes == null) return;
        foreach (var plane in planes.Trackables) plane.SceneObject.SetActive(false);
    }

    private static (ArPlaneManager? Planes, ArTrackedImageManager? Images, PlaceOnPlane? Place) Ar(ReadQRCode reader) =>
        (reader.AROrigin?.GetComponent<ArPlaneManager>(), reader.AROrigin?.GetComponent<ArTrackedImageManager>(), reader.AROrigin?.GetComponent<PlaceOnPlane>());
}
