using ArViewer.App.Catalogue;
using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App.Qr;

// Through a real camera there is no depth to find surfaces in: a plane project opens in front of
// the camera, as a 3D project does, and says why once.
internal sealed partial class ProjectOpening
{
    private void OpenWithoutPlanes(Projects entry)
    {
        Open3D(entry);
        Hint(AppTexts.Scan.NoSurfaces.Now);
        Log.Info($"Project {entry.projectId} is placed on {(entry.projectType == ProjectTypes.Horizontal ? "floors" : "walls")}, which a camera's picture has none of: it opens in front of the camera");
    }
}
