namespace ArViewer.Runtime;

/// <summary>
/// A shader by name. The renderer knows "Standard" (lit by the scene's lights), "Unlit/Texture"
/// (texture times colour, no lighting) and "Unlit/ChromaKey" (unlit, with pixels near the key
/// colour made transparent). Unknown names give null from <see cref="Find"/>. glTF materials draw
/// with "glTF/PBR" (metallic-roughness, lit in linear light by the lights and the environment, then
/// exposed, tone-mapped and encoded for the screen) or "glTF/Unlit" (the linear base colour encoded
/// as it is); the app's own surfaces keep the display-space shaders above, so the room that stands
/// for the camera picture looks as it always did.
/// </summary>
public sealed class Shader
{
    public const string StandardName = "Standard";
    public const string UnlitName = "Unlit/Texture";
    public const string ChromaKeyName = "Unlit/ChromaKey";
    public const string PbrName = "glTF/PBR";
    public const string GltfUnlitName = "glTF/Unlit";

    private static readonly Dictionary<string, Shader> Known = new()
    {
        [StandardName] = new(StandardName, lit: true),
        [UnlitName] = new(UnlitName, lit: false),
        [ChromaKeyName] = new(ChromaKeyName, lit: false),
        [PbrName] = new(PbrName, lit: true),
        [GltfUnlitName] = new(GltfUnlitName, lit: false),
    };

    private Shader(string name, bool lit)
    {
        Name = name;
        IsLit = lit;
    }

    public string Name { get; }

    public bool IsLit { get; }

    public static Shader? Find(string name) => Known.GetValueOrDefault(name);

    public static Shader Standard => Known[StandardName];

    public static Shader Pbr => Known[PbrName];

    public static Shader GltfUnlit => Known[GltfUnlitName];

    public override string ToString() => $"Shader({Name})";
}
