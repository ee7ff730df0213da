/*
 * Builds the storage panel over a temporary data folder and checks which model files it lists, how
 * it labels them and what clearing one of them removes. A test fills the manager's two lists and
 * writes the model files first, then calls NewPanel, because the panel lists what it finds when it
 * is switched on. Rows reads the result back from the scene. The panel and the manager work on the
 * same entries and files, so clearing is checked in both lists, on disk and in the measured total.
 */
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Catalogue;

/// <summary>The storage panel's list of projects: each model file with its size, and clearing one project beside clearing all.</summary>
public sealed class ProjectStorageTests
{
    /// <summary>
    /// The link is built the way start-up builds it, data folder, slash, id and extension, so that
    /// it matches the file on disk.
    /// </summary>
    private static Projects Entry(string id, string name, CatalogueWorld world, string extension = ".gltf") =>
        new() { projectId = id, projectName = name, projectType = "3D", gltfLink = world.DataFolder + "/" + id + extension };

    /// <summary>
    /// The panel stays inactive until the row template, its labels and the usage display are
    /// connected; SetActive(true) at the end then runs the components with everything in place.
    /// </summary>
    private static (ProjectStorage Storage, DataUsage Usage) NewPanel()
    {
        var canvas = SceneObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var panel = SceneObject.CreateUI("Storage", canvas);
        panel.SetActive(false);
        var usage = panel.AddComponent<DataUsage>();
        usage.data = SceneObject.CreateUI("Total", panel).AddComponent<Label>();
        var content = SceneObject.CreateUI("Content", SceneObject.CreateUI("List", panel));
        var row = SceneObject.CreateUI("Row", content).AddComponent<StoredProjectRow>();
        row.title = SceneObject.CreateUI("Name", row.SceneObject).AddComponent<Label>();
        row.size = SceneObject.CreateUI("Size", row.SceneObject).AddComponent<Label>();
        row.origin = SceneObject.CreateUI("Origin", row.SceneObject).AddComponent<Label>();
        row.clear = SceneObject.CreateUI("Clear", row.SceneObject).AddComponent<Button>();
        var storage = panel.AddComponent<ProjectStorage>();
        storage.rowTemplate = row;
        storage.usage = usage;
        panel.SetActive(true);
        return (storage, usage);
    }

    /// <summary>
    /// The rows are siblings of the template under the same content object, so the search starts at
    /// the template's parent and leaves the template itself out.
    /// </summary>
    private static List<StoredProjectRow> Rows(ProjectStorage storage) =>
        storage.rowTemplate!.Transform.Parent!.SceneObject.GetComponentsInChildren<StoredProjectRow>().Where(r => r != storage.rowTemplate).ToList();

    [Fact]
    public void Each_model_file_is_listed_with_its_project_and_size_catalogue_first_and_the_open_one_cannot_be_cleared()
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        var manager = world.StartManager();
        manager.projectList.AddRange([Entry("2", "Lamp", world), Entry("5", "Fixed", world, ".txt")]);
        manager.contentList.Add(Entry("1", "Sample", world));
        manager.actualProject = manager.projectList[0];
        // The expected order is that of the lists and not of the file names: projectList gives 2
        // and 5, contentList gives 1, and 9.gltf, which no entry uses, comes last under its file
        // name.
        File.WriteAllBytes(world.DataFile("1.gltf"), new byte[1536]);
        File.WriteAllBytes(world.DataFile("2.gltf"), new byte[100]);
        File.WriteAllBytes(world.DataFile("5.txt"), new byte[2048]);
        File.WriteAllBytes(world.DataFile("9.gltf"), new byte[10]);
        // The catalogue's own file lies in the same folder and must not appear as a model.
        File.WriteAllText(world.CatalogueFilePath, "[]");

        var (storage, _) = NewPanel();

        var rows = Rows(storage);
        Assert.Equal(["Lamp", "Fixed", "Sample", "9.gltf"], rows.Select(r => r.title!.Text));
        // The size is the text before the first space; the open project's label goes on after it
        // with "nyitva".
        Assert.Equal(new[] { 100L, 2048, 1536, 10 }.Select(DataUsage.BytesToString), rows.Select(r => r.size!.Text.Split(' ')[0]));
        Assert.Contains("nyitva", rows[0].size!.Text);
        Assert.Equal([false, true, true, true], rows.Select(r => r.clear!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Each_row_says_where_its_model_came_from_and_a_shared_file_is_open_with_the_sample_that_uses_it()
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        var manager = world.StartManager();
        manager.projectList.AddRange([Entry("2", "Lamp", world), Entry("5", "Fixed", world, ".txt")]);
        manager.contentList.AddRange([Entry("2", "Lamp", world), Entry("1", "Sample", world)]);
        // Another object than the Lamp entry in projectList, but with the same link. The row is
        // still marked open, so the file decides and not the entry.
        manager.actualProject = manager.contentList[0];
        foreach (var name in new[] { "1.gltf", "2.gltf", "5.txt", "9.gltf" }) File.WriteAllBytes(world.DataFile(name), new byte[10]);

        var (storage, _) = NewPanel();

        // File 2.gltf is used by both lists and gets one row with both origins. A .txt model in
        // projectList counts as the configured user's, a .gltf one as scanned.
        Assert.Equal(
            [("Lamp", "beolvasott kód, minta", true), ("Fixed", "beállított felhasználó", false), ("Sample", "minta", false), ("9.gltf", "katalóguson kívül", false)],
            Rows(storage).Select(r => (r.title!.Text, r.origin!.Text, r.size!.Text.Contains("nyitva"))));
    }

    [Fact]
    public void Clearing_one_project_deletes_its_model_and_entries_writes_the_catalogue_and_measures_again()
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        var manager = world.StartManager();
        // Two entries share 2.gltf. The row carries the name of the first, and clearing it has to
        // remove both, or the second would point to a deleted file.
        manager.projectList.AddRange([Entry("2", "Lamp", world), Entry("3", "Plant", world), Entry("2", "Lamp again", world)]);
        File.WriteAllBytes(world.DataFile("2.gltf"), new byte[4000]);
        File.WriteAllBytes(world.DataFile("3.gltf"), new byte[300]);
        var (storage, usage) = NewPanel();

        Rows(storage).Single(r => r.title!.Text == "Lamp").clear!.Click();

        Assert.False(File.Exists(world.DataFile("2.gltf")));
        Assert.True(File.Exists(world.DataFile("3.gltf")));
        Assert.Equal(["Plant"], manager.projectList.Select(e => e.projectName));
        Assert.Equal(["Plant"], CatalogueFile.Read().Select(e => e.projectName));
        // Rows that are switched off are left out, so a cleared row may still be in the scene.
        Assert.Equal(["Plant"], Rows(storage).Where(r => r.SceneObject.ActiveSelf).Select(r => r.title!.Text));
        // The total includes the catalogue file that clearing has just written: 4000 of the 4300
        // model bytes are gone, and 300 plus that file's length remain.
        Assert.Equal(300 + new FileInfo(world.CatalogueFilePath).Length, usage.size);
    }

    [Fact]
    public void The_open_project_is_not_cleared()
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        var manager = world.StartManager();
        manager.projectList.Add(Entry("2", "Lamp", world));
        manager.actualProject = manager.projectList[0];
        File.WriteAllBytes(world.DataFile("2.gltf"), new byte[40]);
        var (storage, _) = NewPanel();

        // Called directly, since the row of an open project shows no clear button. The method has
        // to refuse by itself, with false and a logged error, and leave file and entry in place.
        Assert.False(storage.ClearProject(world.DataFile("2.gltf")));

        Assert.True(File.Exists(world.DataFile("2.gltf")));
        Assert.Single(manager.projectList);
        Assert.Contains(world.Errors, e => e.Contains("'Lamp' is open"));
    }
}
