/*
 * Turns tracked-image events into two scene objects that other components can read. Enabling
 * stores the GUIDs of the first two library images in per-engine state and then subscribes; the
 * handler compares each reported image with those GUIDs, so images matching neither are ignored.
 * Added images create objects, updated ones go through Follow, and removed ones destroy them.
 * DistanceManager polls the spawned objects and the tracking count every frame, outside that event
 * path.
 */
using ArViewer.Runtime;

namespace ArViewer.App.Markers;

/// <summary>
/// The two-marker demo's markers: library images 0 and 1 each get their own object when first
/// tracked; while a marker is tracked its object follows it and shows its number, otherwise the
/// number hides; a removed marker's object is destroyed. Main thread, inside the tracked-image
/// manager's notification.
/// </summary>
public sealed class ImageTrackingObjectManager : Component
{
    public ArTrackedImageManager? m_ImageManager;
    public IReferenceImageLibrary? m_ImageLibrary;
    public SceneObject? m_OneTemplate;
    public SceneObject? m_SpawnedOne;
    public SceneObject? m_TwoTemplate;
    public SceneObject? m_SpawnedTwo;
    public int m_NumberOfTrackedImages;
    public NumberManager? m_OneNumberManager;
    public NumberManager? m_TwoNumberManager;
    /// <summary>
    /// Static access to state held per engine: the manager enabled last sets the GUIDs that its
    /// siblings on that engine compare against, so they need the same first two library images.
    /// </summary>
    public static Guid s_FirstImageGUID { get => Guids.First; set => Guids.First = value; }
    public static Guid s_SecondImageGUID { get => Guids.Second; set => Guids.Second = value; }

    // Shared by the demo's managers of one engine.
    private sealed class LibraryGuids
    {
        public Guid First, Second;
    }

    private static LibraryGuids Guids => Engine.Current.Services.Get<LibraryGuids>();

    public ArTrackedImageManager? ImageManager { get => m_ImageManager; set => m_ImageManager = value; }
    public IReferenceImageLibrary? ImageLibrary { get => m_ImageLibrary; set => m_ImageLibrary = value; }
    public SceneObject? oneTemplate { get => m_OneTemplate; set => m_OneTemplate = value; }
    public SceneObject? spawnedOne { get => m_SpawnedOne; set => m_SpawnedOne = value; }
    public SceneObject? twoTemplate { get => m_TwoTemplate; set => m_TwoTemplate = value; }
    public SceneObject? spawnedTwo { get => m_SpawnedTwo; set => m_SpawnedTwo = value; }

    protected override void OnEnable()
    {
        // Both entries are read before subscribing, so the library must be assigned and hold at
        // least two images by the time this component is enabled. Their order decides which
        // template a marker gets.
        var library = m_ImageLibrary ?? throw new InvalidOperationException("the number demo has no image library");
        s_FirstImageGUID = library[0].Guid;
        s_SecondImageGUID = library[1].Guid;
        if (m_ImageManager != null) m_ImageManager.TrackedImagesChanged += ImageManagerOnTrackedImagesChanged;
    }

    protected override void OnDisable()
    {
        if (m_ImageManager != null) m_ImageManager.TrackedImagesChanged -= ImageManagerOnTrackedImagesChanged;
    }

    /// <summary>How many of the manager's images are tracking now, markers or not.</summary>
    public int NumberOfTrackedImages()
    {
        // Restarting from zero makes each call a fresh count: three trackables of which two are in
        // the Tracking state give 2, however often it is called.
        m_NumberOfTrackedImages = 0;
        foreach (var image in m_ImageManager!.Trackables)
            if (image.TrackingState == TrackingState.Tracking) m_NumberOfTrackedImages++;
        return m_NumberOfTrackedImages;
    }

    public void ImageManagerOnTrackedImagesChanged(ArTrackedImagesChangedEventArgs obj)
    {
        foreach (var image in obj.Added)
        {
            var guid = image.ReferenceImage.Guid;
            if (guid == s_FirstImageGUID)
            {
                // Spawned at the marker's pose but not parented to it, so later movement arrives
                // only through Follow.
                m_SpawnedOne = Instantiate(m_OneTemplate!, image.Transform.Position, image.Transform.Rotation);
                m_OneNumberManager = m_SpawnedOne.GetComponent<NumberManager>();
            }
            else if (guid == s_SecondImageGUID)
            {
                m_SpawnedTwo = Instantiate(m_TwoTemplate!, image.Transform.Position, image.Transform.Rotation);
                m_TwoNumberManager = m_SpawnedTwo.GetComponent<NumberManager>();
            }
        }
        foreach (var image in obj.Updated)
        {
            var guid = image.ReferenceImage.Guid;
            bool tracking = image.TrackingState == TrackingState.Tracking;
            if (guid == s_FirstImageGUID) Follow(image, tracking, m_OneNumberManager, m_SpawnedOne);
            else if (guid == s_SecondImageGUID) Follow(image, tracking, m_TwoNumberManager, m_SpawnedTwo);
        }
        foreach (var image in obj.Removed)
        {
            var guid = image.ReferenceImage.Guid;
            // The field keeps its reference after this, which is why DistanceManager tests
            // IsDestroyed before using the object.
            if (guid == s_FirstImageGUID) Destroy(m_SpawnedOne);
            else if (guid == s_SecondImageGUID) Destroy(m_SpawnedTwo);
        }
    }

    private static void Follow(ArTrackedImage image, bool tracking, NumberManager? numbers, SceneObject? spawned)
    {
        numbers?.Enable3DNumber(tracking);
        // When tracking is lost the object stays active at its last tracked pose; only its number
        // is switched. Without a NumberManager it still follows.
        if (tracking) spawned?.Transform.SetPositionAndRotation(image.Transform.Position, image.Transform.Rotation);
    }
}
