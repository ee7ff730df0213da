namespace ArViewer.Runtime;

/// <summary>
/// A shader by name. The renderer knows "Standard" (lit by the scene's lights), "Unlit/Texture"
/// (texture times colour, no lighting) and "Unlit/ChromaKey" (unlit, with pixels near the key
/// colour made transparent). Unknown names give null from <see cref="Find"/>.
/// </summary>
public sealed class Shader
{
    public const string StandardName = "Standard";
    public const string UnlitName = "Unlit/Texture";
    public const string ChromaKeyName = "Unlit/ChromaKey";

    private static readonly Dictionary<string, Shader> Known = new()
    {
        [StandardName] = new(StandardName, lit: true),
        [UnlitName] = new(UnlitName, lit: false),
        [ChromaKeyName] = new(ChromaKeyName, lit: false),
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

    public override string ToString() => $"Shader({Name})";
}
