namespace ArViewer.ProjectService.Gltf;

/// <summary>The app's own top-level glTF keys beside the punctual lights: video, chroma video, audio, links.</summary>
internal sealed class SceneExtras
{
    public List<(string GameObjectName, string LinkUrl)> Videos { get; } = [];
    public List<(string GameObjectName, string LinkUrl)> ChromaVideos { get; } = [];
    public List<string> Audio { get; } = [];
    public List<(string GameObjectName, string LinkUrl)> Links { get; } = [];
}
