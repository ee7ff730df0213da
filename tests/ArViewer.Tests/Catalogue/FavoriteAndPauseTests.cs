/*
 * Checks that favourite marks change only in memory until the app quits, and that pausing and
 * resuming reset the AR session without saving. Start writes the catalogue before the manager
 * loads it, so both tests work on the same three entries. The file is then compared with the text
 * it began as, and after quit it is parsed to see what was saved.
 */
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Catalogue;

// No sample codes: nothing here talks to a service.
public sealed class FavoriteAndPauseTests
{
    /// <summary>
    /// The catalogue is written as compact JSON, so the line breaks here would be lost in a save
    /// even if no entry had changed. Entries 0 and 2 share project id 103.
    /// </summary>
    private const string Saved = """
        [{"projectName":"Lamp","projectId":"103","projectType":"Marker","gltfLink":null,"markerLink":null,"description":null,"markerWidth":0,"favorite":false},
         {"projectName":"Globe","projectId":"104","projectType":"3D","gltfLink":null,"markerLink":null,"description":null,"markerWidth":0,"favorite":false},
         {"projectName":"Lamp again","projectId":"103","projectType":"Marker","gltfLink":null,"markerLink":null,"description":null,"markerWidth":0,"favorite":false}]
        """;

    private static (CatalogueWorld, ProjectsManager) Start()
    {
        var world = new CatalogueWorld("http://127.0.0.1:9");
        File.WriteAllText(world.CatalogueFilePath, Saved);
        return (world, world.StartManager());
    }

    [Fact]
    public void Favourite_marks_every_entry_of_the_open_project_and_writes_nothing()
    {
        var (world, manager) = Start();
        using var _ = world;

        // No project is open yet, so this must change nothing.
        manager.MakeItFavorite();
        Assert.Equal([false, false, false], manager.projectList.Select(e => e.favorite));

        // Opening entry 2 marks entry 0 as well, since both have id 103; Globe, with id 104, stays
        // unmarked.
        manager.actualProject = manager.projectList[2];
        manager.MakeItFavorite();
        Assert.Equal([true, false, true], manager.projectList.Select(e => e.favorite));

        // Unmarking through the other entry of the same project clears both again.
        manager.actualProject = manager.projectList[0];
        manager.UnFavorite();
        Assert.Equal([false, false, false], manager.projectList.Select(e => e.favorite));
        Assert.Equal(Saved, File.ReadAllText(world.CatalogueFilePath));
    }

    [Fact]
    public void Pause_and_resume_each_reset_the_session_once_and_save_nothing_until_quit()
    {
        var (world, manager) = Start();
        using var _ = world;
        // Ten frames bring the session to Tracking, so the Initializing state seen later must come
        // from the resets.
        world.Host.Step(10);
        Assert.Equal(ArSessionState.Tracking, manager.session!.SessionState);
        manager.actualProject = manager.projectList[1];
        manager.MakeItFavorite();

        world.Host.Pause();
        Assert.Equal(1, manager.session.ResetCount);
        world.Host.Resume();
        Assert.Equal(2, manager.session.ResetCount);
        world.Host.Step();
        Assert.Equal(ArSessionState.Initializing, manager.session.SessionState);
        Assert.Equal(Saved, File.ReadAllText(world.CatalogueFilePath));

        // Quitting is what saves the catalogue, and the mark set before the pause must be in it.
        world.Host.Dispose();
        Assert.Equal([false, true, false], CatalogueFile.Parse(File.ReadAllText(world.CatalogueFilePath))!.Select(e => e.favorite));
    }
}
