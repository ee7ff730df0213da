using System.Collections;
using System.Numerics;
using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App.Model;

// The scene extras: read the loaded file's own keys and build lights, video planes, links and
// looping audio on the model. An error ends the build where it happens; what was built stays.
public sealed partial class LoadglTF
{
    // The latest load's text and extras, mapped on a worker while its import runs.
    private ExtrasText.Ahead? _extrasAhead;

    /// <summary>
    /// Takes the glTF text of <see cref="urll"/> (as its import read or downloaded it; a file not
    /// loaded through <see cref="Load"/> is read here) into <see cref="data"/> and builds its
    /// extras below <paramref name="parent"/>.
    /// </summary>
    public void LoadData(SceneObject parent)
    {
        Log.Info(urll ?? "");
        // A .glb keeps its JSON in the first chunk of the container; the extras are read from there.
        string path = urll ?? throw new InvalidOperationException("no file was loaded");
        var extras = ExtrasText.Take(_extrasAhead, path) ?? ExtrasText.Read(path);
        Log.Info(extras.Text);
        data = extras.Data;
        _videosPlaying = _videosHeld = 0;
        if (data.extensions != null) LoadLights(parent);
        if (data.videoData != null) LoadVideo(parent);
        if (data.uRLData != null) LoadURL(parent);
        if (data.audioData != null) StartRoutine(LoadAudio(parent));
        if (data.chromaVideoData != null) LoadChromaVideo(parent);
        if (_videosHeld > 0) Log.Info($"Video: {_videosHeld} more video planes of this model show a still picture; at most {MaxVideosPerModel} videos play at once");
        if (type == ARType.Surface) ARparent?.SetActive(false);
    }

    /// <summary>
    /// Lights each object named by an entry; where no object of that name exists, the nodes that
    /// name the entry through their own light reference (as exporters write lights) get it instead,
    /// keeping the orientation the file gives them. Extensions without lights build none.
    /// </summary>
    public void LoadLights(SceneObject parent)
    {
        var lights = data?.extensions?.KHR_lights_punctual?.lights;
        if (lights == null) return;
        var targets = ExtrasRules.LightTargetsOf(parent, lights);
        for (int i = 0; i < lights.Count; i++)
            foreach (var o in targets[i].Objects)
                if (o.GetComponent<Light>() == null) AddLight(o, lights[i], turnToOrigin: targets[i].Named);
    }

    private static void AddLight(SceneObject o, Lights entry, bool turnToOrigin)
    {
        var light = o.AddComponent<Light>();
        light.Intensity = entry.intensity;
        if (!ExtrasRules.HasColour(entry)) throw new InvalidOperationException($"light '{entry.name}' needs three colour values");
        var c = entry.color!;
        light.Color = new Color(c[0], c[1], c[2], 1);
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = 0.25f;
        if (entry.range != 0) light.Range = entry.range;
        switch (entry.type)
        {
            case "point":
                light.Type = LightType.Point;
                light.BounceIntensity = 0;
                break;
            case "directional":
                light.Type = LightType.Directional;
                if (turnToOrigin) o.Transform.LookAt(Vector3.Zero);
                break;
            case "spot":
                light.Type = LightType.Spot;
                // A spot entry without its cone takes glTF's default cone of a quarter turn.
                light.SpotAngle = SpotAngle(entry.spot ?? new Spot { outerConeAngle = MathF.PI / 4 });
                light.Intensity = entry.intensity * 7;
                light.BounceIntensity = 0;
                if (turnToOrigin) o.Transform.LookAt(Vector3.Zero);
                break;
        }
    }

    /// <summary>The full cone angle in degrees from the half-angle in radians, as 32-bit floats, division first.</summary>
    public static float SpotAngle(Spot spot)
    {
        float half = spot.outerConeAngle / 1.571f;
        return half * 180f;
    }

    public void LoadVideo(SceneObject parent)
    {
        foreach (var entry in data!.videoData!)
        {
            var obj = ExtrasRules.MediaObject(parent, entry.gameObjectName)
                ?? throw new InvalidOperationException($"no active mesh object named '{entry.gameObjectName}' for a video");
            var s = obj.Transform.LocalScale;
            obj.Transform.LocalScale = new Vector3(s.X, -s.Y, s.Z);
            var material = new Material(unlit ?? throw new InvalidOperationException("the unlit material is not set"));
            material.MainTexture = new RenderTexture(1920, 1080);
            obj.GetComponent<MeshRenderer>()!.Material = material;
            AddVideo(obj, material, entry.linkURL, log: true);
        }
    }

    public void LoadChromaVideo(SceneObject parent)
    {
        foreach (var entry in data!.chromaVideoData!)
        {
            var obj = ExtrasRules.MediaObject(parent, entry.gameObjectName);
            var material = new Material(chroma ?? throw new InvalidOperationException("the chroma material is not set"));
            material.MainTexture = new RenderTexture(1920, 1080);
            // The plane keeps its scale, so the render texture's bottom-first rows are turned upright here.
            material.MainTextureTransform *= Material.FlipV;
            if (obj == null) throw new InvalidOperationException($"no active mesh object named '{entry.gameObjectName}' for a chroma video");
            obj.GetComponent<MeshRenderer>()!.Material = material;
            AddVideo(obj, material, entry.linkURL, log: false);
        }
    }

    public void LoadURL(SceneObject parent)
    {
        foreach (var entry in data!.uRLData!)
        {
            SceneObject? target = null;
            foreach (var o in ModelLookup.MeshObjects(parent))
            {
                Log.Info(o.Name);
                if (string.Equals(o.Name, entry.gameObjectName, StringComparison.Ordinal)) { target = o; break; }
            }
            if (target == null) throw new InvalidOperationException($"no active mesh object named '{entry.gameObjectName}' for a link");
            target.AddComponent<BoxCollider>();
            target.AddComponent<URLClick>().url = entry.linkURL;
        }
    }

    /// <summary>Downloads the audio tracks one after another; each loops on its own source on the model's root.</summary>
    public IEnumerator LoadAudio(SceneObject parent)
    {
        for (int i = 0; data?.audioData != null && i < data.audioData.Count; i++)
        {
            var root = parent.Transform.GetChild(0).SceneObject;
            var source = root.AddComponent<AudioSource>();
            string? url = data.audioData[i].linkURL;
            if (MediaSource.Confine(url, ModelFolder, out var refusal) is not { } address)
            {
                Log.Error("Audio " + refusal);
                continue;
            }
            using var request = WebRequest.GetAudio(address);
            request.SendWebRequest();
            Log.Info(url ?? "");
            yield return new WaitUntil(() => request.IsDone);
            // Whatever the download gave is taken as the clip; bytes that are no MPEG audio give none.
            source.Clip = AudioClip.FromMp3(request.Data ?? [], streamed: true, is3D: true, name: url ?? "");
            source.Loop = true;
            source.Play();
        }
    }

    /// <summary>Videos that decode at once per model; each decoder is an ffmpeg process.</summary>
    public const int MaxVideosPerModel = 4;

    private int _videosPlaying, _videosHeld;

    /// <summary>The folder of the file being built; media files must lie inside it.</summary>
    private string? ModelFolder => urll == null || IsWebAddress(urll) ? null : Path.GetDirectoryName(Path.GetFullPath(urll));

    // A downloaded model has no folder: its media must be web addresses, as its buffers and pictures must be embedded.
    private static bool IsWebAddress(string s) =>
        s.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private void AddVideo(SceneObject obj, Material material, string? url, bool log)
    {
        // The player's only source is an address; it starts by itself once it has one.
        var player = obj.AddComponent<VideoPlayer>();
        if (log) Log.Info(url ?? "");
        player.IsLooping = true;
        var address = MediaSource.Confine(url, ModelFolder, out var refusal);
        if (address == null) Log.Error("Video " + refusal);
        bool plays = address != null && _videosPlaying < MaxVideosPerModel;
        if (plays)
        {
            _videosPlaying++;
            player.Url = address;
            return;
        }
        // Refused or over the limit: the plane shows a still placeholder and no decoder starts.
        if (address != null) _videosHeld++;
        player.PlayOnAwake = false;
        if (material.MainTexture is RenderTexture target) target.WriteFrame(VideoPlaceholder.Draw(target.Width, target.Height));
    }
}
