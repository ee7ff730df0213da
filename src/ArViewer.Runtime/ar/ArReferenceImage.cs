using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// A picture that image tracking looks for: a name, an identity, its printed size when known and
/// its texture. Immutable; read on any thread.
/// </summary>
public sealed class ArReferenceImage
{
    private ImageDescriptor? _descriptor;

    public ArReferenceImage(string name, Guid guid, Texture2D? texture, Vector2? size, ImageDescriptor? descriptor = null)
    {
        Name = name;
        Guid = guid;
        Texture = texture;
        Size = size ?? Vector2.Zero;
        SpecifySize = size != null;
        _descriptor = descriptor;
    }

    public string Name { get; }

    public Guid Guid { get; }

    /// <summary>The identity of the texture the image came from (a fresh one per added picture).</summary>
    public Guid TextureGuid { get; } = Guid.NewGuid();

    public Texture2D? Texture { get; }

    /// <summary>Printed width and height in metres; zero when not given.</summary>
    public Vector2 Size { get; }

    public bool SpecifySize { get; }

    /// <summary>The picture's descriptor; computed from the texture on first use when none was given.</summary>
    public ImageDescriptor? Descriptor
    {
        get
        {
            if (_descriptor == null && Texture is { IsReadable: true, IsReleased: false } t) _descriptor = ImageDescriptor.Compute(t);
            return _descriptor;
        }
    }

    public override string ToString() => $"ReferenceImage({Name}, {Guid})";
}

/// <summary>A set of reference images, by index.</summary>
public interface IReferenceImageLibrary
{
    int Count { get; }

    ArReferenceImage this[int index] { get; }
}

/// <summary>
/// A library made before the run, in code: named pictures with fixed identities. Build it on the
/// main thread before handing it to a tracked-image manager.
/// </summary>
public sealed class ArImageLibrary : IReferenceImageLibrary
{
    private readonly List<ArReferenceImage> _images = new();

    public ArImageLibrary(string name = "Reference Images") => Name = name;

    public string Name { get; }

    public int Count => _images.Count;

    public ArReferenceImage this[int index] => _images[index];

    /// <summary>Adds a picture; <paramref name="widthInMetres"/> gives its printed size (height from the texture's aspect).</summary>
    public ArReferenceImage Add(string name, Texture2D texture, float? widthInMetres = null, Guid? guid = null)
    {
        Vector2? size = widthInMetres is { } w ? new Vector2(w, w * texture.Height / texture.Width) : null;
        var image = new ArReferenceImage(name, guid ?? Guid.NewGuid(), texture, size);
        _images.Add(image);
        return image;
    }

    public override string ToString() => $"ArImageLibrary({Name}, {Count} images)";
}
