using ArViewer.Runtime;

namespace ArViewer.App.Markers;

/// <summary>One listed marker picture of the <see cref="DynamicLibrary"/>.</summary>
[Serializable]
public sealed class ImageData
{
    public Texture2D? m_Texture;
    public string m_Name = "";
    public string gltf_Name = "";
    public float m_Width;
    public PictureAdding? jobState;

    /// <summary>The marker picture, decoded.</summary>
    public Texture2D? texture { get => m_Texture; set => m_Texture = value; }

    /// <summary>The reference-image name the AR layer reports the marker under.</summary>
    public string name { get => m_Name; set => m_Name = value; }

    /// <summary>The model path that belongs to the marker.</summary>
    public string gltfName { get => gltf_Name; set => gltf_Name = value; }

    /// <summary>Printed width in centimetres.</summary>
    public float width { get => m_Width; set => m_Width = value; }
}
