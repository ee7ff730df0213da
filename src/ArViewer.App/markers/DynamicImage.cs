using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App.Markers;

/// <summary>
/// Gives its own object a tracked-image manager when created, downloads one test marker picture,
/// shows it in <see cref="image"/> and adds it under "net" to a new runtime library that it
/// installs in that manager. The download and the add-image job are awaited on the main thread
/// within the runtime's limits, so the frame loop goes on meanwhile; a failed download is logged
/// and nothing is added.
/// </summary>
public sealed class DynamicImage : Component
{
    /// <summary>The desk lamp's marker on the project service.</summary>
    public const string TestPicturePath = "/files/c4e7f019-2b6a-4d3c-8e51-9fa2b7d06c35/marker.png";

    public ArTrackedImageManager? m_TrackedImageManager;
    public RawImage? image;
    public ArTrackedImageManager? mImageManager;
    public SceneObject? mTrackedImageTemplate;

    protected override void Awake()
    {
        mImageManager = SceneObject.AddComponent<ArTrackedImageManager>();
        if (!mImageManager.SupportsMutableLibrary) return;
        _ = Configure(mImageManager);
    }

    private async Task Configure(ArTrackedImageManager manager)
    {
        var library = manager.CreateRuntimeLibrary() as GrowingImageLibrary;
        using var request = WebRequest.GetTexture(ServiceAddress.For(TestPicturePath));
        await request;
        if (IsDestroyed) return;
        var picture = request.Texture;
        if (picture == null) Log.Error($"Test marker picture not downloaded ({request.Error ?? "not a picture"}); nothing added");
        if (image != null) image.Texture = picture;
        if (library != null && picture != null)
        {
            var job = library.AddPictureUnchecked(picture, "net");
            await job.Task;
            if (IsDestroyed) return;
            Log.Info("Images in the library: " + library.Count);
            Log.Info("Supported texture formats: " + library.SupportedTextureFormatCount);
            Log.Info("Library: " + library);
            manager.ReferenceLibrary = library;
        }
        manager.RequestedMaxNumberOfMovingImages = 1;
        manager.TrackedImageTemplate = mTrackedImageTemplate;
        manager.Enabled = true;
        m_TrackedImageManager = GetComponent<ArTrackedImageManager>();
    }

    /// <summary>Adds a picture under <paramref name="fileName"/> at 0.5 m wide to the manager's mutable library; the job is not kept.</summary>
    public void AddImage(Texture2D imageToAdd, string fileName)
    {
        if (m_TrackedImageManager?.ReferenceLibrary is GrowingImageLibrary library)
            library.AddPictureUnchecked(imageToAdd, fileName, 0.5f);
    }
}
