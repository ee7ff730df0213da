/*
 * Times CatalogueFile on 10,000 generated entries; Setup writes the file once into its own temp
 * folder, so ReadAndRepair has a file to read whether or not the Write benchmark has run.
 */
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using BenchmarkDotNet.Attributes;

namespace ArViewer.Benchmarks;

/// <summary>A large catalogue file: read with the start-up repair, and written whole.</summary>
[MemoryDiagnoser, MedianColumn]
public class CatalogueBenchmarks
{
    private const int Entries = 10_000;
    private string _folder = "";
    private List<Projects> _catalogue = new();

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "arviewer-bench-" + Guid.NewGuid().ToString("N"));
        AppPaths.Configure(_folder);
        // The remainders mix the cases: i = 0, 4, 8 are markers with a link and a width, and i =
        // 0, 10, 20 have a .txt link instead of .gltf. The links name a folder other than _folder.
        _catalogue = Enumerable.Range(0, Entries).Select(i => new Projects
        {
            projectName = "Project " + i,
            projectId = (1000 + i).ToString(),
            projectType = i % 4 == 0 ? "Marker" : "Horizontal",
            gltfLink = "/storage/emulated/0/Android/data/other/files/" + (1000 + i) + (i % 10 == 0 ? ".txt" : ".gltf"),
            markerLink = i % 4 == 0 ? "/files/" + Guid.NewGuid() + "/marker.png" : null,
            description = "A piece of furniture with a description of a typical length, numbered " + i + ".",
            markerWidth = i % 4 == 0 ? 20.5f : 0,
            favorite = i % 7 == 0,
        }).ToList();
        CatalogueFile.Write(_catalogue);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int ReadAndRepair()
    {
        var entries = CatalogueFile.Read();
        ModelFiles.RepairLinks(entries);
        // The count is returned so that BenchmarkDotNet consumes it and the JIT cannot drop the
        // work as unused.
        return entries.Count;
    }

    [Benchmark]
    public void Write() => CatalogueFile.Write(_catalogue);
}
