/*
 * Follows a model's picture through its life: made after the model appears, shown in the list,
 * found again at a restart, replaced when the model changes and deleted with it. Tests write real
 * glTF files with Model, list them with Catalogue where needed, start the manager with
 * ModelThumbnails beside it, and step the host until the state they wait for is reached. A
 * picture's file name holds the model's name and a stamp of its content, and most checks compare
 * those names with the folder.
 */
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using ArViewer.Tests.Gltf;
using SharpGLTF.Schema2;
using Xunit;

namespace ArViewer.Tests.Catalogue;

/// <summary>
/// The models' pictures beside their files, headless: the null renderer draws the plain backdrop,
/// which is enough to follow a picture from the model's arrival to its clearing.
/// </summary>
public sealed class ThumbnailTests
{
    /// <summary>
    /// Writes a small model with one quad for each node name. Other names give other bytes and so
    /// another stamp, which is how a test changes a model.
    /// </summary>
    private static string Model(string path, params string[] nodes)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        foreach (var node in nodes) scene.CreateNode(node).Mesh = GltfFiles.Quad(model, node + "_mesh");
        return GltfFiles.Write(model, path);
    }

    /// <summary>
    /// Has to run before Start, which loads the file. The link "x" is only a filler: start-up
    /// replaces it with the id's .gltf path in the data folder.
    /// </summary>
    private static void Catalogue(CatalogueWorld world, params string[] ids) =>
        File.WriteAllText(world.CatalogueFilePath, "[" + string.Join(",", ids.Select(id =>
            $$"""{"projectName":"P{{id}}","projectId":"{{id}}","projectType":"3D","gltfLink":"x","markerLink":null,"description":null,"markerWidth":0,"favorite":false}""")) + "]");

    /// <summary>
    /// The single Step runs the start-up of both components; pictures come in later steps, so the
    /// tests wait for them.
    /// </summary>
    private static ModelThumbnails Start(CatalogueWorld world)
    {
        var manager = world.AddManager();
        var thumbnails = manager.SceneObject.AddComponent<ModelThumbnails>();
        world.Host.Step();
        return thumbnails;
    }

    /// <summary>
    /// Sorted by character code, so that the result depends neither on the file system's order nor
    /// on the culture.
    /// </summary>
    private static string[] Pictures(CatalogueWorld world) =>
        Directory.GetFiles(world.DataFolder, ThumbnailFiles.Pattern).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// The stamp is taken from the bytes now on disk, so call this after the model is written; a
    /// result kept from earlier names the earlier picture.
    /// </summary>
    private static string PictureName(string model) => Path.GetFileName(ThumbnailFiles.PathFor(model, ThumbnailFiles.Stamp(File.ReadAllBytes(model))));

    [Fact]
    public void A_listed_model_gets_a_picture_beside_it_that_a_restart_finds_again()
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        Catalogue(world, "1", "2");
        string one = Model(world.DataFile("1.gltf"), "Chair"), two = Model(world.DataFile("2.gltf"), "Lamp", "Shade");
        var thumbnails = Start(world);
        Assert.Null(thumbnails.PictureFor(one));

        world.StepUntil(() => thumbnails.PictureFor(one) != null && thumbnails.PictureFor(two) != null);

        // Both lists have to match fully, so a leftover or second picture for a model would fail
        // here.
        Assert.Equal([PictureName(one), PictureName(two)], Pictures(world));
        var decoded = ImageCodec.TryDecode(File.ReadAllBytes(world.DataFile(PictureName(one))))!.Value;
        Assert.Equal((ModelThumbnails.PictureSize, ModelThumbnails.PictureSize), (decoded.Width, decoded.Height));
        var backdrop = ModelThumbnails.Backdrop.ToColor32();
        // The null renderer leaves only the backdrop, so the first pixel must already have its
        // colour.
        Assert.Equal(backdrop, new Color32(decoded.Rgba[0], decoded.Rgba[1], decoded.Rgba[2]));
        // The texture in memory is compared with the file byte by byte, four values for each
        // pixel.
        Assert.Equal(decoded.Rgba, thumbnails.PictureFor(one)!.GetPixels32().SelectMany(c => new[] { c.R, c.G, c.B, c.A }));
        Assert.Equal(2, thumbnails.Made);

        // The next start finds the pictures, also after the same model was written again.
        world.Host.Engine.Shutdown();
        // Same text, newer write time: the stamp depends on the content alone, so the picture
        // still belongs to the model.
        File.WriteAllText(one, File.ReadAllText(one));
        using var again = new HeadlessHost();
        // The second start is put together by hand on the same data folder, as a new
        // CatalogueWorld would not be looking at these files.
        var second = new SceneObject("Catalogue");
        second.AddComponent<ArSession>();
        second.AddComponent<ProjectsManager>();
        var found = second.AddComponent<ModelThumbnails>();
        Assert.True(again.StepUntilReal(() => found.PictureFor(one) != null && found.PictureFor(two) != null, TimeSpan.FromSeconds(30)));
        // Leaves time for needless work to show up; Made has to stay 0.
        again.StepSeconds(2);
        Assert.Equal(0, found.Made);
        Assert.Equal([PictureName(one), PictureName(two)], Pictures(world));
    }

    [Fact]
    public void A_changed_model_gets_a_new_picture_and_a_removed_one_takes_its_pictures_along()
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        Catalogue(world, "1");
        string model = Model(world.DataFile("1.gltf"), "Chair");
        var thumbnails = Start(world);
        world.StepUntil(() => thumbnails.PictureFor(model) != null);
        string first = PictureName(model);
        // Held on to, so that its release can be checked after another picture has taken its
        // place.
        var shown = thumbnails.PictureFor(model);

        Model(model, "Chair", "Cushion");
        string second = PictureName(model);
        Assert.NotEqual(first, second);
        // Waits for both effects, since the files and the texture in memory need not change in the
        // same step.
        world.StepUntil(() => Pictures(world).SequenceEqual([second]) && thumbnails.PictureFor(model) != shown);
        Assert.True(shown!.IsReleased, "the old picture is let go");
        Assert.Equal(2, thumbnails.Made);

        File.Delete(model);
        // The model was deleted behind the app's back, so the component has to notice the missing
        // file by itself.
        world.StepUntil(() => Pictures(world).Length == 0 && thumbnails.PictureFor(model) == null);
    }

    [Fact]
    public void A_model_that_cannot_be_read_keeps_the_placeholder_and_is_tried_once()
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        Catalogue(world, "1");
        // JSON that breaks off, so the file exists but cannot be parsed.
        File.WriteAllText(world.DataFile("1.gltf"), "{ \"asset\": ");
        var thumbnails = Start(world);

        world.StepUntil(() => world.Errors.Any(e => e.StartsWith("Thumbnail of 1.gltf not made", StringComparison.Ordinal)));
        // Three more seconds in which a second attempt would log a second error; the Assert.Single
        // below allows one.
        world.Host.StepSeconds(3);

        string said = Assert.Single(world.Errors);
        Assert.Matches(@"^Thumbnail of 1\.gltf not made \(.+\); the list shows the placeholder$", said);
        Assert.Null(thumbnails.PictureFor(world.DataFile("1.gltf")));
        Assert.Empty(Pictures(world));
        Assert.Equal(0, thumbnails.Made);
    }

    [Fact]
    public void A_list_item_shows_the_placeholder_until_its_models_picture_is_there()
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        string model = Model(world.DataFile("7.gltf"), "Chair");
        var thumbnails = Start(world);
        var card = SceneObject.CreateUI("Item", null);
        var item = card.AddComponent<LoadProject>();
        var frame = SceneObject.CreateUI("Picture", card);
        var picture = frame.AddComponent<ItemPicture>();
        (picture.image, picture.item, picture.thumbnails) = (frame.AddComponent<RawImage>(), item, thumbnails);
        // The item has no link yet, so the first step has only the placeholder to show.
        world.Host.Step();
        Assert.Same(ThumbnailPlaceholder.Get(), picture.image.Texture);

        // Not in any list: the item asks for its model itself.
        item.gltfLink = model;
        // Collects the texture at each check, so that the first one can be shown to be the
        // placeholder and not an empty image.
        var seen = new List<ArViewer.Runtime.Texture?>();
        world.StepUntil(() =>
        {
            seen.Add(picture.image.Texture);
            return thumbnails.PictureFor(model) is { } p && picture.image.Texture == p;
        });
        Assert.Same(ThumbnailPlaceholder.Get(), seen[0]);
        Assert.True(File.Exists(world.DataFile(PictureName(model))));

        // There is no such file. The item has to drop the chair's picture within one step instead
        // of showing it for another model.
        item.gltfLink = world.DataFile("8.gltf");
        world.Host.Step();
        Assert.Same(ThumbnailPlaceholder.Get(), picture.image.Texture);
    }

    [Fact]
    public void The_storage_dialog_counts_a_models_pictures_with_it_and_clears_them_with_it()
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        File.WriteAllBytes(world.DataFile("1.gltf"), new byte[1000]);
        // Two pictures with different stamps for the same model; both have to be counted and
        // cleared with it.
        File.WriteAllBytes(world.DataFile("1.gltf.0123456789abcdef.thumb.png"), new byte[300]);
        File.WriteAllBytes(world.DataFile("1.gltf.fedcba9876543210.thumb.png"), new byte[200]);
        File.WriteAllBytes(world.DataFile("2.gltf"), new byte[50]);
        File.WriteAllBytes(world.DataFile("2.gltf.0123456789abcdef.thumb.png"), new byte[7]);
        world.StartManager();

        var rows = ProjectStorage.Models();
        // 1000 + 300 + 200 = 1500 for the first model and 50 + 7 = 57 for the second. The pictures
        // get no rows of their own.
        Assert.Equal([1500L, 57L], rows.Select(r => r.Bytes));
        // Has neither a row template nor a usage display, so clearing has to work without them.
        var panel = new SceneObject("Storage").AddComponent<ProjectStorage>();
        Assert.True(panel.ClearProject(world.DataFile("1.gltf")));
        // The filter on ".gltf" keeps other files in the folder, such as the catalogue, out of the
        // comparison.
        Assert.Equal(["2.gltf", "2.gltf.0123456789abcdef.thumb.png"], Directory.GetFiles(world.DataFolder).Select(Path.GetFileName).Where(n => n!.Contains(".gltf")).Order(StringComparer.Ordinal));

        var usage = new SceneObject("Usage").AddComponent<DataUsage>();
        // What is left is the second model with its picture, 50 + 7 bytes.
        Assert.Equal(57, usage.size);
        usage.Clear();
        Assert.Empty(Directory.GetFiles(world.DataFolder, "*.gltf*"));
    }

    /// <summary>
    /// ModelOf works on the text alone, and these paths need not exist. A picture's name is the
    /// model's name, a dot, 16 hex digits and ".thumb.png"; anything else gives null, so other
    /// files are not taken for pictures.
    /// </summary>
    [Theory]
    [InlineData("/d/1.gltf.0123456789abcdef.thumb.png", "/d/1.gltf")]
    [InlineData("/d/12.txt.ffffffffffffffff.thumb.png", "/d/12.txt")]
    [InlineData("/d/1.gltf.thumb.png", null)] // no stamp
    [InlineData("/d/1.gltf.0123456789abcdeg.thumb.png", null)] // not hex
    [InlineData("/d/1.gltf.0123456789abcde.thumb.png", null)] // too short
    [InlineData("/d/1.gltf.0123456789abcdef.png", null)]
    [InlineData("/d/.0123456789abcdef.thumb.png", "/d/")]
    public void A_pictures_name_says_its_model(string picture, string? model) => Assert.Equal(model, ThumbnailFiles.ModelOf(picture));
}
