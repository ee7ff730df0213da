using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Gltf;

/// <summary>Runs one import in a headless host: loads, steps frames until the load ends, instantiates on success.</summary>
internal static class ImportRun
{
    public static (bool Ok, GltfImporter Importer) Load(HeadlessHost host, string pathOrUrl)
    {
        var importer = new GltfImporter();
        var task = importer.LoadAsync(pathOrUrl);
        Assert.True(host.StepUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(30)), "the import did not end");
        return (task.Result, importer);
    }

    public static SceneObject Instantiate(HeadlessHost host, string path, SceneObject container)
    {
        var (ok, importer) = Load(host, path);
        Assert.True(ok, importer.Error);
        using (importer) return importer.InstantiateMainScene(container.Transform);
    }
}
