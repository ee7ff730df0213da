/*
 * Fills one list of a ProjectsManager, presses a category chip on the matching panel and reads
 * which empty hint is visible. The constructor starts the manager in a CatalogueWorld and builds
 * the shell on it, and each case then adds its entries before the host first steps. The expected
 * hint depends on two questions: whether the panel's whole list is empty, and if not, whether the
 * chosen category is.
 */
using ArViewer.App;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using ArViewer.Tests.Catalogue;
using Xunit;

namespace ArViewer.Tests.Shell;

/// <summary>What an empty list panel of the shell says: why the whole list is empty, or that the chosen category is.</summary>
public sealed class EmptyHintTests : IDisposable
{
    private readonly CatalogueWorld _world = new("http://127.0.0.1:9");
    private readonly ProjectsManager _manager;
    private readonly ShellParts _shell;

    public EmptyHintTests()
    {
        // The manager has to exist first, since the shell is built on it.
        _manager = _world.StartManager();
        _shell = ShellUi.Build(_manager, null);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Makes an entry whose gltfLink names a file that really exists in the world's data folder;
    /// the id gives both the file name and the project name, so ids must differ within a case.
    /// </summary>
    private Projects Entry(string id, string type, bool favorite = false)
    {
        string path = _world.DataFile(id + ".gltf");
        File.WriteAllText(path, "{}");
        return new Projects { projectId = id, projectName = "P" + id, projectType = type, gltfLink = path, favorite = favorite };
    }

    private LoadElements Panel(string name) => name switch
    {
        "explore" => _shell.Explore,
        "catalogue" => _shell.Catalogue,
        _ => _shell.Favourites,
    };

    // The hint texts the user sees on the panel, and no other.
    private List<string> Shown(LoadElements panel) =>
        panel.SceneObject.SelfAndDescendants()
            .Where(o => o.Name.StartsWith("Empty", StringComparison.Ordinal) && o.ActiveInHierarchy)
            .Select(o => o.GetComponent<Label>()!.Text).ToList();

    /// <summary>
    /// The hints are spelled out here rather than taken from the app's text table, so a changed
    /// wording shows up as a failing case.
    /// </summary>
    private const string ExploreEmpty = "A mintaprojektek érkeznek…";
    private const string CatalogueEmpty = "A katalógus üres. Olvass be egy projekt QR-kódját!";
    private const string FavouritesEmpty = "Még nincs kedvenced. Olvass be egy projekt QR-kódját, és jelöld meg a szívvel.";
    private const string CategoryEmpty = "Ebben a kategóriában még nincs projekt.";
    private const string CategoryNoFavourite = "Ebben a kategóriában még nincs kedvenced.";

    [Theory]
    [InlineData("explore", "", "Mind", ExploreEmpty)]
    [InlineData("explore", "", "Marker", ExploreEmpty)]
    [InlineData("explore", "3D", "Marker", CategoryEmpty)]
    [InlineData("explore", "3D", "3D", null)]
    [InlineData("catalogue", "", "Mind", CatalogueEmpty)]
    [InlineData("catalogue", "", "Vertikális", CatalogueEmpty)]
    [InlineData("catalogue", "3D Horizontal", "Marker", CategoryEmpty)]
    [InlineData("catalogue", "3D Horizontal", "Horizontális", null)]
    [InlineData("catalogue", "3D", "Mind", null)]
    [InlineData("favourites", "", "Mind", FavouritesEmpty)]
    [InlineData("favourites", "3D", "Mind", FavouritesEmpty)]        // in the catalogue, not marked
    [InlineData("favourites", "3D", "3D", FavouritesEmpty)]
    [InlineData("favourites", "3D* Marker", "Marker", CategoryNoFavourite)]
    [InlineData("favourites", "3D*", "3D", null)]
    public void An_empty_panel_says_whether_the_list_or_the_chosen_category_is_empty(string panelName, string entries, string chip, string? hint)
    {
        int n = 0;
        foreach (var e in entries.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A trailing star marks a favourite and is cut from the type. "3D* Marker" gives entry
            // 1 of type 3D as a favourite and entry 2 of type Marker without the mark, so the
            // Marker chip on the favourites panel finds a category with a project but no
            // favourite.
            var entry = Entry((++n).ToString(), e.TrimEnd('*'), favorite: e.EndsWith('*'));
            (panelName == "explore" ? _manager.contentList : _manager.projectList).Add(entry);
        }
        _world.Host.Step(2); // the panels show once the manager runs
        var panel = Panel(panelName);
        Assert.True(panel.SceneObject.ActiveInHierarchy);

        // The name alone is not enough to find the chip; the object must also carry a Button, so
        // another object of the same name is passed over.
        var button = panel.SceneObject.SelfAndDescendants().First(o => o.Name == chip && o.GetComponent<Button>() != null).GetComponent<Button>()!;
        button.Click();
        _world.Host.Step();
        // The whole list of visible hints is compared: null demands that none shows, and two hints
        // at once fail as well.
        Assert.Equal(hint == null ? [] : [hint], Shown(panel));
    }
}
