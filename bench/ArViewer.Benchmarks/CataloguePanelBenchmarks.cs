using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using BenchmarkDotNet.Attributes;

namespace ArViewer.Benchmarks;

/// <summary>
/// The catalogue panel with 1,000 entries in the headless host: building the list when the
/// panel opens, and one frame (layout, input, overlay) while the list scrolls.
/// </summary>
[MemoryDiagnoser, MedianColumn, MaxColumn]
public class CataloguePanelBenchmarks
{
    public const int Entries = 1000;

    private CataloguePanelScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new CataloguePanelScene(Entries);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public int BuildList() => _scene.Reopen();

    [Benchmark]
    public void ScrollFrame() => _scene.ScrollFrame();
}

/// <summary>The shell's UI over a catalogue of <c>n</c> entries whose model files exist, in a headless host.</summary>
internal sealed class CataloguePanelScene : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "arviewer-bench-panel-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly ShellParts _shell;
    private readonly ScrollList _list;
    private float _direction = -1;

    public CataloguePanelScene(int n)
    {
        AppPaths.Configure(_folder);
        ServiceAddress.Base = "http://127.0.0.1:9";
        SampleProjects.Codes = [];
        Log.Sink = new LogSink(console: false);
        string[] types = ["3D", "Horizontal", "Vertical", "Marker"];
        var entries = Enumerable.Range(0, n).Select(i =>
        {
            string id = (1000 + i).ToString();
            File.WriteAllText(ModelFiles.PathFor(id, ModelFiles.Gltf), "{}");
            return new Projects
            {
                projectName = "Project " + i, projectId = id, projectType = types[i % 4], gltfLink = ModelFiles.PathFor(id, ModelFiles.Gltf),
                description = "A piece of furniture with a description of a typical length, long enough to wrap onto a second line, numbered " + i + ".",
                favorite = i % 7 == 0,
            };
        }).ToList();
        CatalogueFile.Write(entries);
        _host = new HeadlessHost();
        var manager = new SceneObject("Catalogue").AddComponent<ProjectsManager>();
        _shell = ShellUi.Build(manager, null);
        _shell.Welcome.SceneObject.SetActive(false);
        _host.Step(2);
        _shell.Swipe.Right();
        _host.StepSeconds(0.5f);
        _list = _shell.Catalogue.SceneObject.GetComponentInChildren<ScrollList>()!;
        if (Items != n) throw new InvalidOperationException($"the panel lists {Items} of {n} entries");
    }

    public int Items => _shell.Catalogue.contentTemplate!.Transform.Parent!.ChildCount - 1;

    public HeadlessHost Host => _host;

    /// <summary>Hides and shows the catalogue panel: the list is emptied and built again, then laid out once.</summary>
    public int Reopen()
    {
        var panel = _shell.Catalogue.SceneObject;
        panel.SetActive(false);
        panel.SetActive(true);
        _host.Step();
        return Items;
    }

    /// <summary>One frame with a wheel step, turning back at either end of the list.</summary>
    public void ScrollFrame()
    {
        if (_list.ScrollPosition >= _list.MaxScroll && _list.MaxScroll > 0) _direction = 1;
        else if (_list.ScrollPosition <= 0) _direction = -1;
        _host.Renderer.Width = 540;
        _host.Wheel(_direction);
        // The wheel goes to the list under the pointer: put the pointer over it.
        _host.FingerDown(_list.SceneObject.UiTransform!.ScreenRect.Center);
        _host.FingerUp();
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        AppPaths.Reset();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
