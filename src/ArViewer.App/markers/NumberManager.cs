using ArViewer.Runtime;

namespace ArViewer.App.Markers;

/// <summary>
/// On a marker's object: shows or hides its number, and when enabled makes the number's aim
/// constraint look at the main camera, so the number always faces the device. Main thread.
/// </summary>
public sealed class NumberManager : Component
{
    public SceneObject? m_NumberObject;
    public AimConstraint? m_Constraint;

    public SceneObject? numberObject { get => m_NumberObject; set => m_NumberObject = value; }

    protected override void OnEnable()
    {
        var source = new ConstraintSource(Camera.Main?.Transform, 1f);
        m_Constraint = GetComponentInChildren<AimConstraint>(includeInactive: true)
            ?? throw new InvalidOperationException($"'{Name}' has no aim constraint for its number");
        m_Constraint.AddSource(source);
    }

    public void Enable3DNumber(bool enable) => m_NumberObject?.SetActive(enable);
}
