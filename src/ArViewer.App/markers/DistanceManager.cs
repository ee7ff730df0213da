using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.App.Markers;

/// <summary>
/// Shows the sum object halfway between the two markers' objects while at least two images are
/// tracked and the markers lie at most <see cref="k_SumDistance"/> apart; hides it otherwise,
/// also while a marker's object does not exist. Main thread, each frame.
/// </summary>
public sealed class DistanceManager : Component
{
    public const float k_SumDistance = 0.3f;

    public ImageTrackingObjectManager? m_ImageTrackingObjectManager;
    public SceneObject? m_SumTemplate;
    public SceneObject? m_SpawnedSum;
    public SceneObject? m_OneObject;
    public SceneObject? m_TwoObject;
    public float m_Distance;
    public bool m_SumActive;

    public ImageTrackingObjectManager? imageTrackingObjectManager { get => m_ImageTrackingObjectManager; set => m_ImageTrackingObjectManager = value; }
    public SceneObject? sumTemplate { get => m_SumTemplate; set => m_SumTemplate = value; }

    protected override void Start()
    {
        m_SpawnedSum = Instantiate(m_SumTemplate!, Vector3.Zero, Quaternion.Identity);
        m_SpawnedSum.SetActive(false);
    }

    protected override void Update()
    {
        var markers = m_ImageTrackingObjectManager!;
        m_OneObject = markers.m_SpawnedOne;
        m_TwoObject = markers.m_SpawnedTwo;
        if (markers.NumberOfTrackedImages() >= 2 && m_OneObject is { IsDestroyed: false } one && m_TwoObject is { IsDestroyed: false } two)
        {
            var a = one.Transform.Position;
            var b = two.Transform.Position;
            m_Distance = Vector3.Distance(a, b);
            if (m_Distance <= k_SumDistance)
            {
                if (!m_SumActive)
                {
                    m_SpawnedSum!.SetActive(true);
                    m_SumActive = true;
                }
                m_SpawnedSum!.Transform.Position = (a + b) * 0.5f;
                return;
            }
        }
        m_SpawnedSum?.SetActive(false);
        m_SumActive = false;
    }
}
