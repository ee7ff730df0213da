using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// A test card for the renderer ("--scene renderer-check"): one small case per feature, laid out on
/// a fixed grid seen through a custom orthographic projection, so that each case's pixels are at a
/// known place (60 pixels per world unit on a 540 × 960 screen; world (0, 0) at the screen centre).
/// The window tests read the cases off a screenshot; a developer can look at it.
/// </summary>
internal static partial class RendererCheckScene
{
    public const string Name = "renderer-check";
    public const int Index = 900;
    public const float PixelsPerUnit = 60;

    public static readonly Color Room = new(0.3f, 0.3f, 0.3f);
    public static readonly Color ClearColor = new(0f, 0.2f, 0f);

    // Case centres in world units (quads are 1.6 across unless said otherwise).
    public static readonly Vector2 Blend = new(-3, 6), BlendOrder = new(-1, 6), Mask = new(1, 6), Chroma = new(3, 6);
    public static readonly Vector2 DoubleSided = new(-3, 4), BackFace = new(-1, 4), Mirrored = new(1, 4), Textured = new(3, 4);
    public static readonly Vector2 BigMesh = new(0, 2);
    public static readonly Vector2 Spot = new(-2, 0), PointLit = new(2, 0);
    public static readonly Vector2 Video = new(-3, -2), Behind = new(-1, -2);

    /// <summary>The per-frame red value written into the video case's render texture at frame <paramref name="frame"/>.</summary>
    public static byte VideoRed(int frame) => (byte)(frame * 3 % 256);

    /// <summary>A world point on the z = 0 plane as top-left pixel coordinates on a 540 × 960 screen.</summary>
    public static Vector2 ToPixel(Vector2 world) => new(270 + world.X * PixelsPerUnit, 480 - world.Y * PixelsPerUnit);

    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, 10);
        var cam = camera.AddComponent<Camera>();
        camera.AddComponent<ScreenReader>();
        cam.BackgroundColor = ClearColor;
        cam.BackgroundMask = Layers.ArBackgroundBit;
        cam.ProjectionMatrix = Matrix4x4.CreateOrthographic(9, 16, 0.1f, 100);

        // The "camera image": a wall in front of everything else, drawn first; the depth clear lets the rest show over it.
        var room = Quad("Room", new Vector3(0, 0, 5), Unlit(Room), new Vector2(9, 16));
        room.Layer = Layers.ArBackground;

        // Blending over an opaque quad, and two blended quads listed near-first that must still draw far-first.
        Quad("Blend Base", At(Blend, 0), Unlit(Color.Red));
        Quad("Blend Over", At(Blend, 0.5f), Unlit(new Color(0, 0, 1, 0.5f), AlphaMode.Blend));
        Quad("Order Near", At(BlendOrder, 1f), Unlit(new Color(0, 1, 0, 0.5f), AlphaMode.Blend));
        Quad("Order Far", At(BlendOrder, 0.5f), Unlit(new Color(0, 0, 1, 0.5f), AlphaMode.Blend));

        // Cut-out: left half transparent. Chroma key: left half the key colour.
        Quad("Mask", At(Mask, 0), Unlit(new Color(1, 1, 0), AlphaMode.Mask, HalvesTexture(new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 255))));
        var chroma = new Material(Runtime.Shader.Find(Runtime.Shader.ChromaKeyName)!) { MainTexture = HalvesTexture(new Color32(0, 255, 0), new Color32(255, 0, 255)), KeyColor = new Color(0, 1, 0), KeyThreshold = 0.3f };
        Quad("Chroma", At(Chroma, 0), chroma);

        // Facing away: double-sided shows, single-sided is culled; a mirrored quad still shows.
        var doubleSided = Unlit(Color.Green);
        doubleSided.DoubleSided = true;
        Quad("Double Sided", At(DoubleSided, 0), doubleSided).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Quad("Back Face", At(BackFace, 0), Unlit(Color.Red)).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Quad("Mirrored", At(Mirrored, 0), Unlit(new Color(0, 1, 1))).Transform.LocalScale = new Vector3(-1, 1, 1);

        // Texture orientation: quadrants red, green / blue, white from the top left.
        Quad("Textured", At(Textured, 0), Unlit(Color.White, AlphaMode.Opaque, QuadrantTexture()));

        // More vertices than 16-bit indices reach, with vertex colours: red on the left, blue on the right.
        var big = new SceneObject("Big Mesh");
        big.Transform.Position = At(BigMesh, 0);
        var bigRenderer = big.AddComponent<MeshRenderer>();
        bigRenderer.Mesh = Grid(8.4f, 1.6f, 320, 300);
        bigRenderer.Material = Unlit(Color.White);

        // Lit cases: a spot light's cone on a white quad, and a point light's short range on another.
        Quad("Spot Quad", At(Spot, 0), new Material(Runtime.Shader.Standard), new Vector2(3.6f, 1.8f));
        var spot = new SceneObject("Spot Light");
        spot.Transform.Position = At(Spot, 3);
        spot.Transform.LookAt(At(Spot, 0));
        var spotLight = spot.AddComponent<Light>();
        spotLight.Type = LightType.Spot;
        spotLight.SpotAngle = 30;
        spotLight.Range = 30;
        Quad("Point Quad", At(PointLit, 0), new Material(Runtime.Shader.Standard), new Vector2(3.6f, 1.8f));
        var point = new SceneObject("Point Light");
        point.Transform.Position = At(PointLit + new Vector2(1.4f, 0), 0.4f);
        var pointLight = point.AddComponent<Light>();
        pointLight.Type = LightType.Point;
        pointLight.Range = 1.2f;

        // A render texture rewritten every frame, as video frames are.
        var video = new RenderTexture(4, 4) { Name = "Video" };
        Quad("Video", At(Video, 0), Unlit(Color.White, AlphaMode.Opaque, video)).AddComponent<FrameWriter>().target = video;

        AddGpuOnlyCase();

        // Behind the room in depth, yet drawn over it.
        Quad("Behind Room", At(Behind, -3), Unlit(new Color(1, 0.5f, 0)));

        // The overlay cases are an engine system (it draws commands no UI component makes); added once per engine.
        if (Engine.Current.GetSystem<OverlayCases>() == null) Engine.Current.AddSystem(new OverlayCases());
    }

    private static Vector3 At(Vector2 xy, float z) => new(xy.X, xy.Y, z);

    private static Material Unlit(Color color, AlphaMode mode = AlphaMode.Opaque, Texture? texture = null) =>
        new(Runtime.Shader.Find(Runtime.Shader.UnlitName)!) { Color = color, AlphaMode = mode, MainTexture = texture };

    private static SceneObject Quad(string name, Vector3 position, Material material, Vector2? size = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        var s = size ?? new Vector2(1.6f, 1.6f);
        r.Mesh = Grid(s.X, s.Y, 1, 1);
        r.Material = material;
        return o;
    }
}
