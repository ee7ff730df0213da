namespace ArViewer.App.Model;

// The scene extras: top-level keys of a project's glTF file, read by exact field name.
// Absent keys stay empty (0, null); no record sets defaults of its own.

public sealed class GLTFData
{
    public Extensions? extensions;
    public List<VideoData>? videoData;
    public List<AudioData>? audioData;
    public List<URLData>? uRLData;
    public List<ChromaVideoData>? chromaVideoData;
}

public sealed class Extensions
{
    public KHR_lights_punctual? KHR_lights_punctual;
}

public sealed class KHR_lights_punctual
{
    public List<Lights>? lights;
}

public sealed class Lights
{
    public string? name;
    public List<float>? color;
    public float intensity;
    public string? type;
    public float range;
    public Spot? spot;
}

public sealed class Spot
{
    public float innerConeAngle;
    public float outerConeAngle;
}

public sealed class VideoData
{
    public string? gameObjectName;
    public string? linkURL;
}

public sealed class ChromaVideoData
{
    public string? gameObjectName;
    public string? linkURL;
}

public sealed class AudioData
{
    public string? linkURL;
}

public sealed class URLData
{
    public string? gameObjectName;
    public string? linkURL;
}
