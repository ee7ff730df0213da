using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>
/// The road from the service's answer to an open project, for both QR readers: the entry is made
/// (its model downloaded first, so a failed download leaves the scan as it was), the scene switches
/// to the project's mode, the model loads or the marker picture goes to the marker library, and
/// the catalogue manager records the entry. What goes wrong goes to the reader's
/// <see cref="CodeReader.Fail"/>. One per answer; main thread.
/// </summary>
internal sealed partial class ProjectOpening(CodeReader reader)
{
    public const string PlaneHint = "FIND A FLAT SURFACE TO PLACE THE OBJECT.";
    public const string MarkerHint = "FIND THE MARKER TO PLACE THE OBJECT.";
    public const string ViewerHint = "SWIPE TO ROTATE, PINCH TO ZOOM.";

    private readonly OpeningPolicy _policy = reader.Policy;

    /// <summary>
    /// Takes the service's answer to <paramref name="text"/>: one project opened in its mode, or a
    /// user's projects added as marker projects. False when nothing opened (the reader was told
    /// why) or the reader went meanwhile.
    /// </summary>
    public async Task<bool> Take(WebRequest request, string text)
    {
        if (reader.IsDestroyed) return false;
        if (request.Result != WebRequestResult.Success)
        {
            var (failure, values) = ServiceAnswer.RequestFailure(request);
            reader.Fail(text, failure, values);
            return false;
        }
        string body = request.Text ?? "";
        if (_policy.LogsAnswer) Log.Info(body);
        bool opened;
        if (reader.user)
        {
            reader.userProjects = ServiceAnswer.Parse<TheProjects>(body);
            opened = await AddUserProjects(text, reader.userProjects?.projects);
        }
        else
        {
            reader.theProject = ServiceAnswer.Parse<TheProject>(body);
            opened = await OpenProject(text, reader.theProject?.project);
        }
        return opened && !reader.IsDestroyed;
    }

    private async Task<bool> OpenProject(string text, Project? record)
    {
        if (ServiceAnswer.Refuses(record, out var refusal, out string? marker))
        {
            reader.Fail(text, refusal);
            return false;
        }
        var entry = await RecordConversions.FromProjectAsync(record);
        if (reader.IsDestroyed) return false;
        if (entry == null)
        {
            reader.Fail(text, AppTexts.Scan.ModelFailed);
            return false;
        }
        switch (entry.projectType)
        {
            case ProjectTypes.Horizontal or ProjectTypes.Vertical when SceneSettings.CameraAr != null:
                OpenWithoutPlanes(entry);
                break;
            case ProjectTypes.Horizontal or ProjectTypes.Vertical:
                OpenOnPlanes(entry, entry.projectType == ProjectTypes.Horizontal);
                break;
            case ProjectTypes.Marker:
                await OpenOnMarker(entry, marker!);
                break;
            case ProjectTypes.ThreeD:
                Open3D(entry);
                break;
        }
        // Recorded even when its type shows nothing, so the catalogue holds what the code named.
        ProjectsManager.instance!.Record(entry, _policy.Match);
        if (entry.projectType == null)
        {
            // Nothing can be shown for a type this app does not know: say so and keep scanning.
            reader.Fail(text, AppTexts.Scan.TypeNotSupported);
            return false;
        }
        ShowControls();
        if (entry.favorite) ScanOpening.SetActive(reader.unfavbtn, true);
        if (_policy.StopsScanner) reader.e_qrController?.StopScanning();
        Log.Info($"Opened project {entry.projectId} '{entry.projectName}' ({entry.projectType})");
        return true;
    }

    private void OpenOnPlanes(Projects entry, bool horizontal)
    {
        if (reader.loadglTF != null) reader.loadglTF.type = ARType.Surface;
        EnterAr();
        var planes = reader.AROrigin?.GetComponent<ArPlaneManager>();
        ScanOpening.SetEnabled(planes, true);
        if (_policy.PlanesOfModeOnly) Assets.UnloadUnused();
        if (planes != null) planes.RequestedDetectionMode = horizontal ? PlaneDetectionMode.Horizontal : PlaneDetectionMode.Vertical;
        if (_policy.PlanesOfModeOnly) ScanOpening.ShowPlanesOf(planes, horizontal);
        ScanOpening.SetEnabled(reader.AROrigin?.GetComponent<PlaceOnPlane>(), true);
        ScanOpening.SetActive(reader.PlaneObject, true);
        Hint(PlaneHint);
        _ = reader.loadglTF?.Load(entry.gltfLink!);
    }

    private async Task OpenOnMarker(Projects entry, string marker)
    {
        if (reader.loadglTF != null) reader.loadglTF.type = ARType.Marker;
        EnterAr();
        Hint(MarkerHint);
        ScanOpening.SetEnabled(reader.AROrigin?.GetComponent<ArTrackedImageManager>(), true);
        if (reader.library is not { } library) return;
        await library.SetPics(marker, entry.projectId!, entry.gltfLink!, true, entry.markerWidth);
        library.m_State = State.AddImagesRequested;
    }

    private void Open3D(Projects entry)
    {
        ScanOpening.SetEnabled(reader.QRCamera, false);
        ScanOpening.SetActive(reader.QRCodeUI, false);
        ScanOpening.SetActive(reader.NormalCam, true);
        if (reader.loadglTF != null) reader.loadglTF.type = ARType.None;
        ScanOpening.SetEnabled(_policy.OffFor3D, false);
        Hint(ViewerHint);
        _ = reader.loadglTF?.Load(entry.gltfLink!);
    }

    // The scan view gives way to the AR picture.
    private void EnterAr()
    {
        ScanOpening.SetEnabled(reader.QRCamera, false);
        ScanOpening.SetActive(reader.QRCodeUI, false);
        foreach (var shown in _policy.ShownForAr) ScanOpening.SetActive(shown, true);
    }

    private void ShowControls()
    {
        ScanOpening.SetActive(reader.closeBtn, true);
        ScanOpening.SetActive(reader.favbtn, true);
        ScanOpening.SetActive(_policy.Screenshot, true);
    }

    private void Hint(string hint)
    {
        if (_policy.Hints) reader.Say(hint);
    }
}
