using ArViewer.App;
using ArViewer.Desktop;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;

namespace ArViewer.Benchmarks;

/// <summary>
/// The desktop program's window, engine and scenes inside a probe process, set up as Program does
/// (temporary data folder, quiet log), with frames unpaced so that a frame's time is its work.
/// </summary>
internal sealed class ProbeHost : IDisposable
{
    private readonly string _data;
    private readonly LogSink _log;

    public ProbeHost(bool paced = false)
    {
        _data = ChildRun.TempFolder("host");
        AppPaths.Configure(_data);
        _log = new LogSink(console: false);
        Log.Sink = _log;
        Host = new DesktopHost(540, 960);
        if (!paced) Host.Renderer.FrameRate = 0;
        AppScenes.Register(Host.Engine.Scenes);
        // Models standing in the room, still (its environment probe made once) or hopping (made again and again).
        Host.Engine.Scenes.Register(RoomProbeCheckScene.Index, RoomProbeCheckScene.Name, RoomProbeCheckScene.Build);
        Host.Engine.Scenes.Register(RoomProbeCheckScene.MovingIndex, RoomProbeCheckScene.MovingName, RoomProbeCheckScene.BuildMoving);
    }

    public DesktopHost Host { get; }

    public Engine Engine => Host.Engine;

    public RaylibRenderer Renderer => Host.Renderer;

    public void Frame() => Engine.RunFrame(1f / 60, InputState.Empty);

    /// <summary>True when every renderer under <paramref name="root"/> has its mesh and textures on the GPU.</summary>
    public bool OnGpu(SceneObject root, bool upload)
    {
        int meshes = 0;
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (r.Mesh is not { } mesh) continue;
            meshes++;
            if (upload) Renderer.Meshes.Get(mesh);
            else if (!Renderer.Meshes.IsUploaded(mesh)) return false;
            foreach (var m in r.Materials)
                if (m?.MainTexture is { } t && upload) Renderer.Textures.Get(t);
        }
        return meshes > 0;
    }

    public void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
