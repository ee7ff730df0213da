/*
 * Covers the manager's start and its end: the samples are downloaded into contentList, the saved
 * catalogue is loaded into projectList with its model paths repaired, and quitting writes
 * projectList back. StartManager brings the manager through start-up, while AddManager only adds
 * it, and the last test depends on that difference. A catalogue file has to be written before the
 * manager starts.
 */
using ArViewer.App.Catalogue;
using ArViewer.ProjectService.Demo;
using Xunit;

namespace ArViewer.Tests.Catalogue;

public sealed class StartUpTests(DemoService service) : IClassFixture<DemoService>
{
    [Fact]
    public void A_first_start_fills_the_explore_list_with_the_samples_and_replaces_their_model_files()
    {
        using var world = new CatalogueWorld(service.BaseAddress, [.. DemoContent.SampleCodes]);
        // Project 101 is one of the samples, so the text comparison below fails if an existing
        // file is kept.
        File.WriteAllText(world.DataFile("101.gltf"), "an older download");

        var manager = world.StartManager();
        Assert.Same(manager, ProjectsManager.instance);
        Assert.Empty(manager.projectList);
        world.StepUntil(() => manager.contentList.Count == 3);

        // Sorted before comparing, because this test is not about the order of the list.
        Assert.Equal(["101", "102", "103"], manager.contentList.Select(e => e.projectId).Order());
        foreach (var entry in manager.contentList)
        {
            var code = DemoContent.Projects.Single(p => p.Id.ToString() == entry.projectId).Code;
            Assert.Equal(world.DataFolder + "/" + entry.projectId + ".gltf", entry.gltfLink);
            Assert.Equal(service.Text(service.Record(code).gltf!), File.ReadAllText(entry.gltfLink!));
        }
        // Samples belong to contentList only; neither the user's own list nor the catalogue file
        // may come from them.
        Assert.Empty(manager.projectList);
        Assert.False(File.Exists(world.CatalogueFilePath));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_catalogue_from_another_device_gets_its_model_paths_repaired_keeping_each_extension()
    {
        using var world = new CatalogueWorld(service.BaseAddress);
        // Four cases: an Android path, a Windows path ending in .txt, no path at all, and an id
        // that is not a number. The folder part is replaced and the extension kept, so 105 stays
        // .txt; without a path the extension becomes .gltf. The two entries for 103 both stay.
        File.WriteAllText(world.CatalogueFilePath, """
            [{"projectName":"Lamp","projectId":"103","projectType":"Marker","gltfLink":"/storage/emulated/0/Android/data/other/files/103.gltf","markerLink":"/m.png","description":null,"markerWidth":20,"favorite":true},
             {"projectName":"Table","projectId":"105","projectType":"Marker","gltfLink":"C:\\Users\\someone\\AppData\\105.txt","markerLink":null,"description":null,"markerWidth":25,"favorite":false},
             {"projectName":"Lamp","projectId":"103","projectType":"Marker","gltfLink":null,"markerLink":null,"description":null,"markerWidth":0,"favorite":false},
             {"projectName":"Escape","projectId":"../../.bashrc#","projectType":"3D","gltfLink":"x.gltf","markerLink":null,"description":null,"markerWidth":0,"favorite":false}]
            """);

        var manager = world.StartManager();

        // An id that is no project number would lead out of the data folder: that entry gets no model.
        Assert.Equal(
            [world.DataFolder + "/103.gltf", world.DataFolder + "/105.txt", world.DataFolder + "/103.gltf", null],
            manager.projectList.Select(e => e.gltfLink));
        Assert.Equal([true, false, false, false], manager.projectList.Select(e => e.favorite));
        Assert.Equal(20f, manager.projectList[0].markerWidth);
    }

    [Fact]
    public void Quitting_writes_the_catalogue_but_quitting_before_start_up_leaves_the_file_alone()
    {
        const string saved = """[{"projectName":"Lamp","projectId":"103","projectType":"Marker","gltfLink":"x","markerLink":null,"description":null,"markerWidth":0,"favorite":false}]""";
        // Holds the text found after the host was disposed, read before the world itself goes.
        string before;
        using (var world = new CatalogueWorld(service.BaseAddress))
        {
            File.WriteAllText(world.CatalogueFilePath, saved);
            // Added without a step, so start-up has not loaded the catalogue. Writing the still
            // empty list now would wipe the saved projects.
            world.AddManager();
            world.Host.Dispose();
            before = File.ReadAllText(world.CatalogueFilePath);
        }
        Assert.Equal(saved, before);

        using var started = new CatalogueWorld(service.BaseAddress);
        File.WriteAllText(started.CatalogueFilePath, saved);
        var manager = started.StartManager();
        manager.projectList[0].favorite = true;
        started.Host.Dispose();

        // The file is compared as exact text, so the order of the fields and the absence of spaces
        // count too. Only two things may differ: the link "x" is now the repaired path and the
        // favourite mark is true.
        Assert.Equal(saved.Replace("\"x\"", $"\"{started.DataFolder}/103.gltf\"").Replace("false}", "true}"), File.ReadAllText(started.CatalogueFilePath));
    }
}
