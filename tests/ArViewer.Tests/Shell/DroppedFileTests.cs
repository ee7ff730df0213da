/*
 * Checks how DroppedFile.Resolve turns a path into something the viewer can open, or into a reason
 * why not. Each case builds a real file or folder inside a TempFolder, resolves it and compares
 * the result. One theory covers folders that open, the other covers paths that are refused with a
 * message.
 */
using ArViewer.App.Catalogue;
using ArViewer.App.Shell;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Shell;

public sealed class DroppedFileTests
{
    [Theory]
    // A record names its model as the service does; the folder holds it by its file name.
    [InlineData("""{"name":"Lamp","type":"markerless vertical","gltf":"/files/abc/lamp.gltf"}""", new[] { "lamp.gltf", "other.glb" }, "lamp.gltf", "Lamp", ProjectTypes.Vertical)]
    // A record whose model is not there (or not named) opens the folder's first model file.
    [InlineData("""{"name":"Chair","type":"3d","gltf":"/files/abc/gone.gltf"}""", new[] { "b.glb", "a.gltf" }, "a.gltf", "Chair", ProjectTypes.ThreeD)]
    // No name: the folder's; an unknown type: no kind (placed like a horizontal project).
    [InlineData("""{"type":"hologram"}""", new[] { "m.glb" }, "m.glb", "project", null)]
    [InlineData("""{"name":"Print","type":"marker-based"}""", new[] { "m.glb" }, "m.glb", "Print", ProjectTypes.Marker)]
    public void A_project_folder_opens_its_model_as_its_record_says(string record, string[] files, string model, string name, string? category)
    {
        using var temp = new TempFolder();
        string folder = temp.File("project");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, DroppedFile.RecordFile), record);
        // The files all get the same stub text, so only their names and the record can decide
        // which one is opened. In the Chair case b.glb is written before a.gltf and a.gltf is
        // still expected, so creation order does not count.
        foreach (var f in files) File.WriteAllText(Path.Combine(folder, f), "{}");

        // The trailing separator is deliberate: Path.GetFileName gives an empty string for such a
        // path, yet the record without a name must still yield "project".
        var dropped = DroppedFile.Resolve(folder + Path.DirectorySeparatorChar);

        Assert.Equal(new DroppedFile(Path.Combine(folder, model), name, category, null), dropped);
    }

    [Theory]
    [InlineData("notes.txt", null, "notes.txt: only a .gltf/.glb file or a project folder (with project.json) can be opened")]
    [InlineData("empty", null, "empty: the folder has no project.json")]
    [InlineData("broken", "{\"name\":", "broken: project.json cannot be read: ")]
    [InlineData("nomodel", "{\"name\":\"X\",\"type\":\"3d\"}", "nomodel: the folder has no .gltf/.glb file")]
    public void What_cannot_be_opened_says_why(string name, string? record, string expected)
    {
        using var temp = new TempFolder();
        string path = temp.File(name);
        // A dot in the case's name makes it a plain file, otherwise it becomes a folder; a null
        // record leaves that folder without project.json.
        if (name.Contains('.')) File.WriteAllText(path, "text");
        else
        {
            Directory.CreateDirectory(path);
            if (record != null) File.WriteAllText(Path.Combine(path, DroppedFile.RecordFile), record);
        }

        var dropped = DroppedFile.Resolve(path);

        Assert.Null(dropped.Model);
        // Only the start is compared, because the "broken" case goes on with the reader's own
        // error text after the colon.
        Assert.StartsWith(expected, $"{dropped.Name}: {dropped.Error}");
    }
}
