using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.App.Markers;

/// <summary>How far the submission of the listed pictures has got.</summary>
public enum State
{
    NoImagesAdded = 0,
    AddImagesRequested = 1,
    AddingImages = 2,
    Done = 3,
    Error = 4,
}

/// <summary>One listed marker picture and the model that belongs to it.</summary>
public sealed class ImageData
{
    public Texture2D? texture;
    public string? name;
    public string? gltfName;
    public float width;
}

/// <summary>
/// The marker pictures of marker projects, listed once per name while the app runs. This is the
/// smallest form the scan paths need until the full library lands: it downloads and lists.
/// </summary>
public sealed class DynamicLibrary : Component
{
    public static DynamicLibrary? instance;

    public State m_State = State.NoImagesAdded;

    public List<ImageData> m_Images = new();

    public List<ImageData> images { get => m_Images; set => m_Images = value; }

    protected override void Start() => instance = this;

    /// <summary>Downloads the picture and lists it under <paramref name="picName"/> unless that name is listed.</summary>
    public async Task SetPics(string url, string picName, string gltfUrl, bool ready, float width)
    {
        if (LoadglTF.instance != null) LoadglTF.instance.Enabled = false;
        using var request = WebRequest.GetTexture(url);
        await request;
        if (request.Texture == null) return;
        if (!m_Images.Exists(i => i.name == picName))
            m_Images.Add(new ImageData { texture = request.Texture, name = picName, gltfName = gltfUrl, width = width });
        if (ready) m_State = State.AddImagesRequested;
    }
}
