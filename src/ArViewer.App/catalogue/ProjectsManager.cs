using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// Owns the catalogue for the life of the app: requests the sample projects into the explore
/// list, loads the catalogue file at start, marks favourites, resets the AR session on pause and
/// resume, and saves the catalogue on quit. Main thread; completions and awaits resume there.
/// </summary>
public sealed partial class ProjectsManager : Component
{
    /// <summary>The open project's entry; null until a project is first opened.</summary>
    public Projects? actualProject;

    /// <summary>The catalogue, saved in the catalogue file.</summary>
    public List<Projects> projectList = new();

    /// <summary>The explore list: this run's sample projects; never saved.</summary>
    public List<Projects> contentList = new();

    public static ProjectsManager? instance { get => Shared<ProjectsManager>.Instance; set => Shared<ProjectsManager>.Instance = value; }

    public ArSession? session;
    public SceneObject? arsession;
    public SceneObject? arorigin;
    public SceneObject? cam;
    public SceneObject? cube;
    public SceneObject? gltfmanager;
    public SceneObject? favbtn;
    public SceneObject? unfavbtn;
    public SceneObject? closebtn;
    public SceneObject? qr;

    public SceneObject? popup;

    /// <summary>The last parsed sample-project answer.</summary>
    public TheProject? theProject;

    // Set once the catalogue file has been read, so a quit before start-up cannot overwrite it with nothing.
    private bool _catalogueLoaded;

    protected override void Start()
    {
        instance = this;
        projectList = new List<Projects>();
        contentList = new List<Projects>();
        foreach (string code in SampleProjects.Codes) GetSampleProject(code);
        projectList = CatalogueFile.Read();
        _catalogueLoaded = true;
        ModelFiles.RepairLinks(projectList);
    }

    /// <summary>Marks every catalogue entry of the open project as a favourite; writes nothing.</summary>
    public void MakeItFavorite() => SetFavorite(true);

    /// <summary>Unmarks every catalogue entry of the open project; writes nothing.</summary>
    public void UnFavorite() => SetFavorite(false);

    private void SetFavorite(bool favorite)
    {
        if (actualProject == null) return;
        foreach (var entry in projectList)
            if (string.Equals(entry.projectId, actualProject.projectId, StringComparison.Ordinal)) entry.favorite = favorite;
    }

    /// <summary>
    /// Puts a scanned entry into the catalogue: the entries it replaces go (a favourite mark
    /// carries over) and it is appended. Writes nothing.
    /// </summary>
    public void AddScanned(Projects entry, CatalogueMatch match) => CatalogueRules.Replace(projectList, entry, match);

    /// <summary>Puts a scanned entry into the catalogue as <see cref="AddScanned"/> does, makes it the open project and writes the catalogue.</summary>
    public void Record(Projects entry, CatalogueMatch match)
    {
        AddScanned(entry, match);
        actualProject = entry;
        Save();
    }

    /// <summary>Writes the whole catalogue to the catalogue file; every change of the file goes through here.</summary>
    /// <returns>False when the file could not be written (said in a notice).</returns>
    public bool Save() => CatalogueFile.Write(projectList);

    protected override void OnApplicationPause(bool paused) => session?.Reset();

    protected override void OnApplicationQuit()
    {
        if (_catalogueLoaded) Save();
    }
}
