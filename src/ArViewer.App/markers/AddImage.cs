using ArViewer.Runtime;

namespace ArViewer.App.Markers;

/// <summary>
/// On a tracked-image manager's object: submits its pictures to the manager's library when it
/// starts, logs every newly tracked image while enabled, and on request builds a fresh runtime
/// library from <see cref="referenceImageLibrary"/> plus <see cref="imageToAdd"/> and installs it.
/// Main thread; the add-image jobs run on the AR layer's workers and are not waited for.
/// </summary>
public sealed class AddImage : Component
{
    /// <summary>A picture this component submits when it starts.</summary>
    [Serializable]
    public sealed class ImageData
    {
        public Texture2D? m_Texture;
        public string m_Name = "";
        public float m_Width;
        public PictureAdding? jobState;

        public Texture2D? texture { get => m_Texture; set => m_Texture = value; }
        public string name { get => m_Name; set => m_Name = value; }
        public float width { get => m_Width; set => m_Width = value; }
    }

    public IReferenceImageLibrary? referenceImageLibrary;
    public Texture2D[] imageToAdd = [];
    public ImageData[] m_Images = [];
    public SceneObject? cube;

    private ArTrackedImageManager Manager => GetComponent<ArTrackedImageManager>()
        ?? throw new InvalidOperationException($"'{Name}' has no tracked-image manager for its pictures");

    protected override void OnEnable() => Manager.TrackedImagesChanged += OnTrackedImagesChanged;

    protected override void OnDisable()
    {
        if (GetComponent<ArTrackedImageManager>() is { } manager) manager.TrackedImagesChanged -= OnTrackedImagesChanged;
    }

    protected override void Start() => AddImages();

    /// <summary>Submits <see cref="m_Images"/> to a mutable library; does nothing for another kind.</summary>
    public void AddImages()
    {
        if (Manager.ReferenceLibrary is not GrowingImageLibrary library) return;
        try
        {
            foreach (var image in m_Images)
                image.jobState = library.AddPicture(image.texture ?? throw new InvalidOperationException($"image {image.name} has no texture"), image.name);
        }
        catch (InvalidOperationException e)
        {
            Log.Info(e.Message);
        }
    }

    /// <summary>Replaces the manager's library by the packaged one plus <see cref="imageToAdd"/>, all added under "teszt" at 10 cm.</summary>
    public void AddImageToLibrary()
    {
        var manager = Manager;
        Log.Info("Creating library from " + NameOf(referenceImageLibrary));
        RuntimeImageLibrary? created = manager.CreateRuntimeLibrary(referenceImageLibrary);
        if (created == null)
        {
            Log.Error("Image library is null.");
            return;
        }
        if (created is not GrowingImageLibrary library)
        {
            Log.Error("Mutable libraries are not supported. Type of image library is " + created.GetType().Name + ")");
            return;
        }
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Before addition, the library has {0} images in it.", library.Count));
        foreach (var texture in imageToAdd) library.AddPicture(texture, "teszt", 0.1f);
        Log.Info(library.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        manager.ReferenceLibrary = library;
        manager.TrackedImageTemplate = cube;
        manager.Enabled = true;
        Log.Info("Image added. The reference library now has " + (manager.ReferenceLibrary?.Count ?? 0) + " images in it.");
    }

    public void OnTrackedImagesChanged(ArTrackedImagesChangedEventArgs obj)
    {
        foreach (var image in obj.Added)
            Log.Info($"{Manager.ReferenceLibrary?.Count ?? 0} {obj.Added.Count} {image.SceneObject.Name}");
    }

    private static string NameOf(IReferenceImageLibrary? library) => library switch
    {
        null => "nothing",
        ArImageLibrary packaged => packaged.Name,
        _ => library.GetType().Name,
    };
}
