using System.Numerics;
using ArViewer.App;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// Physically based models standing in the AR room ("--scene room-probe-check", the room of
/// --room): a mirror-like sphere (metallic 1, roughness 0.02) above a white rough one, both white,
/// seen head on by a camera that shows the room behind them as the AR camera does. The room
/// lights them through its environment probe. The Right key carries the pair and the camera
/// <see cref="Step"/> along +X (the pair stays where it was on the screen); the L key puts the
/// room's lights out, leaving it its ambient light. "room-probe-moving" is
/// the same with the pair hopping sideways every <see cref="HopFrames"/> frames, so the probe is
/// drawn again and again.
/// </summary>
internal static class RoomProbeCheckScene
{
    public const string Name = "room-probe-check", MovingName = "room-probe-moving";
    public const int Index = 904, MovingIndex = 905;
    public const int HopFrames = 60;

    public const float Radius = 0.2f, FieldOfView = 50, Step = 0.6f;
    public static readonly Vector3 Chrome = new(0, 0.9f, 0), Rough = new(0, 0.35f, 0);
    public static readonly Vector3 Eye = new(0, 0.62f, 1.8f);

    public static void Build() => Build(moving: false);

    public static void BuildMoving() => Build(moving: true);

    private static void Build(bool moving)
    {
        ArRoomBuilder.Build(SceneSettings.CreateRoom());
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = Eye;
        camera.Transform.LookAt(new Vector3(0, Eye.Y, 0));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClipPlane = 0.05f;
        cam.BackgroundMask = Layers.ArBackgroundBit;
        cam.CullingMask = ~0;

        var pair = new SceneObject("Models");
        var sphere = PbrCheckScene.SphereMesh(48, 24);
        Place(pair, "Chrome", sphere, Chrome, new Material(Runtime.Shader.Pbr) { Name = "chrome", Metallic = 1, Roughness = 0.02f });
        Place(pair, "Rough", sphere, Rough, new Material(Runtime.Shader.Pbr) { Name = "rough white", Metallic = 0, Roughness = 1 });
        if (moving) pair.AddComponent<Hop>();
        else pair.AddComponent<Carry>().Camera = camera.Transform;
    }

    /// <summary>Where a world point falls on a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static Vector2 Pixel(Vector3 world, int width, int height)
    {
        var d = world - Eye;
        float t = MathF.Tan(FieldOfView * MathF.PI / 360), depth = -d.Z;
        float x = d.X / depth / (t * width / height), y = d.Y / depth / t;
        return new Vector2((x + 1) * width / 2, (1 - y) * height / 2);
    }

    private static void Place(SceneObject parent, string name, Mesh mesh, Vector3 at, Material material)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(Radius);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    private sealed class Carry : Component
    {
        public Transform? Camera { get; set; }

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.L))
                foreach (var light in FindObjectsOfType<Light>())
                    if (light.SceneObject.Layer == Layers.ArBackground) light.Intensity = 0;
            if (!Input.GetKeyDown(Key.Right)) return;
            Transform.Position += new Vector3(Step, 0, 0);
            if (Camera != null) Camera.Position += new Vector3(Step, 0, 0);
        }
    }

    private sealed class Hop : Component
    {
        protected override void Update() =>
            Transform.Position = new Vector3(Time.FrameCount / HopFrames % 2 == 0 ? -0.1f : 0.1f, 0, 0);
    }
}
