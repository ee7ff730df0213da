using ArViewer.App.Shell;
using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>
/// A small scene that shows the platform at work: a camera, a directional and a point light, a lit
/// and textured cube that slowly turns, and a title and a button in the overlay. The window tests
/// look for each of them on screen.
/// </summary>
public static class PlatformDemoScene
{
    public const string Name = "platform-demo";
    public static string Title => AppTexts.Demos.PlatformTitle;
    public static string ButtonText => AppTexts.Demos.PlatformStart;

    public static readonly Color Background = new(0.10f, 0.12f, 0.18f);
    public static readonly Color CubeColor = new(1f, 0.55f, 0.12f);
    public static readonly Color ButtonColor = new(0.05f, 0.55f, 0.62f);

    /// <summary>Where the title lies on a screen of the canvas's reference size (540 × 960), top-left origin.</summary>
    public static readonly Rect TitleRect = new(20, 48, 500, 56);

    /// <summary>Where the button lies on a screen of the reference size, top-left origin.</summary>
    public static readonly Rect ButtonRect = new(150, 810, 240, 64);

    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0.4f, 4.2f);
        camera.Transform.LookAt(Vector3.Zero);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.BackgroundColor = Background;

        var sun = new SceneObject("Sun");
        sun.Transform.Position = new Vector3(2, 4, 3);
        sun.Transform.LookAt(Vector3.Zero);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Intensity = 0.9f;

        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(-1.6f, 1.2f, 1.4f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Color = new Color(1f, 0.85f, 0.7f);
        lampLight.Intensity = 1.2f;
        lampLight.Range = 6;

        var cube = new SceneObject("Cube");
        cube.Transform.LocalEulerAngles = new Vector3(20, 35, 0);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = CubeMesh(1f);
        renderer.Material = new Material(Shader.Standard) { Name = "Cube", Color = CubeColor, MainTexture = CheckerTexture(64, 8) };
        var spinner = cube.AddComponent<Spinner>();
        spinner.degreesPerSecond = 20;

        BuildOverlay();
    }

    /// <summary>A canvas with the title across the top and the button near the bottom, anchored so they follow the window.</summary>
    private static void BuildOverlay()
    {
        var canvasObject = SceneObject.CreateUI("Canvas", null);
        canvasObject.Layer = Layers.UI;
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<BackToMenu>();

        var title = SceneObject.CreateUI("Title", canvasObject);
        Anchor(title.UiTransform!, new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -104), new Vector2(-20, -48));
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = Title;
        titleLabel.FontSize = 40;
        titleLabel.Color = Color.White;
        titleLabel.Alignment = TextAnchor.MiddleCenter;

        var button = SceneObject.CreateUI("Button", canvasObject);
        Anchor(button.UiTransform!, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-120, 86), new Vector2(120, 150));
        button.AddComponent<Image>().Color = ButtonColor;
        var clicks = button.AddComponent<ClickCounter>();
        button.AddComponent<Button>().OnClick.Wire(clicks, c => c.Count());

        SceneUi.Caption(button, ButtonText, 26);
    }

    private static void Anchor(UiTransform r, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
    }

    /// <summary>A cube of edge <paramref name="size"/> about its centre: four vertices per face, outward normals, a full texture per face.</summary>
    public static Mesh CubeMesh(float size)
    {
        float h = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var positions = new List<Vector3>();
        var faceNormals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var n in normals)
        {
            // Two axes across the face, chosen so that (right × up) = n and triangles wind counter-clockwise from outside.
            var up = MathF.Abs(n.Y) > 0.5f ? -Vector3.UnitZ * MathF.Sign(n.Y) : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            int start = positions.Count;
            positions.Add((n - right + up) * h); uv.Add(new Vector2(0, 0));
            positions.Add((n - right - up) * h); uv.Add(new Vector2(0, 1));
            positions.Add((n + right - up) * h); uv.Add(new Vector2(1, 1));
            positions.Add((n + right + up) * h); uv.Add(new Vector2(1, 0));
            for (int i = 0; i < 4; i++) faceNormals.Add(n);
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return new Mesh { Name = "Cube", Vertices = [.. positions], Normals = [.. faceNormals], Uv = [.. uv], Triangles = [.. triangles] };
    }

    /// <summary>A light checkerboard to show that the texture is sampled and multiplied by the colour.</summary>
    public static Texture2D CheckerTexture(int size, int cells)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool light = (x * cells / size + y * cells / size) % 2 == 0;
                byte v = light ? (byte)255 : (byte)170;
                int p = (y * size + x) * 4;
                rgba[p] = v; rgba[p + 1] = v; rgba[p + 2] = v; rgba[p + 3] = 255;
            }
        return new Texture2D(size, size, rgba) { Name = "Checker" };
    }
}

/// <summary>Turns its object about the world's up axis.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 20;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.DeltaTime, Space.World);
}

/// <summary>Counts the demo button's clicks and logs each.</summary>
public sealed class ClickCounter : Component
{
    public int clicks;

    public void Count()
    {
        clicks++;
        Log.Info($"{PlatformDemoScene.Name}: button pressed ({clicks})");
    }
}
