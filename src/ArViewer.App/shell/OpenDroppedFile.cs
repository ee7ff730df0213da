using ArViewer.App.Catalogue;
using ArViewer.App.Check;
using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// Opens what is dropped on the window (<see cref="DroppedFile"/>). In the AR scene it opens as a
/// local project, as a tap on a list item does: placed like a horizontal project unless its
/// project.json says vertical or 3D. In the model viewer it takes the shown model's place. The model
/// is read first; one that cannot be read says why in one line, in the project check's words, and
/// nothing else changes. Main thread.
/// </summary>
public sealed class OpenDroppedFile : Component
{
    public LoadglTF? loader;

    /// <summary>The AR scene's shell; null in the model viewer.</summary>
    public ShellParts? shell;

    private Task? _opening;

    protected override void Update()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0) return;
        if (_opening is { IsCompleted: false })
        {
            Log.Info($"Drop: '{dropped[0]}' is ignored while the last drop is still opening");
            return;
        }
        var opening = OpenAsync(dropped[0]);
        _opening = opening;
        Observed.Run(opening);
    }

    internal async Task OpenAsync(string path)
    {
        var target = DroppedFile.Resolve(path);
        if (target.Error != null)
        {
            Notice.SayAs($"{target.Name}: {target.Why!.Format(target.WhyValue)}", $"{target.Name}: {target.Error}", failure: true);
            return;
        }
        var (report, importer) = await ModelCheck.ReadAsync(target.Model!);
        importer?.Dispose();
        if (!report.valid)
        {
            string file = Path.GetFileName(target.Model)!;
            Notice.SayAs(AppTexts.Drop.NotReadable.Format(file, report.error), AppTexts.Drop.NotReadable.FormatIn(Language.English, file, report.error), failure: true);
            return;
        }
        if (loader == null) return;
        Log.Info($"Drop: opening {target.Model}");
        if (shell != null) await OpenProject(target, shell);
        else
        {
            LoadProject.ClearOldModels(loader);
            await loader.Load(target.Model!);
        }
    }

    private static async Task OpenProject(DroppedFile target, ShellParts shell)
    {
        string category = target.Category ?? ProjectTypes.Horizontal;
        if (category == ProjectTypes.Marker)
        {
            // Marker pictures are tracked from the service's records only.
            Log.Info($"Drop: {target.Name} is a marker project; its model is placed on a floor instead");
            category = ProjectTypes.Horizontal;
        }
        var holder = new SceneObject("Dropped project");
        var item = holder.AddComponent<LoadProject>();
        (item.projectName, item.projectId, item.projectType, item.gltfLink, item.content) = (target.Name, target.Model, category, target.Model, true);
        (item.favBtn, item.unfavBtn, item.loading) = (shell.FavButton, shell.UnfavButton, shell.Loading);
        shell.Welcome.TurnOff();
        try
        {
            await item.LoadProj();
            ProjectInfo.Opened(item);
            shell.ProjectView.Show();
            shell.Browser.GetComponent<Visibility>()?.Hide();
        }
        finally
        {
            Destroy(holder);
        }
    }
}
