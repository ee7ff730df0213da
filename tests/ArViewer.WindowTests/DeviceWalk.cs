using System.Numerics;
using System.Text.Json.Nodes;

namespace ArViewer.WindowTests;

/// <summary>
/// Builds an input script that walks the simulated device with its keys, as a user would: turn
/// towards where to go, walk there, turn to look at a point. It follows the device's own
/// arithmetic (75 degrees a second, 3.6 metres a second walking fast with Shift, a fixed 1/60 s frame) to know where the
/// device ends up. Frames count from 1.
/// </summary>
internal sealed class DeviceWalk
{
    private const float Dt = 1f / 60, TurnStep = 75f * Dt, WalkStep = 3 * 1.2f * Dt;

    private readonly JsonArray _steps = new();
    private Vector3 _position;
    private float _yaw, _pitch;

    public DeviceWalk(Vector3 start, float pitch, float yaw, int firstFrame = 10)
    {
        _position = start;
        _pitch = pitch;
        _yaw = yaw;
        Frame = firstFrame;
    }

    /// <summary>The next free frame.</summary>
    public int Frame { get; private set; }

    public string Json => _steps.ToJsonString();

    public DeviceWalk WalkTo(Vector3 to)
    {
        var d = to - _position;
        TurnTo(Yaw(d), _pitch);
        int frames = (int)MathF.Round(new Vector2(d.X, d.Z).Length() / WalkStep);
        Hold("W", frames, fast: true);
        _position += new Vector3(d.X, 0, d.Z);
        int up = (int)MathF.Round(MathF.Abs(d.Y) / WalkStep);
        Hold(d.Y > 0 ? "E" : "Q", up, fast: true);
        _position.Y = to.Y;
        return this;
    }

    public DeviceWalk LookAt(Vector3 target)
    {
        var d = target - _position;
        TurnTo(Yaw(d), MathF.Asin(d.Y / d.Length()) * 180 / MathF.PI);
        return this;
    }

    public DeviceWalk Wait(int frames)
    {
        Frame += frames;
        return this;
    }

    public DeviceWalk Screenshot(string path)
    {
        _steps.Add(new JsonObject { ["frame"] = Frame, ["screenshot"] = path });
        Frame++;
        return this;
    }

    /// <summary>A key pressed for one frame.</summary>
    public DeviceWalk Press(string key)
    {
        _steps.Add(new JsonObject { ["frame"] = Frame, ["key"] = key });
        Frame += 3;
        return this;
    }

    /// <summary>A tap at a window point (pixels from the top left).</summary>
    public DeviceWalk Tap(float x, float y)
    {
        _steps.Add(new JsonObject { ["frame"] = Frame, ["finger"] = new JsonArray(x, y) });
        _steps.Add(new JsonObject { ["frame"] = Frame + 2, ["up"] = true });
        Frame += 4;
        return this;
    }

    private void TurnTo(float yaw, float pitch)
    {
        float dy = ((yaw - _yaw) % 360 + 540) % 360 - 180;
        int yawFrames = (int)MathF.Round(MathF.Abs(dy) / TurnStep);
        Hold(dy > 0 ? "Left" : "Right", yawFrames);
        _yaw += MathF.Sign(dy) * yawFrames * TurnStep;
        float dp = pitch - _pitch;
        int pitchFrames = (int)MathF.Round(MathF.Abs(dp) / TurnStep);
        Hold(dp > 0 ? "Up" : "Down", pitchFrames);
        _pitch += MathF.Sign(dp) * pitchFrames * TurnStep;
    }

    private void Hold(string key, int frames, bool fast = false)
    {
        for (int i = 0; i < frames; i++)
        {
            _steps.Add(new JsonObject { ["frame"] = Frame + i, ["key"] = key });
            if (fast) _steps.Add(new JsonObject { ["frame"] = Frame + i, ["key"] = "LeftShift" });
        }
        Frame += frames;
    }

    private static float Yaw(Vector3 d) => MathF.Atan2(-d.X, -d.Z) * 180 / MathF.PI;
}
