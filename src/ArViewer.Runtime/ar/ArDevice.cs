using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>A picture to print: its texture and printed width in metres.</summary>
public readonly record struct PrintablePicture(Texture2D Texture, float WidthMetres, string Name = "printed marker");

/// <summary>
/// The virtual phone, on the AR camera's object: keys and the mouse move and turn it (walls and
/// furniture stop it), R puts it
/// back, M prints the open marker onto the table, F1 shows the controls. Main thread; reads input
/// in its frame step and draws its status line and help in the immediate-mode pass.
/// </summary>
public sealed partial class ArDevice : Component
{
    [NotCopied] private float _yaw;
    [NotCopied] private float _pitch;
    [NotCopied] private Pose? _startPose;

    /// <summary>The keys the device itself reads (walking, looking, reset, print, help); nothing else may claim them.</summary>
    public static IReadOnlyList<Key> DeviceKeys { get; } =
    [
        Key.W, Key.A, Key.S, Key.D, Key.Q, Key.E, Key.LeftShift, Key.RightShift,
        Key.Left, Key.Right, Key.Up, Key.Down, Key.R, Key.M, Key.F1, Key.F2,
    ];

    /// <summary>Walking speed in metres a second (Shift: three times as fast).</summary>
    public float MoveSpeed { get; set; } = 1.2f;

    /// <summary>How close (metres) the device comes to a wall or furniture; walls and furniture stop it.</summary>
    public float CollisionRadius { get; set; } = 0.1f;

    /// <summary>Turning speed of the arrow keys in degrees a second.</summary>
    public float TurnSpeed { get; set; } = 75f;

    /// <summary>Degrees of turn per pixel of right-drag.</summary>
    public float DragSensitivity { get; set; } = 0.25f;

    /// <summary>Where R puts the device; its pose at start when not set.</summary>
    public Pose? StartPose { get => _startPose; set => _startPose = value; }

    /// <summary>
    /// Set while a recorded run plays back: the device's pose after each frame (by frame number).
    /// The device then follows it instead of walking by the keys, so the path is exactly the recorded one.
    /// </summary>
    public static Func<int, Pose?>? RecordedPath { get => EngineContext.Get<Recorded>().Path; set => EngineContext.Get<Recorded>().Path = value; }

    private sealed class Recorded
    {
        public Func<int, Pose?>? Path;
    }

    public bool ShowHelp { get; set; }

    public bool ShowStatus { get; set; } = true;

    /// <summary>The tracking diagnostics overlay (F2): feature points, planes, pictures, why tracking is limited.</summary>
    public bool ShowDiagnostics { get; set; }

    /// <summary>Gives the picture that M prints (the open marker project's); null: nothing to print.</summary>
    public Func<PrintablePicture?>? MarkerSource { get; set; }

    public ArRoomView? Room { get; set; }

    /// <summary>The picture M printed last.</summary>
    public RoomPicture? LastPrinted { get; private set; }

    public Pose Pose => new(Transform.Position, Transform.Rotation);

    public float FieldOfView => SceneObject.GetComponent<Camera>()?.FieldOfView ?? 60f;

    protected override void Start()
    {
        _startPose ??= Pose;
        ReadAngles();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F1)) (ShowHelp, ShowDiagnostics) = (!ShowHelp, false);
        if (Input.GetKeyDown(Key.F2)) (ShowDiagnostics, ShowHelp) = (!ShowDiagnostics, false);
        if (Input.GetKeyDown(Key.R)) ResetPose();
        if (Input.GetKeyDown(Key.M)) PrintMarker();
        if (RecordedPath?.Invoke(Time.FrameCount) is { } recorded)
        {
            Transform.SetPositionAndRotation(recorded.Position, recorded.Rotation);
            ReadAngles();
            return;
        }
        Turn();
        Move();
    }

    /// <summary>Back to the start pose.</summary>
    public void ResetPose()
    {
        var start = _startPose ?? Pose;
        Transform.SetPositionAndRotation(start.Position, start.Rotation);
        ReadAngles();
    }

    /// <summary>Puts the marker source's picture on the table in front of the device.</summary>
    public RoomPicture? PrintMarker()
    {
        if (MarkerSource?.Invoke() is not { } picture) { Log.Info("Print marker: no marker picture to print"); return null; }
        var room = Room ?? ArRoomView.Find();
        LastPrinted = room?.PrintMarker(picture.Texture, picture.WidthMetres, Pose, picture.Name);
        if (LastPrinted != null) Log.Info($"Printed marker '{picture.Name}' on the table ({picture.WidthMetres:0.###} m wide)");
        return LastPrinted;
    }

    private void Turn()
    {
        float dt = Time.DeltaTime;
        float yaw = 0, pitch = 0;
        if (Input.GetKey(Key.Left)) yaw += TurnSpeed * dt;
        if (Input.GetKey(Key.Right)) yaw -= TurnSpeed * dt;
        if (Input.GetKey(Key.Up)) pitch += TurnSpeed * dt;
        if (Input.GetKey(Key.Down)) pitch -= TurnSpeed * dt;
        if (Input.GetMouseButton((int)MouseButton.Right))
        {
            // Dragging moves the view with the pointer, as on a touch screen (screen y is up).
            yaw += Input.PointerDelta.X * DragSensitivity;
            pitch -= Input.PointerDelta.Y * DragSensitivity;
        }
        if (yaw == 0 && pitch == 0) return;
        _yaw += yaw;
        _pitch = Math.Clamp(_pitch + pitch, -85f, 85f);
        Transform.Rotation = Euler.ToQuaternion(new Vector3(_pitch, _yaw, 0));
    }

    private void Move()
    {
        var step = Vector3.Zero;
        var forward = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathF.PI / 180f));
        var right = new Vector3(-forward.Z, 0, forward.X);
        if (Input.GetKey(Key.W)) step += forward;
        if (Input.GetKey(Key.S)) step -= forward;
        if (Input.GetKey(Key.D)) step += right;
        if (Input.GetKey(Key.A)) step -= right;
        if (Input.GetKey(Key.E)) step += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) step -= Vector3.UnitY;
        if (step == Vector3.Zero) return;
        float speed = MoveSpeed * (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? 3f : 1f);
        var p = Transform.Position + Vector3.Normalize(step) * speed * Time.DeltaTime;
        p.Y = Math.Clamp(p.Y, 0.1f, 2.6f);
        var room = Room ?? ArRoomView.Find();
        Transform.Position = room == null ? p : RoomCollision.Slide(room.Room, room.Solids, Transform.Position, p, CollisionRadius);
    }

    private void ReadAngles()
    {
        var f = Transform.Forward;
        _pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
        _yaw = MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
    }
}
