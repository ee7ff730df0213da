using ArViewer.ProjectService.Gltf;
using SharpGLTF.Schema2;

namespace ArViewer.ProjectService.Demo.Models;

/// <summary>The addresses a demo model may name, filled with the running service's base address.</summary>
internal sealed record ModelContext(string BaseAddress, string Code)
{
    public string Video => BaseAddress + "/media/" + DemoContent.VideoFile;
    public string ChromaVideo => BaseAddress + "/media/" + DemoContent.ChromaVideoFile;
    public string Audio => BaseAddress + "/media/" + DemoContent.AudioFile;
    public string WebPage => DemoContent.WebArAddress(BaseAddress, Code);
}

internal sealed record BuiltModel(ModelRoot Model, SceneExtras Extras);
