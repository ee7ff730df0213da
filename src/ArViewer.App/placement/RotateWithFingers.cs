using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.App.Placement;

/// <summary>Turns its object about the world up axis with a two-finger twist, the way the fingers turn. Main thread, frame step.</summary>
public sealed class RotateWithFingers : Component
{
    public float turnAngle;
    public float turnAngleDelta;
    public float minTurnAngle;
    public float pinchTurnRatio = 1.5707964f;

    protected override void Update()
    {
        if (Input.TouchCount != 2) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved)
        {
            turnAngle = Angle(t0.Position, t1.Position);
            float advanced = Angle(t0.Position + t0.DeltaPosition, t1.Position + t1.DeltaPosition);
            // From the line's direction to the advanced one: a twist anticlockwise on screen turns
            // the object anticlockwise seen from above (positive about up in this runtime).
            turnAngleDelta = DeltaAngle(turnAngle, advanced);
            if (MathF.Abs(turnAngleDelta) > minTurnAngle) turnAngleDelta *= pinchTurnRatio;
            else turnAngle = turnAngleDelta = 0;
        }
        Transform.Rotate(Vector3.UnitY, turnAngleDelta, Space.World);
    }

    /// <summary>Counter-clockwise direction of <paramref name="pos2"/> − <paramref name="pos1"/> from the screen's X axis, in [0, 360).</summary>
    public static float Angle(Vector2 pos1, Vector2 pos2)
    {
        var v = pos2 - pos1;
        float length = v.Length();
        if (length < 1e-15f) return 0;
        float angle = MathF.Acos(Math.Clamp(v.X / length, -1f, 1f)) * 57.29578f;
        return v.Y < 0 ? 360f - angle : angle;
    }

    /// <summary>The shortest signed turn from <paramref name="from"/> to <paramref name="to"/>, in −180..180 degrees.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
