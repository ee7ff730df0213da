namespace ArViewer.Runtime;

public enum AlphaMode { Opaque, Mask, Blend }

/// <summary>
/// How a surface is drawn: a shader, a base colour, a main texture and alpha settings. The
/// chroma-key shader reads <see cref="KeyColor"/> and <see cref="KeyThreshold"/>. Any thread may
/// build one; the renderer reads it on the main thread.
/// </summary>
public sealed class Material : Asset
{
    public Material(Shader shader)
    {
        Shader = shader;
    }

    /// <summary>A copy of another material (its texture is shared, not copied).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        AlphaMode = source.AlphaMode;
        AlphaCutoff = source.AlphaCutoff;
        DoubleSided = source.DoubleSided;
        KeyColor = source.KeyColor;
        KeyThreshold = source.KeyThreshold;
        Name = source.Name;
    }

    public Shader Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    public AlphaMode AlphaMode { get; set; } = AlphaMode.Opaque;

    public float AlphaCutoff { get; set; } = 0.5f;

    public bool DoubleSided { get; set; }

    public Color KeyColor { get; set; } = new(0, 1, 0);

    /// <summary>How far (0..1, in colour distance) a pixel may be from the key colour and still vanish.</summary>
    public float KeyThreshold { get; set; } = 0.4f;

    protected internal override IEnumerable<Asset> Dependencies => MainTexture == null ? [] : [MainTexture];
}
