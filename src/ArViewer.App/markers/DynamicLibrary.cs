using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.App.Markers;

/// <summary>
/// Holds the marker pictures of marker projects and submits them to the mutable reference-image
/// library of the tracked-image manager on its own object while the app runs. One shared
/// instance. Main thread: <see cref="SetPics"/> awaits its download there, the submission
/// advances once a frame and only polls the add-image jobs, which run on the AR layer's workers.
/// </summary>
public sealed partial class DynamicLibrary : Component
{
    public List<ImageData> m_Images = new();
    public State m_State = State.NoImagesAdded;
    public string m_ErrorMessage = "";
    public static DynamicLibrary? instance { get => Shared<DynamicLibrary>.Instance; set => Shared<DynamicLibrary>.Instance = value; }

    /// <summary>The model loader that waits, switched off, while a picture is on its way to the AR layer.</summary>
    public LoadglTF? loader;

    public List<ImageData> images { get => m_Images; set => m_Images = value; }

    protected override void Start() => instance = this;

    /// <summary>
    /// Downloads the marker picture at <paramref name="url"/> and lists it under
    /// <paramref name="picName"/> unless that name is listed already; <paramref name="width"/> is
    /// the printed width in centimetres. A download that fails lists nothing: the error goes into
    /// <see cref="m_State"/> and <see cref="m_ErrorMessage"/> and the log, earlier entries stay.
    /// </summary>
    public async Task SetPics(string url, string picName, string gltfUrl, bool ready, float width)
    {
        // The loader waits until the new picture has been submitted, so a marker is never
        // reported against a library that does not hold it yet.
        if (loader != null) loader.Enabled = false;
        using var request = WebRequest.GetTexture(url);
        await request;
        if (request.Result != WebRequestResult.Success || request.Texture == null)
        {
            string reason = $"the marker picture of '{picName}' could not be downloaded ({request.Error ?? "not a picture"})";
            Log.Error($"Marker picture of '{picName}' not listed: {request.Error ?? "not a picture"}");
            SetError(reason);
            return;
        }
        var entry = new ImageData { texture = request.Texture, name = picName, gltfName = gltfUrl, width = width };
        if (!m_Images.Exists(i => string.Equals(i.name, picName, StringComparison.Ordinal))) m_Images.Add(entry);
        if (ready) m_State = State.AddImagesRequested;
    }

    internal void SetError(string errorMessage)
    {
        m_State = State.Error;
        m_ErrorMessage = "Error: " + errorMessage;
    }

    protected override void Update()
    {
        if (ArSession.State is ArSessionState.CheckingAvailability or ArSessionState.Initializing)
        {
            // A starting or restarting session has lost the runtime pictures: submit them all again.
            m_State = State.AddImagesRequested;
            return;
        }
        switch (m_State)
        {
            case State.AddImagesRequested:
                Submit();
                break;
            case State.AddingImages:
                Poll();
                break;
        }
    }

    private void Submit()
    {
        if (m_Images == null)
        {
            SetError("No images to add.");
            return;
        }
        var manager = GetComponent<ArTrackedImageManager>();
        if (manager == null)
        {
            SetError($"No {nameof(ArTrackedImageManager)} available.");
            return;
        }
        foreach (var image in m_Images)
        {
            if (image.texture is { IsReadable: true, IsReleased: false }) continue;
            SetError($"Image {image.name} must be readable to be added to the image library.");
            break;
        }
        if (manager.ReferenceLibrary is not GrowingImageLibrary library)
        {
            SetError("The reference image library is not mutable.");
            return;
        }
        try
        {
            foreach (var image in m_Images)
            {
                var texture = image.texture ?? throw new InvalidOperationException($"image {image.name} has no texture");
                // Centimetres to metres; an entry without a width is added with its size unknown.
                image.jobState = library.AddPicture(texture, image.name, image.width > 0 ? image.width / 100f : null);
            }
            m_State = State.AddingImages;
        }
        catch (InvalidOperationException e)
        {
            SetError($"Scheduling the add-image job failed: {e.Message}");
        }
    }

    // The submission goes on whatever the AR layer made of each picture; one line says which
    // pictures it cannot track, or only from close by, and why.
    private void ExplainUntrackable()
    {
        foreach (var image in m_Images)
        {
            if (image.jobState?.Status == PictureAddingStatus.ErrorInvalidImage)
                Log.Error($"Marker picture '{image.name}' cannot be tracked: it is too plain, with too few features to recognise");
            else if (image.jobState?.Image?.Descriptor is { Distinctiveness: < 0.4f } d)
                Log.Info($"Marker picture '{image.name}' has few features (distinctiveness {d.Distinctiveness:0.00}): it is recognised only from close by and lost easily");
        }
    }

    private void Poll()
    {
        bool done = true;
        foreach (var image in m_Images)
        {
            if (image.jobState is { IsCompleted: false })
            {
                done = false;
                break;
            }
        }
        if (done)
        {
            m_State = State.Done;
            ExplainUntrackable();
        }
        var manager = GetComponent<ArTrackedImageManager>()!;
        // A restart, not a switch: a manager that closing a project or a plane project turned
        // off while the pictures were on their way stays off.
        if (manager.Enabled)
        {
            manager.Enabled = false;
            manager.Enabled = true;
        }
        var library = manager.ReferenceLibrary;
        for (int i = 0; i < (library?.Count ?? 0); i++) Log.Info("image name: " + library![i].Name);
        if (loader != null) loader.Enabled = true;
    }
}
