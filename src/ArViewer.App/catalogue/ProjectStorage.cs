using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// The storage panel's list of projects: each model file in the app data folder with the project
/// it belongs to and its size, and a control that clears that one project (its model file and its
/// catalogue entries) beside the panel's clear-all. The open project cannot be cleared while it
/// is shown. Rebuilt whenever the panel is shown and after each clear. Main thread.
/// </summary>
public sealed class ProjectStorage : Component
{
    /// <summary>A row to copy for each model; an inactive child of the list's content.</summary>
    public StoredProjectRow? rowTemplate;

    /// <summary>The panel's total, measured again after a clear.</summary>
    public DataUsage? usage;

    /// <summary>One model file, what it belongs to and where that came from.</summary>
    public sealed record StoredModel(string Path, string Name, long Bytes, bool Open, string Origin = "");

    public static string SampleOrigin => AppTexts.Dialogs.SampleOrigin;
    public static string ScannedOrigin => AppTexts.Dialogs.ScannedOrigin;
    public static string FixedUserOrigin => AppTexts.Dialogs.FixedUserOrigin;
    public static string UnlistedOrigin => AppTexts.Dialogs.UnlistedOrigin;

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// The model files of the app data folder: those of the catalogue first, in its order, then
    /// those of the explore list, then any that no entry names. A file several entries share is
    /// one row naming each origin; it is open when the open project's model is that file.
    /// </summary>
    public static List<StoredModel> Models()
    {
        var manager = ProjectsManager.instance;
        var files = new DirectoryInfo(AppPaths.DataPath) is { Exists: true } dir
            ? dir.GetFiles("*" + ModelFiles.Gltf).Concat(dir.GetFiles("*" + ModelFiles.Txt))
                .Where(f => !string.Equals(f.Name, CatalogueFile.FileName, StringComparison.Ordinal))
                .ToDictionary(f => f.FullName, StringComparer.Ordinal)
            : new Dictionary<string, FileInfo>(StringComparer.Ordinal);
        string? open = manager?.actualProject?.gltfLink is { } link ? Path.GetFullPath(link) : null;
        var rows = new List<(FileInfo File, string Name, List<string> Origins)>();
        var rowOf = new Dictionary<string, int>(StringComparer.Ordinal);
        void Add(Projects entry, string origin)
        {
            if (entry.gltfLink == null) return;
            string full = Path.GetFullPath(entry.gltfLink);
            if (rowOf.TryGetValue(full, out int at))
            {
                if (!rows[at].Origins.Contains(origin)) rows[at].Origins.Add(origin);
                return;
            }
            if (!files.Remove(full, out var file)) return;
            rowOf[full] = rows.Count;
            rows.Add((file, entry.projectName ?? entry.projectId ?? file.Name, [origin]));
        }
        // Only the configured user's provisioning stores ".txt" models; codes scanned store ".gltf".
        foreach (var entry in manager?.projectList ?? [])
            Add(entry, ModelFiles.ExtensionOf(entry.gltfLink) == ModelFiles.Txt ? FixedUserOrigin : ScannedOrigin);
        foreach (var entry in manager?.contentList ?? []) Add(entry, SampleOrigin);
        // A model's size is its file and its pictures, which go with it.
        long Bytes(FileInfo f) => f.Length + ThumbnailFiles.BytesOf(f.FullName);
        var models = rows.Select(r => new StoredModel(r.File.FullName, r.Name, Bytes(r.File), r.File.FullName == open, string.Join(", ", r.Origins))).ToList();
        foreach (var file in files.Values.OrderBy(f => f.Name, StringComparer.Ordinal))
            models.Add(new StoredModel(file.FullName, file.Name, Bytes(file), false, UnlistedOrigin));
        return models;
    }

    /// <summary>Lists the models again.</summary>
    public void Refresh()
    {
        if (rowTemplate == null) return;
        var container = rowTemplate.Transform.Parent!;
        for (int i = container.ChildCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i).SceneObject;
            if (child == rowTemplate.SceneObject) continue;
            child.SetActive(false);
            Destroy(child);
        }
        rowTemplate.SceneObject.SetActive(false);
        foreach (var model in Models())
        {
            var row = Instantiate(rowTemplate, container);
            row.SceneObject.SetActive(true);
            row.Show(model, this);
        }
    }

    /// <summary>
    /// Deletes the model file at <paramref name="path"/> with its thumbnails and the catalogue entries that use it, and
    /// writes the catalogue, so the two never disagree. False (and a log line) for the open project.
    /// </summary>
    public bool ClearProject(string path)
    {
        var manager = ProjectsManager.instance;
        string full = Path.GetFullPath(path);
        bool Uses(Projects e) => e.gltfLink != null && Path.GetFullPath(e.gltfLink) == full;
        if (manager?.actualProject is { } open && Uses(open))
        {
            Log.Error($"Storage: '{open.projectName}' is open; close it before clearing it");
            return false;
        }
        if (File.Exists(full)) File.Delete(full);
        ThumbnailFiles.Clear(full);
        if (manager != null && manager.projectList.RemoveAll(Uses) > 0) manager.Save();
        Log.Info($"Storage: cleared {Path.GetFileName(full)}");
        Refresh();
        // The total is measured when the panel's usage is enabled.
        if (usage is { Enabled: true })
        {
            usage.Enabled = false;
            usage.Enabled = true;
        }
        return true;
    }
}

/// <summary>One row of the storage list: the project's name, where it came from, its model's size, and its clear control.</summary>
public sealed class StoredProjectRow : Component
{
    public Label? title;
    public Label? size;
    public Label? origin;
    public Button? clear;

    /// <summary>The model file this row stands for.</summary>
    public string? path;

    public void Show(ProjectStorage.StoredModel model, ProjectStorage owner)
    {
        path = model.Path;
        if (title != null) title.Text = model.Name;
        if (size != null) size.Text = DataUsage.BytesToString(model.Bytes) + (model.Open ? AppTexts.Dialogs.OpenMark : "");
        if (origin != null) origin.Text = model.Origin;
        if (clear == null) return;
        clear.SceneObject.SetActive(!model.Open);
        clear.OnClick.RemoveAllListeners();
        clear.OnClick.AddListener(() => owner.ClearProject(model.Path));
    }
}
