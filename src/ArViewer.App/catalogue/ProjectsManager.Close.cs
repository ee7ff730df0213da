using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.App.Qr;
using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

// Closing the open project: back to QR scanning with the AR camera.
public sealed partial class ProjectsManager
{
    /// <summary>The AR-camera QR reader that scanning returns to.</summary>
    public ReadQRCode? readQR;

    /// <summary>
    /// Takes down the model, stops plane detection, marker tracking and placement, hides the plane
    /// visuals, scans again and saves the catalogue; no project is open afterwards. Destruction takes
    /// effect at the end of the frame.
    /// </summary>
    public void CloseProject()
    {
        favbtn?.SetActive(false);
        unfavbtn?.SetActive(false);
        closebtn?.SetActive(false);
        cam?.SetActive(false);
        qr?.SetActive(true);
        if (readQR != null)
        {
            ScanOpening.SetEnabled(readQR.ARCamera, true);
            ScanOpening.SetEnabled(readQR.QRCamera, true);
            readQR.SetGrabQR();
            // The reader went idle by deactivating its object; scanning needs it active again.
            readQR.SceneObject.SetActive(true);
        }
        if (gltfmanager != null)
        {
            var models = gltfmanager.Transform;
            if (models.ChildCount >= 2) Destroy(models.GetChild(1).SceneObject);
            if (models.ChildCount >= 1 && models.GetChild(0).ChildCount >= 1) Destroy(models.GetChild(0).GetChild(0).SceneObject);
            if (cube != null && cube.Transform.ChildCount >= 1) Destroy(cube.Transform.GetChild(0).SceneObject);
            if (models.ChildCount >= 1) models.GetChild(0).SceneObject.SetActive(false);
            // A marker project closed and opened again must show its model again.
            gltfmanager.GetComponent<LoadglTF>()?.ClearPrev();
        }
        else if (cube != null && cube.Transform.ChildCount >= 1) Destroy(cube.Transform.GetChild(0).SceneObject);
        if (arorigin != null)
        {
            ScanOpening.SetEnabled(arorigin.GetComponent<PlaceOnPlane>(), false);
            var planes = arorigin.GetComponent<ArPlaneManager>();
            ScanOpening.SetEnabled(planes, false);
            ScanOpening.SetEnabled(arorigin.GetComponent<ArTrackedImageManager>(), false);
            if (planes != null)
                foreach (var plane in planes.Trackables)
                {
                    ScanOpening.SetEnabled(plane.SceneObject.GetComponent<MeshRenderer>(), false);
                    ScanOpening.SetEnabled(plane.SceneObject.GetComponent<ArFeatheredPlaneVisualizer>(), false);
                    ScanOpening.SetEnabled(plane.SceneObject.GetComponent<ArPlaneMeshVisualizer>(), false);
                }
        }
        Save();
        Log.Info($"Closed project {actualProject?.projectId}; scanning again");
        actualProject = null;
    }
}
