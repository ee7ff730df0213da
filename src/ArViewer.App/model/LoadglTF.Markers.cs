using ArViewer.App.Catalogue;
using ArViewer.App.Markers;
using ArViewer.Runtime;

namespace ArViewer.App.Model;

// Marker projects: the model is loaded when its picture is first tracked and the loader's object
// is moved to the marker. Runs inside the tracked-image manager's per-frame notification, only
// while the loader is enabled; it never waits for the load it starts.
public sealed partial class LoadglTF
{
    // The manager the handler listens to; scenes set the field after the loader was enabled, so
    // starting subscribes too.
    private ArTrackedImageManager? _listeningTo;

    protected override void OnEnable() => Listen();

    protected override void Start()
    {
        instance = this;
        Listen();
    }

    protected override void OnDisable()
    {
        if (_listeningTo != null) _listeningTo.TrackedImagesChanged -= OnTrackedImagesChanged;
        _listeningTo = null;
    }

    private void Listen()
    {
        if (_listeningTo == m_TrackedImageManager) return;
        OnDisable();
        if (m_TrackedImageManager == null) return;
        m_TrackedImageManager.TrackedImagesChanged += OnTrackedImagesChanged;
        _listeningTo = m_TrackedImageManager;
    }

    /// <summary>Forgets the last marker, so that the same marker shows its model again after its project was closed.</summary>
    public void ClearPrev()
    {
        prev = null;
    }

    public void OnTrackedImagesChanged(ArTrackedImagesChangedEventArgs obj)
    {
        foreach (var image in obj.Updated)
        {
            string name = image.ReferenceImage.Name;
            Log.Info(image.TrackingState + "   " + name);
            if (image.TrackingState == TrackingState.Tracking)
            {
                var library = DynamicLibrary.instance ?? throw new InvalidOperationException("no marker library: DynamicLibrary.instance is not set");
                for (int i = 0; i < library.images.Count; i++)
                {
                    var entry = library.images[i];
                    if (name == entry.name && name != prev && !Tracked(obj.Updated, prev)) StartMarkerModel(image, entry);
                    if (name == prev && Transform.ChildCount >= 1 && !placed)
                        Transform.SetPositionAndRotation(image.Transform.Position, image.Transform.Rotation);
                }
            }
            else if (image.TrackingState == TrackingState.Limited) placed = false;
        }
        foreach (var image in obj.Added) Log.Info(image.ReferenceImage.Name);
    }

    // With two markers in view, each would replace the other's model every frame; the marker
    // whose model is shown keeps it while it is tracked, and another takes over after that.
    private static bool Tracked(List<ArTrackedImage> images, string? name)
    {
        if (name == null) return false;
        foreach (var i in images)
            if (i.TrackingState == TrackingState.Tracking && i.ReferenceImage.Name == name) return true;
        return false;
    }

    private void StartMarkerModel(ArTrackedImage image, ImageData entry)
    {
        placed = true;
        place = image.Transform.Position;
        if (Transform.ChildCount >= 2) Destroy(Transform.GetChild(1).SceneObject);
        prev = image.ReferenceImage.Name;
        if (ProjectsManager.instance is { } projects)
        {
            foreach (var project in projects.projectList)
            {
                if (project.gltfLink != entry.gltfName) continue;
                projects.actualProject = project;
                if (project.favorite)
                {
                    favbtn?.SetActive(true);
                    unfavbtn?.SetActive(true);
                }
                else unfavbtn?.SetActive(false);
            }
        }
        _ = Load(entry.gltfName);
        Transform.SetPositionAndRotation(image.Transform.Position, image.Transform.Rotation);
    }
}
