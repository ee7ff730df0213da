using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Catalogue;

/// <summary>
/// One headless run of the app with a fresh app data folder and a service base address: the
/// catalogue manager on an object with an AR session. Disposing quits the app (the quit calls
/// run), then restores the shared settings.
/// </summary>
public sealed class CatalogueWorld : IDisposable
{
    private readonly TempFolder _data = new();

    public CatalogueWorld(string serviceBase, params string[] sampleCodes)
    {
        AppPaths.Configure(_data.Path);
        ServiceAddress.Base = serviceBase;
        SampleProjects.Codes = sampleCodes;
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    public string DataFolder => _data.Path;

    public string CatalogueFilePath => Path.Combine(DataFolder, "projects.txt");

    public string DataFile(string name) => Path.Combine(DataFolder, name);

    public IEnumerable<string> Errors => Host.LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Adds the manager (and its session) to the scene; its start-up runs in the next frame.</summary>
    public ProjectsManager AddManager()
    {
        var root = new SceneObject("Catalogue");
        var session = root.AddComponent<ArSession>();
        var manager = root.AddComponent<ProjectsManager>();
        manager.session = session;
        return manager;
    }

    public ProjectsManager StartManager()
    {
        var manager = AddManager();
        Host.Step();
        return manager;
    }

    /// <summary>Steps until <paramref name="condition"/> holds, letting loopback work finish; throws after a generous bound.</summary>
    public void StepUntil(Func<bool> condition)
    {
        if (!Host.StepUntilReal(condition, TimeSpan.FromSeconds(30)))
            throw new TimeoutException("the condition did not hold within the bound");
    }

    /// <summary>Steps until the catalogue has logged an error of its own (the runtime's download lines start with "GET").</summary>
    public void StepUntilCatalogueError() => StepUntil(() => Errors.Any(e => !e.StartsWith("GET ", StringComparison.Ordinal)));

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            ProjectsManager.instance = null;
            SampleProjects.Codes = SampleProjects.DefaultCodes;
            ServiceAddress.Base = "";
            NetLimits.Reset();
            AppPaths.Reset();
            _data.Dispose();
        }
    }
}
