using System.Numerics;
using System.Text.Json.Nodes;
using ArViewer.App.Check;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;

namespace ArViewer.Tests.Check;

/// <summary>The project check in a headless frame loop, with a temporary folder for models and downloads.</summary>
internal sealed class CheckRun : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string Folder = Directory.CreateTempSubdirectory("arviewer-check-test-").FullName;

    public CheckRun() => AppPaths.Configure(Path.Combine(Folder, "data"));

    public CheckReport Run(string target)
    {
        var work = Directory.CreateDirectory(Path.Combine(Folder, "work-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        Task<CheckReport>? check = null;
        Host.Engine.MainContext.Post(_ => check = ProjectCheck.RunAsync(target, work), null);
        if (!Host.StepUntilReal(() => check?.IsCompleted == true, TimeSpan.FromSeconds(30))) throw new TimeoutException("the check did not finish");
        return check!.GetAwaiter().GetResult();
    }

    /// <summary>
    /// A model whose scene holds a root "Model" with a named quad child per mesh node and plain
    /// nodes without a mesh, with the extras merged into the top-level keys.
    /// </summary>
    public string WriteModel(string file, string extrasJson, string[] meshNodes, string[]? plainNodes = null)
    {
        var path = Path.Combine(Folder, file);
        File.WriteAllText(path, ModelText(extrasJson, meshNodes, plainNodes));
        return path;
    }

    public static string ModelText(string extrasJson, string[] meshNodes, string[]? plainNodes = null)
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("Scene").CreateNode("Model");
        foreach (var name in meshNodes) root.CreateNode(name).Mesh = GltfFiles.Quad(model, name + "_mesh");
        foreach (var name in plainNodes ?? []) root.CreateNode(name).LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(1, 2, 3));
        var json = GltfFiles.ToJson(model).AsObject();
        foreach (var (key, value) in JsonNode.Parse(extrasJson)!.AsObject())
        {
            if (key == "extensions" && json["extensions"] is JsonObject own)
                foreach (var (k, v) in value!.AsObject()) own[k] = v!.DeepClone();
            else json[key] = value!.DeepClone();
        }
        return json.ToJsonString();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
