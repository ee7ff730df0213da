using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// Reference cards of the physically based materials ("--scene pbr-check"), lit only by the
/// environment (give one with --environment), under the renderer card's fixed orthographic view
/// (60 pixels per world unit on 540 × 960, world (0, 0) at the centre, looking down −z): a white
/// furnace (white spheres, roughness 0…1, dielectric and metal), a matte sphere of base colour
/// 0.5 with no specular lobe, a white half-metal sphere, unlit glTF quads, and a grid of spheres like the well-known
/// metal-rough sample (white metals above, red dielectrics below, rougher to the right), spheres
/// bare and under a clear coat or a sheen, and an opaque and a transmissive white sphere before a green wall.
/// </summary>
internal static class PbrCheckScene
{
    public const string Name = "pbr-check";
    public const int Index = 902;

    public const int FurnaceCount = 6;
    public const float FurnaceRadius = 0.6f, MatteRadius = 1.1f, GridRadius = 0.7f;
    public const int GridColumns = 5;

    /// <summary>Centre of furnace sphere <paramref name="k"/> (roughness k / 5) of the dielectric or the metal row.</summary>
    public static Vector2 Furnace(int k, bool metal) => new(-3.5f + 1.4f * k, metal ? 5.2f : 6.6f);

    public static readonly Vector2 Matte = new(-2.2f, 2.8f), UnlitFactor = new(1.2f, 2.8f), UnlitTexture = new(3.2f, 2.8f);

    /// <summary>A white sphere half metal, half dielectric (roughness 0.5): white in a white furnace too.</summary>
    public static readonly Vector2 HalfMetal = new(-0.25f, 2.8f);

    public static readonly Vector3 UnlitColor = new(0.5f, 0.25f, 1f);
    public static readonly Color32 UnlitTexel = new(200, 100, 50);

    /// <summary>Centre of grid sphere <paramref name="k"/> (roughness k / 4) of the metal or the dielectric row.</summary>
    public static Vector2 Grid(int k, bool metal) => new(-3.2f + 1.6f * k, metal ? 0.4f : -1.2f);

    public static readonly Color GridDielectric = new(1f, 0.05f, 0.05f);

    /// <summary>
    /// Layers, a row under the grid: a rough red sphere bare and under a smooth clear coat, and a dark
    /// grey one bare and with a white sheen.
    /// </summary>
    public static readonly Vector2 Bare = new(-3.2f, -2.75f), Coated = new(-1.6f, -2.75f), Unsheened = new(0, -2.75f), Sheened = new(3.2f, -2.75f);
    public const float LayerRadius = 0.6f;
    public static readonly Color LayerRed = new(0.6f, 0.02f, 0.02f), LayerGrey = new(0.1f, 0.1f, 0.1f);

    /// <summary>An opaque and a fully transmissive white sphere before an unlit green wall.</summary>
    public static readonly Vector2 Opaque = new(-1.8f, -4.6f), Transmissive = new(1.8f, -4.6f);
    public const float TransmissionRadius = 1f;
    public static readonly Vector3 WallColor = new(0, 0.6f, 0);

    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, 10);
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = RendererCheckScene.ClearColor;
        cam.ProjectionMatrix = Matrix4x4.CreateOrthographic(9, 16, 0.1f, 100);

        var sphere = SphereMesh(48, 24);
        for (int k = 0; k < FurnaceCount; k++)
            foreach (bool metal in new[] { false, true })
                Place($"Furnace {(metal ? "metal" : "dielectric")} {k}", sphere, Furnace(k, metal), FurnaceRadius,
                    new Material(Runtime.Shader.Pbr) { Roughness = k / (float)(FurnaceCount - 1), Metallic = metal ? 1 : 0 });

        Place("Matte", sphere, Matte, MatteRadius,
            new Material(Runtime.Shader.Pbr) { Color = new Color(0.5f, 0.5f, 0.5f), Roughness = 1, Metallic = 0, SpecularFactor = 0 });

        Place("Half metal", sphere, HalfMetal, FurnaceRadius, new Material(Runtime.Shader.Pbr) { Roughness = 0.5f, Metallic = 0.5f });

        var quad = RendererCheckScene.Grid(1.2f, 1.2f, 1, 1);
        Place("Unlit Factor", quad, UnlitFactor, 1, new Material(Runtime.Shader.GltfUnlit) { Color = new Color(UnlitColor.X, UnlitColor.Y, UnlitColor.Z) });
        var texel = new Texture2D(2, 2);
        for (int i = 0; i < 4; i++) texel.SetPixel32(i % 2, i / 2, UnlitTexel);
        texel.Apply();
        Place("Unlit Texture", quad, UnlitTexture, 1, new Material(Runtime.Shader.GltfUnlit) { MainTexture = texel });

        for (int k = 0; k < GridColumns; k++)
        {
            float roughness = k / (float)(GridColumns - 1);
            Place($"Grid metal {k}", sphere, Grid(k, true), GridRadius, new Material(Runtime.Shader.Pbr) { Roughness = roughness, Metallic = 1 });
            Place($"Grid dielectric {k}", sphere, Grid(k, false), GridRadius,
                new Material(Runtime.Shader.Pbr) { Color = GridDielectric, Roughness = roughness, Metallic = 0 });
        }

        Place("Bare", sphere, Bare, LayerRadius, new Material(Runtime.Shader.Pbr) { Color = LayerRed, Roughness = 1, Metallic = 0 });
        Place("Coated", sphere, Coated, LayerRadius, new Material(Runtime.Shader.Pbr) { Color = LayerRed, Roughness = 1, Metallic = 0, Clearcoat = 1, ClearcoatRoughness = 0.02f });
        Place("Unsheened", sphere, Unsheened, LayerRadius, new Material(Runtime.Shader.Pbr) { Color = LayerGrey, Roughness = 1, Metallic = 0 });
        Place("Sheened", sphere, Sheened, LayerRadius,
            new Material(Runtime.Shader.Pbr) { Color = LayerGrey, Roughness = 1, Metallic = 0, SheenColor = Color.White, SheenRoughness = 0.5f });

        var wall = Place("Wall", RendererCheckScene.Grid(8, 3, 1, 1), (Opaque + Transmissive) / 2, 1, new Material(Runtime.Shader.GltfUnlit) { Color = new Color(WallColor.X, WallColor.Y, WallColor.Z) });
        wall.Transform.Position += new Vector3(0, 0, -3);
        Place("Opaque", sphere, Opaque, TransmissionRadius, new Material(Runtime.Shader.Pbr) { Roughness = 0.3f, Metallic = 0 });
        Place("Transmissive", sphere, Transmissive, TransmissionRadius, new Material(Runtime.Shader.Pbr) { Roughness = 0.3f, Metallic = 0, Transmission = 1 });
    }

    private static SceneObject Place(string name, Mesh mesh, Vector2 at, float scale, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>A unit sphere of <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole, outward normals.</summary>
    public static Mesh SphereMesh(int segments, int rings)
    {
        var positions = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int ring = 0; ring <= rings; ring++)
        {
            float theta = MathF.PI * ring / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2 * MathF.PI * s / segments;
                positions.Add(new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi)));
                uv.Add(new Vector2((float)s / segments, (float)ring / rings));
            }
        }
        var triangles = new List<int>();
        int row = segments + 1;
        for (int ring = 0; ring < rings; ring++)
            for (int s = 0; s < segments; s++)
            {
                int a = ring * row + s, b = a + 1, c = a + row, d = c + 1;
                // Counter-clockwise seen from outside.
                triangles.AddRange([a, c, b, b, c, d]);
            }
        return new Mesh { Name = $"Sphere {segments}x{rings}", Vertices = positions.ToArray(), Normals = positions.ToArray(), Uv = uv.ToArray(), Triangles = triangles.ToArray() };
    }
}
