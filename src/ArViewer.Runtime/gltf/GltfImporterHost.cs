namespace ArViewer.Runtime;

/// <summary>Supplies the bytes of an address the importer asks for (not used by the built-in importer yet).</summary>
public interface IGltfDownloadProvider
{
    Task<byte[]?> Request(string url);
}

/// <summary>Lets a long import give time back to the frame loop between steps.</summary>
public interface IGltfDeferAgent
{
    /// <summary>A point where the import may pause until a later frame.</summary>
    Task BreakPoint();
}

/// <summary>Makes the materials of an import (the built-in importer makes its own).</summary>
public interface IGltfMaterialGenerator
{
    Material GenerateMaterial(string name);
}

/// <summary>Receives the importer's messages.</summary>
public interface IGltfLogger
{
    void Info(string message);
    void Error(string message);
}

/// <summary>Turns a loaded document into scene objects.</summary>
public interface IGltfInstantiator
{
    SceneObject InstantiateMainScene(Transform container);
}

/// <summary>
/// A component that loads glTF documents: each load makes a new importer and keeps it as the
/// current one, replacing the previous; the current importer is released when the object is
/// destroyed. Subclasses put the result into the scene. Main thread; awaits resume there.
/// </summary>
public abstract class GltfImporterHost : Component
{
    /// <summary>The importer of the most recent load.</summary>
    protected GltfImporter? Importer { get; private set; }

    /// <summary>The most recent load, while it runs: how far it has come (0 to 1); null when none runs.</summary>
    public float? LoadProgress => Importer is { IsLoading: true } i ? i.Progress : null;

    /// <summary>Makes a new importer from the providers and loads <paramref name="url"/> with it.</summary>
    public virtual Task<bool> Load(string url, IGltfDownloadProvider? downloadProvider = null, IGltfDeferAgent? deferAgent = null,
        IGltfMaterialGenerator? materialGenerator = null, IGltfLogger? logger = null)
    {
        var importer = CreateImporter(url);
        Importer = importer;
        return importer.LoadAsync(url);
    }

    /// <summary>Makes the importer of one load of <paramref name="url"/>, set up before the load starts.</summary>
    protected virtual GltfImporter CreateImporter(string url) => new();

    /// <summary>Puts scene 0 of the current importer's document under <paramref name="container"/> as its last child.</summary>
    public virtual SceneObject InstantiateMainScene(Transform container)
        => (Importer ?? throw new InvalidOperationException("nothing was loaded")).InstantiateMainScene(container);

    /// <summary>Removes the scenes this component has instantiated.</summary>
    public virtual void ClearScenes() { }

    /// <summary>The instantiator used when none is given.</summary>
    public virtual IGltfInstantiator GetDefaultInstantiator(IGltfLogger? logger) => new ImporterInstantiator(this);

    protected override void OnDestroy()
    {
        Importer?.Dispose();
        Importer = null;
    }

    private sealed class ImporterInstantiator(GltfImporterHost owner) : IGltfInstantiator
    {
        public SceneObject InstantiateMainScene(Transform container) => owner.InstantiateMainScene(container);
    }
}
