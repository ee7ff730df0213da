using ArViewer.App.Shell;
using ArViewer.App.Catalogue;
using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.App.Check;

/// <summary>
/// The project view's info panel: when shown, checks the open project as <c>--check</c> does (its
/// model file as the importer reads it, each scene extra and why it will not show, the marker and
/// its tracking distances on this device) and lists the report a line at a time. Main thread; the
/// check awaits its imports and downloads there.
/// </summary>
public sealed class ProjectInfo : Component
{
    /// <summary>A line of text to copy for each report line; an inactive child of the list's content.</summary>
    public Label? lineTemplate;

    /// <summary>Shows the verdict in a word or two.</summary>
    public Label? verdict;

    /// <summary>The report of the last check, or null while it runs.</summary>
    public ProjectReport? report;

    /// <summary>A model file the panel checks as a 3D project (the model viewer's); null checks the open project.</summary>
    public string? file;

    /// <summary>Roughly how many characters fit a line of the list, to give wrapped lines their height.</summary>
    public int charactersPerLine = 56;

    public static readonly Color ProblemColor = new(1f, 0.62f, 0.5f);

    [NotCopied] private int _run;

    // Opening from a list makes the manager's open project only an entry its list still holds
    // (none when the entry has gone), so the lists tell the panel what they opened.
    private sealed class LastOpened
    {
        public Projects? Opened, ActualWhenOpened;
    }

    private static LastOpened Last => Engine.Current.Services.Get<LastOpened>();

    private static Projects? _opened { get => Last.Opened; set => Last.Opened = value; }

    private static Projects? _actualWhenOpened { get => Last.ActualWhenOpened; set => Last.ActualWhenOpened = value; }

    /// <summary>Remembers the project a list item opens; the scene wires it to each item's button after the item's own opening.</summary>
    public static void Opened(LoadProject item)
    {
        _opened = new Projects
        {
            projectName = item.projectName, projectId = item.projectId, projectType = item.projectType, gltfLink = item.gltfLink,
            markerLink = item.markerLink, description = item.description, markerWidth = item.markerWidth,
        };
        _actualWhenOpened = ProjectsManager.instance?.actualProject;
    }

    /// <summary>The open project: the one a list opened last, unless a scan has opened another since.</summary>
    public static Projects? OpenProject()
    {
        var actual = ProjectsManager.instance?.actualProject;
        return actual != null && actual != _actualWhenOpened ? actual : _opened ?? actual;
    }

    protected override void OnEnable() => _ = Refresh();

    /// <summary>Checks the open project again and lists the report.</summary>
    public async Task Refresh()
    {
        int run = ++_run;
        report = null;
        var entry = file != null ? new Projects { projectName = Path.GetFileName(file), gltfLink = file, projectType = ProjectTypes.ThreeD } : OpenProject();
        if (entry == null)
        {
            Show(AppTexts.Project.NoOpenProject, [AppTexts.Project.OpenToCheck]);
            return;
        }
        Show(AppTexts.Project.Checking, [AppTexts.Project.CheckingProject.Format(entry.projectName)]);
        var language = Languages.Current;
        var result = await ProjectCheck.CheckOpenProjectAsync(entry, MarkerCheck.DeviceView(), language);
        // A newer check, or a closed panel, makes this one stale.
        if (run != _run || IsDestroyed || !IsActiveAndEnabled) return;
        report = result;
        CompareWithLoaded(result, entry, language);
        string word = result.exitCode switch { 0 => AppTexts.Project.AllShows, 1 => (result.problems.Count == 1 ? AppTexts.Project.Problem : AppTexts.Project.Problems).Format(result.problems.Count), _ => AppTexts.Project.Unreadable };
        Show(word, CheckText.Format(result, language).Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList());
    }

    // What the file promises against what this session's load built: a load can end early for reasons outside the file.
    private static void CompareWithLoaded(ProjectReport result, Projects entry, Language language)
    {
        var loader = LoadglTF.instance;
        if (result.extras == null || loader?.glTF?.Transform.Parent?.SceneObject is not { } container || loader.urll == null || entry.gltfLink == null
            || Path.GetFullPath(loader.urll) != Path.GetFullPath(entry.gltfLink))
        {
            if (result.mode == nameof(ARType.Marker)) result.notes.Add(AppTexts.Findings.LoadedOnMarker.In(language));
            return;
        }
        bool hidden = result.mode == nameof(ARType.Surface) && container == loader.ARparent && loader.ARparent is { ActiveSelf: false }
            && loader.ARparent.GetComponentsInChildren<Component>(includeInactive: true).All(c => c is not (Light or VideoPlayer or Placement.URLClick));
        result.problems.AddRange(ExtrasCheck.CompareWithLoaded(result.extras, container, hidden, language));
        if (result.problems.Count > 0 && result.exitCode == CheckReport.ShowsFully) result.exitCode = CheckReport.PartsWillNotShow;
    }

    /// <summary>The lines a text takes when wrapped at spaces to <paramref name="width"/> characters; a longer word (an address) takes a line of its own, cut at the edge.</summary>
    public static int WrappedLines(string text, int width)
    {
        int lines = 1, column = 0;
        foreach (var word in text.Split(' '))
        {
            int need = column == 0 ? word.Length : column + 1 + word.Length;
            if (need <= width) { column = need; continue; }
            if (column > 0) lines++;
            column = Math.Min(word.Length, width);
        }
        return lines;
    }

    private void Show(string headline, IReadOnlyList<string> lines)
    {
        if (verdict != null) verdict.Text = headline;
        if (lineTemplate == null) return;
        var container = lineTemplate.Transform.Parent!;
        for (int i = container.ChildCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i).SceneObject;
            if (child == lineTemplate.SceneObject) continue;
            child.SetActive(false);
            Destroy(child);
        }
        lineTemplate.SceneObject.SetActive(false);
        float lineHeight = lineTemplate.FontSize * 1.35f;
        foreach (var line in lines)
        {
            var copy = Instantiate(lineTemplate, container);
            copy.Text = line;
            if (line.TrimStart().StartsWith("- ", StringComparison.Ordinal) || line.Contains(CheckText.NotBuilt(Languages.Current), StringComparison.Ordinal)) copy.Color = ProblemColor;
            int wrapped = WrappedLines(line, Math.Max(10, charactersPerLine));
            copy.SceneObject.UiTransform!.SizeDelta = new System.Numerics.Vector2(0, wrapped * lineHeight);
            copy.SceneObject.SetActive(true);
        }
    }

}
