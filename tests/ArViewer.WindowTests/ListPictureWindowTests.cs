/*
 * Prepares a data folder with a catalogue of one red box, runs the program on it once, and then
 * examines two results: the picture file made for the box and a screenshot of the explore list.
 * The folder must be complete before the run starts, since the catalogue entry and the model are
 * read from it. The checks go by colour counts with some slack, not by comparison with a stored
 * image.
 */
using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using SharpGLTF.Schema2;

namespace ArViewer.WindowTests;

/// <summary>The lists' pictures as the real renderer draws them, in the running program.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ListPictureWindowTests(DisplayFixture display) : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void A_red_box_in_the_catalogue_gets_a_red_picture_and_the_explore_cards_show_theirs()
    {
        string shown = display.Require();
        string data = _folder.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Preferences.FileName), """{"welcome":1}""");
        // The entry's gltfLink has to name the file written into the same folder below, 1.gltf.
        File.WriteAllText(Path.Combine(data, "projects.txt"),
            """[{"projectName":"Red box","projectId":"1","projectType":"3D","gltfLink":"1.gltf","markerLink":null,"description":"A red box","markerWidth":0,"favorite":false}]""");
        var model = ModelRoot.CreateModel();
        var red = model.CreateMaterial("red");
        red.InitializePBRMetallicRoughness();
        var channel = red.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(1, 0, 0, 1);
        model.UseScene("Scene").CreateNode("Box").Mesh = ModelViewTests.Box(model, red);
        string box = GltfFiles.Write(model, Path.Combine(data, "1.gltf"));
        string shot = _folder.File("explore.png");

        var run = DesktopProgram.Run(["--data", data, "--frames", "300", "--screenshot", shot], shown);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        // The picture's path depends on the model's bytes through the stamp, so the box must not
        // be rewritten between the run and this line.
        string file = ThumbnailFiles.PathFor(box, ThumbnailFiles.Stamp(File.ReadAllBytes(box)));
        Assert.True(File.Exists(file), "no picture of the box; the data folder holds " + string.Join(", ", Directory.GetFiles(data).Select(Path.GetFileName)));
        var picture = Picture.Load(file);
        Assert.Equal((ModelThumbnails.PictureSize, ModelThumbnails.PictureSize), (picture.Width, picture.Height));
        int side = picture.Width;
        // The middle quarter of each side, from 3/8 to 5/8: with a side of 256 that is 96 to 160,
        // well inside the box.
        var middle = picture.Pixels(new Rect(side * 3 / 8, side * 3 / 8, side / 4, side / 4)).ToList();
        int redPixels = middle.Count(c => c.R > 110 && c.G < 60 && c.B < 60);
        Assert.True(redPixels > middle.Count * 0.9, $"only {redPixels} of {middle.Count} pixels in the middle of the box's picture are red");
        var backdrop = Picture.Bytes(ModelThumbnails.Backdrop);
        Assert.True(Picture.Distance(picture[1, 1], backdrop) < 8, $"the corner is {picture[1, 1]}, not the backdrop");
        var placeholder = ThumbnailPlaceholder.Get().GetPixels32();
        // Index i runs row by row, so x is i % side and y is i / side. The placeholder's alpha is
        // set to 255 so that its transparency cannot pass for a difference in colour.
        int unlike = Enumerable.Range(0, side * side).Count(i => Picture.Distance(picture[i % side, i / side], placeholder[i] with { A = 255 }) > 40);
        Assert.True(unlike > side * side / 8, $"only {unlike} pixels differ from the placeholder");

        // The first explore card (the list's top left) shows a sample's picture, not the placeholder's grey-blue.
        var screen = Picture.Load(shot);
        float top = ArViewer.App.ShellUi.TopBarHeight + ArViewer.App.ShellUi.TabsHeight + 8 + 54 + 4;
        // The picture is taken as centred in the item's height, and the same margin is used from
        // the left edge.
        float margin = (ArViewer.App.ShellUi.ItemHeight - ArViewer.App.ShellUi.PictureSide) / 2;
        var card = screen.Pixels(new Rect(10 + margin, top + margin, ArViewer.App.ShellUi.PictureSide, ArViewer.App.ShellUi.PictureSide)).ToList();
        // Warm means red above blue by more than 30, which a grey-blue pixel cannot be.
        int warm = card.Count(c => c.R > c.B + 30);
        Assert.True(warm > 300, $"only {warm} warm pixels in the first card's picture");
    }
}
