using ArViewer.App.Markers;
using ArViewer.App.Model;
using ArViewer.Runtime;
using ArViewer.Tests.Ar;
using ArViewer.Tests.Gltf;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;

namespace ArViewer.Tests.Markers;

/// <summary>
/// The marker library as the app wires it: on the AR origin beside the tracked-image manager
/// (with its empty runtime library), and the model loader listening to that manager. The session
/// starts when the world is built; <see cref="StartTracking"/> steps through its initialisation.
/// </summary>
internal sealed class MarkerWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string Folder = Directory.CreateTempSubdirectory("arviewer-markers-").FullName;
    public readonly ArRigParts Rig;
    public readonly DynamicLibrary Library;
    public readonly LoadglTF Loader;

    public MarkerWorld(string roomJson = ArTestScene.SmallRoom, Func<RoomPicture, Texture2D?>? pictures = null, bool libraryBesideManager = true)
    {
        AppPaths.Configure(Folder);
        Rig = ArRig.Create(ArRoom.FromJson(roomJson, "http://service"), pictures);
        Library = (libraryBesideManager ? Rig.Origin : new SceneObject("Library")).AddComponent<DynamicLibrary>();
        var loaderObject = new SceneObject("GLTF");
        new SceneObject("ARparent", loaderObject);
        Loader = loaderObject.AddComponent<LoadglTF>();
        Loader.m_TrackedImageManager = Rig.TrackedImageManager;
        Loader.type = ARType.Marker;
        Loader.unlit = new Material(Shader.Find(Shader.UnlitName)!) { Name = "unlit" };
        Loader.chroma = new Material(Shader.Find(Shader.ChromaKeyName)!) { Name = "chroma" };
        Library.loader = Loader;
        Host.Step();
    }

    public GrowingImageLibrary RuntimeLibrary => (GrowingImageLibrary)Rig.TrackedImageManager.ReferenceLibrary!;

    public IEnumerable<string> Log => Host.LogSink.Texts;

    public void StartTracking()
    {
        if (!Host.StepUntil(() => ArSession.State == ArSessionState.Tracking, 60)) throw new InvalidOperationException("the session never tracked");
    }

    /// <summary>Calls SetPics and steps frames until it has returned.</summary>
    public void SetPics(string url, string picName, string gltfUrl = "model.gltf", bool ready = false, float width = 21)
    {
        var task = Library.SetPics(url, picName, gltfUrl, ready, width);
        if (!Host.StepUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(15))) throw new TimeoutException("SetPics did not return");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps until the submission has settled in Done or Error.</summary>
    public void StepUntilSettled()
    {
        if (!Host.StepUntilReal(() => Library.m_State is State.Done or State.Error, TimeSpan.FromSeconds(15)))
            throw new TimeoutException($"the library stayed in {Library.m_State}");
    }

    /// <summary>A model file whose scene holds one quad node named <paramref name="node"/>; returns its path.</summary>
    public string WriteModel(string file, string node)
    {
        var model = ModelRoot.CreateModel();
        model.UseScene("Scene").CreateNode(node).Mesh = GltfFiles.Quad(model, node + "_mesh");
        var path = Path.Combine(Folder, file);
        File.WriteAllText(path, GltfFiles.ToJson(model).ToJsonString());
        return path;
    }

    public void Dispose()
    {
        NetLimits.Reset();
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
