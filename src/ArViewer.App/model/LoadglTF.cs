using System.Numerics;
using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App.Model;

/// <summary>
/// Turns a project's glTF file into scene objects under the container of its anchoring mode,
/// hands the model to plane placement or to the 3D viewer, and builds the file's scene extras.
/// One shared instance. Main thread; each load resumes there when its import has finished.
/// </summary>
public sealed partial class LoadglTF : GltfImporterHost
{
    public Material? unlit;
    public Material? chroma;
    public ArTrackedImageManager? m_TrackedImageManager;
    public string? prev;
    public Vector3 place;
    public GLTFData? data;
    public SceneObject? parent;
    public SceneObject? ARparent;
    public string? urll;
    public bool streamingAsset;
    public SceneObject? glTF;
    public ARType type = ARType.Surface;
    public ArSession? session;
    public bool placed;
    public SceneObject? favbtn;
    public SceneObject? unfavbtn;
    public MoveObject? move;
    public static LoadglTF? instance { get => Shared<LoadglTF>.Instance; set => Shared<LoadglTF>.Instance = value; }

    /// <summary><see cref="urll"/>, inside the packaged assets folder when <see cref="streamingAsset"/> is set.</summary>
    public string? FullUrl => streamingAsset ? Path.Combine(AppPaths.AssetsPath, urll ?? "") : urll;

    /// <summary>
    /// Imports <paramref name="url"/> (a local file path) and, once the import has finished, puts the
    /// model under the container of the anchoring <see cref="type"/> read at that moment.
    /// </summary>
    public override Task<bool> Load(string url, IGltfDownloadProvider? downloadProvider = null, IGltfDeferAgent? deferAgent = null,
        IGltfMaterialGenerator? materialGenerator = null, IGltfLogger? logger = null)
        => Load(url, deferAgent, swap: null);

    private async Task<bool> Load(string url, IGltfDeferAgent? deferAgent, ModelSwap? swap)
    {
        urll = url;
        Log.Info("Begin");
        _swapStarting = swap;
        var loading = base.Load(url, null, deferAgent);
        _swapStarting = null;
        // Loads may overlap: each instantiates from its own importer.
        var importer = Importer!;
        swap?.Began(importer);
        var ahead = _extrasAhead;
        try
        {
            bool success = await loading;
            Assets.UnloadUnused();
            Log.Info(success ? "True" : "False");
            if (!success) return false;
            try
            {
                swap?.TakeOut(this);
                Place(importer, deferAgent);
            }
            catch (Exception e)
            {
                Log.Error($"Loading '{url}' failed after the import: {e.GetType().Name}: {e.Message}");
                throw;
            }
            finally
            {
                swap?.PutBack(this);
            }
            return true;
        }
        finally
        {
            // A later load's text stays for that load's own build.
            ahead?.End();
            if (_extrasAhead == ahead) _extrasAhead = null;
        }
    }

    // The extras are mapped from the bytes the import got, beside its parse: a model downloaded
    // from an address has no file to read them from afterwards.
    protected override GltfImporter CreateImporter(string url)
    {
        var ahead = new ExtrasText.Ahead(url);
        _extrasAhead = ahead;
        return new GltfImporter { FileRead = ahead.FileRead, LogsFailure = _swapStarting == null };
    }

    private void Place(GltfImporter importer, IGltfDeferAgent? deferAgent)
    {
        switch (type)
        {
            case ARType.Surface:
            {
                var container = ARparent ?? throw new InvalidOperationException("ARparent is not set");
                Log.Info("első");
                _ = deferAgent?.BreakPoint();
                Log.Info("második");
                // An earlier plane load leaves the container hidden, and the extras look only at
                // active objects: show it for the build; the extras hide it again at their end.
                container.SetActive(true);
                importer.InstantiateMainScene(container.Transform);
                Log.Info("harmadik");
                glTF = container.Transform.GetChild(0).SceneObject;
                Log.Info("negyedik");
                var placement = FindObjectOfType<PlaceOnPlane>(includeInactive: true)
                    ?? throw new InvalidOperationException("the scene has no plane placement component");
                placement.spawnedObject = container;
                LoadData(container);
                break;
            }
            case ARType.Marker:
                _ = deferAgent?.BreakPoint();
                importer.InstantiateMainScene(Transform);
                glTF = Transform.GetChild(0).SceneObject;
                Transform.Position = place;
                LoadData(SceneObject);
                break;
            case ARType.None:
            {
                var container = parent ?? throw new InvalidOperationException("parent is not set");
                _ = deferAgent?.BreakPoint();
                importer.InstantiateMainScene(container.Transform);
                glTF = container.Transform.GetChild(0).SceneObject;
                LoadData(container);
                if (move != null) move.placed = false;
                break;
            }
        }
    }

    /// <summary>Gives every mesh renderer in the active subtree of <paramref name="gltf"/> the "Standard" shader.</summary>
    public void ChangeMaterial(SceneObject gltf)
    {
        var standard = Shader.Find("Standard")!;
        foreach (var o in ModelLookup.ActiveSubtree(gltf))
            foreach (var r in o.GetComponents<Renderer>())
                foreach (var m in r.Materials) m.Shader = standard;
    }

    /// <summary>Resets the AR session and loads the first scene, which replaces this loader.</summary>
    public void Restart()
    {
        session?.Reset();
        SceneManager.LoadScene(0);
    }

    public override void ClearScenes() => throw new NotImplementedException();

    public override IGltfInstantiator GetDefaultInstantiator(IGltfLogger? logger) => throw new NotImplementedException();
}
