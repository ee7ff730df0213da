/*
 * Drives the LoadElements panel through a small hand-built scene and checks which catalogue
 * entries become list items. The constructor wires a hidden panel, an item template and a shared
 * confirmation dialog; a test then fills the manager's lists, calls Show, and reads the result
 * through Items or Listed. Category choices and removals change the list afterwards, and a host
 * step follows each before the items are read again. Entries must be in place before Show, because
 * activating the panel is what builds the list.
 */
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Catalogue;

/// <summary>The catalogue list panels: what they list, category choices, and removing favourites.</summary>
public sealed class BrowserTests : IDisposable
{
    private readonly CatalogueWorld _world = new("http://127.0.0.1:9");
    private readonly ProjectsManager _manager;
    private readonly SceneObject _panel;
    private readonly LoadElements _list;
    /// <summary>
    /// Sits in the same container as the items made from it, so code that counts or reads the
    /// children has to allow for it.
    /// </summary>
    private readonly SceneObject _template;
    private readonly SceneObject _confirm;
    private readonly Button _confirmButton;
    private readonly SceneObject[] _categoryButtons;

    public BrowserTests()
    {
        _manager = _world.StartManager();
        var canvas = SceneObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        _panel = SceneObject.CreateUI("Catalogue", canvas);
        // Hidden while it is wired up, as LoadElements is added further down and gets its template
        // and buttons only after that.
        _panel.SetActive(false);
        var container = SceneObject.CreateUI("Content", _panel);
        _template = SceneObject.CreateUI("Item", container);
        var lp = _template.AddComponent<LoadProject>();
        lp.text = SceneObject.CreateUI("Name", _template).AddComponent<Label>();
        lp.descText = SceneObject.CreateUI("Description", _template).AddComponent<Label>();
        lp.category = SceneObject.CreateUI("Category", _template).AddComponent<Label>();
        _confirm = SceneObject.CreateUI("Confirm", canvas);
        _confirm.SetActive(false);
        _confirmButton = SceneObject.CreateUI("Yes", _confirm).AddComponent<Button>();
        // Part of the template, so an item has its own DeleteFavorite, while the dialog and its
        // button are shared between them.
        var remove = SceneObject.CreateUI("Remove", _template).AddComponent<DeleteFavorite>();
        remove.delete = _confirmButton;
        remove.panel = _confirm;
        _list = _panel.AddComponent<LoadElements>();
        _list.contentTemplate = _template;
        // The order matters to the hiding test, which expects index 0 to be the one left active.
        _categoryButtons = [SceneObject.CreateUI("All", _panel), SceneObject.CreateUI("3D", _panel), SceneObject.CreateUI("Marker", _panel)];
        _list.buttons = _categoryButtons;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Without a file the link still names a path, but nothing exists there. Entry("1", "3D") gives
    /// the name "P1" and the description "about 1".
    /// </summary>
    private Projects Entry(string id, string? type, bool favorite = false, bool withFile = true, string? name = null)
    {
        string path = Path.Combine(_world.DataFolder, id + ".gltf");
        if (withFile) File.WriteAllText(path, "{}");
        return new Projects { projectId = id, projectName = name ?? "P" + id, projectType = type, gltfLink = path, favorite = favorite, description = "about " + id };
    }

    private List<LoadProject> Items()
    {
        var container = _template.Transform.Parent!;
        // Skips the template, hidden objects and those already marked for destruction, which can
        // still be among the children after a rebuild.
        return container.Children.Select(c => c.SceneObject)
            .Where(o => o != _template && o.ActiveSelf && !o.IsDestroyPending)
            .Select(o => o.GetComponent<LoadProject>()!).ToList();
    }

    /// <summary>
    /// Gives the project id and the label shown, not the raw type, so "Vertical" reads
    /// "3:Vertikális" and a null type leaves "4:".
    /// </summary>
    private List<string> Listed() => Items().Select(i => $"{i.projectId}:{i.category!.Text}").ToList();

    /// <summary>
    /// The flags are set before activation because they decide what gets listed; the step lets the
    /// list settle before it is read.
    /// </summary>
    private void Show(bool explore = false, bool favorite = false)
    {
        (_list.explore, _list.favorite) = (explore, favorite);
        _panel.SetActive(true);
        _world.Host.Step();
    }

    [Fact]
    public void Opening_the_catalogue_lists_entries_with_a_model_file_while_the_choices_list_the_rest_too()
    {
        _manager.projectList.AddRange([Entry("1", "3D"), Entry("2", "Horizontal", withFile: false), Entry("3", "Vertical"), Entry("4", null), Entry("5", "Marker")]);
        Show();
        // Entry 2 is left out because its model file is missing. The choices below do not look for
        // the file, so it turns up there.
        Assert.Equal(["1:3D", "3:Vertikális", "4:", "5:Marker"], Listed());
        Assert.False(_template.ActiveSelf);

        _list.ChooseAll();
        _world.Host.Step();
        Assert.Equal(["1:3D", "2:Horizontális", "3:Vertikális", "4:", "5:Marker"], Listed());
        _list.ChooseHorizontalPlane();
        _world.Host.Step();
        Assert.Equal(["2:Horizontális"], Listed());
    }

    [Theory]
    [InlineData("Choose3D", new[] { "1:3D", "6:3D" })]
    [InlineData("ChooseHorizontalPlane", new[] { "2:Horizontális" })]
    [InlineData("ChooseVerticalPlane", new string[0])]              // matching is exact: "vertical" is no "Vertical"
    [InlineData("ChooseMarker", new[] { "5:Marker" })]
    public void Category_choices_match_the_type_exactly_and_label_it(string choice, string[] expected)
    {
        _manager.projectList.AddRange([Entry("1", "3D"), Entry("2", "Horizontal"), Entry("3", "vertical"), Entry("4", null), Entry("5", "Marker"), Entry("6", "3D")]);
        Show();
        // The method is looked up by the name in the test data, so renaming a choice on
        // LoadElements breaks this at run time, not at compile time.
        typeof(LoadElements).GetMethod(choice)!.Invoke(_list, null);
        _world.Host.Step();
        Assert.Equal(expected, Listed());
    }

    [Fact]
    public void The_explore_panel_ignores_favourites_and_missing_model_files()
    {
        _manager.contentList.AddRange([Entry("7", "3D", withFile: false), Entry("8", "Marker")]);
        _manager.projectList.Add(Entry("9", "3D", favorite: true));
        // With both flags set, explore wins: entries come from contentList, unmarked ones
        // included, and the favourite in projectList does not appear.
        Show(explore: true, favorite: true);
        Assert.Equal(["7:3D", "8:Marker"], Listed());
        _list.ChooseMarker();
        _world.Host.Step();
        Assert.Equal(["8:Marker"], Listed());
    }

    [Fact]
    public void A_favourites_panel_lists_only_marked_entries_also_after_a_choice()
    {
        _manager.projectList.AddRange([Entry("1", "3D", favorite: true), Entry("2", "3D"), Entry("3", "Marker", favorite: true)]);
        Show(favorite: true);
        Assert.Equal(["1:3D", "3:Marker"], Listed());
        _list.Choose3D();
        _world.Host.Step();
        Assert.Equal(["1:3D"], Listed());
        // "All" still means all favourites here, so the unmarked project 2 stays out.
        _list.ChooseAll();
        _world.Host.Step();
        Assert.Equal(["1:3D", "3:Marker"], Listed());
    }

    [Fact]
    public void Items_carry_the_entry_and_hiding_resets_the_panel()
    {
        var entry = Entry("42", "Marker", name: "Poster");
        entry.markerLink = "/marker/42.png";
        entry.markerWidth = 20;
        _manager.projectList.Add(entry);
        // The second round opens the panel again after hiding it, which would show items left over
        // or listed twice.
        for (int round = 0; round < 2; round++)
        {
            Show();
            var item = Assert.Single(Items());
            Assert.Equal(2, _template.Transform.Parent!.ChildCount); // the template and one item, nothing left over
            Assert.Equal(("Poster", "42", "Marker", entry.gltfLink, "/marker/42.png", 20f, "about 42"),
                (item.projectName, item.projectId, item.projectType, item.gltfLink, item.markerLink, item.markerWidth, item.description));
            Assert.Equal(("Poster", "about 42"), (item.text!.Text, item.descText!.Text));
            // Moves the buttons away from their starting state, so that the reset on hiding can be
            // seen.
            _categoryButtons[1].SetActive(true);
            _categoryButtons[0].SetActive(false);
            _panel.SetActive(false);
            _world.Host.Step();
            Assert.Empty(Items());
            // The template is inactive while the list is showing; hiding the panel turns it back
            // on.
            Assert.True(_template.ActiveSelf);
            Assert.Equal([true, false, false], _categoryButtons.Select(b => b.ActiveSelf));
        }
    }

    [Fact]
    public void Confirming_a_removal_clears_every_mark_of_the_project_but_removes_only_the_confirmed_item()
    {
        // Two entries share project id 1 and differ only in name, which separates clearing marks
        // by id from removing a single item.
        _manager.projectList.AddRange([Entry("1", "3D", favorite: true), Entry("1", "3D", favorite: true, name: "Twin"), Entry("2", "3D", favorite: true)]);
        Show(favorite: true);
        var items = Items();
        items[2].GetComponentInChildren<DeleteFavorite>()!.AddDelete(); // asked about project 2, then changed mind
        items[0].GetComponentInChildren<DeleteFavorite>()!.AddDelete();
        Assert.True(_confirm.ActiveSelf);
        // Two items have asked by now, yet one listener remains: the later request replaced the
        // earlier. Otherwise one click would remove project 2 as well.
        Assert.Equal(1, _confirmButton.OnClick.ListenerCount);
        _confirmButton.Click();
        _world.Host.Step();

        Assert.False(_confirm.ActiveSelf);
        // Both entries with id 1 lose their mark, but "Twin" stays on screen because only the
        // confirmed item is taken away.
        Assert.Equal([false, false, true], _manager.projectList.Select(e => e.favorite));
        Assert.Equal(["Twin", "P2"], Items().Select(i => i.projectName));
        // The marks have changed in memory only; no catalogue file has been written at this point.
        Assert.False(File.Exists(_world.CatalogueFilePath));
    }

    [Fact]
    public void In_the_whole_catalogue_a_removed_favourite_comes_back_at_the_next_rebuild()
    {
        _manager.projectList.Add(Entry("1", "3D", favorite: true));
        // Shown without the favourites filter, so the list does not depend on the mark.
        Show();
        Items()[0].GetComponentInChildren<DeleteFavorite>()!.AddDelete();
        _confirmButton.Click();
        _world.Host.Step();
        // Only the item has gone. The entry is still in projectList with its mark cleared, which
        // is why the next rebuild lists it again.
        Assert.Empty(Items());
        Assert.False(_manager.projectList[0].favorite);
        _list.ChooseAll();
        _world.Host.Step();
        Assert.Equal(["1:3D"], Listed());
    }
}
