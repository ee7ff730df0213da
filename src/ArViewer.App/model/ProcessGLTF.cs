using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App.Model;

/// <summary>
/// A stand-alone harness for scene extras: logs a sample extras record at start, and builds the
/// video planes of a fixed file, "Cuber.gltf" in the app data folder. Its records put video and
/// audio addresses under "videoURL" and "audioURL". Main thread.
/// </summary>
public sealed class ProcessGLTF : Component
{
    public GLTFData? data;

    protected override void Start() => CreateTestJSon();

    /// <summary>Builds the sample record and logs it as indented JSON.</summary>
    public void CreateTestJSon()
    {
        string media = ServiceAddress.Base + "/media/";
        var sample = new GLTFData
        {
            videoData =
            [
                new VideoData { gameObjectName = "Video1_Plane", videoURL = media + "demo-video.mp4" },
                new VideoData { gameObjectName = "Video2_Plane", videoURL = media + "demo-video.mp4?second" },
            ],
            audioData = [new AudioData { audioURL = media + "demo-tone.mp3" }],
            uRLData = [new URLData { gameObjectName = "Video2_Plane", linkURL = ServiceAddress.Base + "/login" }],
            chromaVideoData = [new ChromaVideoData { gameObjectName = "Video1_Plane", videoURL = media + "demo-chroma.mp4" }],
        };
        Log.Info(Json.ToJson(sample, indented: true));
    }

    /// <summary>Reads "Cuber.gltf" from the app data folder and builds its video planes below <paramref name="parent"/>.</summary>
    public void LoadData(SceneObject parent)
    {
        string text = TextFile.ReadAllText(Path.Combine(AppPaths.DataPath, "Cuber.gltf"));
        data = Json.FromJsonRequired<GLTFData>(text);
        if (data.videoData != null) LoadVideo(parent);
    }

    public void LoadVideo(SceneObject parent)
    {
        foreach (var entry in data!.videoData!)
        {
            var obj = ModelLookup.FirstMeshObject(parent, entry.gameObjectName);
            var material = new Material(Shader.Find("Standard")!);
            material.MainTexture = new RenderTexture(1920, 1080);
            if (obj == null) throw new InvalidOperationException($"no active mesh object named '{entry.gameObjectName}' for a video");
            obj.GetComponent<MeshRenderer>()!.Material = material;
            var player = obj.AddComponent<VideoPlayer>();
            player.Url = entry.videoURL;
            player.IsLooping = true;
        }
    }

    /// <summary>The shape of an importer's finish notification: builds the video planes; the clips are not used.</summary>
    public void onFinished(SceneObject loaded, IReadOnlyList<GltfAnimationClip>? clips) => LoadData(loaded);

    /// <summary>The shape of an importer's progress notification; does nothing.</summary>
    public void onProgress(float progress) { }

    // The harness's own records: addresses of videos and audio sit under other keys than the loader reads.

    public sealed class GLTFData
    {
        public List<VideoData>? videoData;
        public List<AudioData>? audioData;
        public List<URLData>? uRLData;
        public List<ChromaVideoData>? chromaVideoData;
    }

    public sealed class VideoData
    {
        public string? gameObjectName;
        public string? videoURL;
    }

    public sealed class ChromaVideoData
    {
        public string? gameObjectName;
        public string? videoURL;
    }

    public sealed class AudioData
    {
        public string? audioURL;
    }

    public sealed class URLData
    {
        public string? gameObjectName;
        public string? linkURL;
    }
}
