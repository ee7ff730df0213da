/*
 * Converts service records into catalogue entries and compares both the entry and the downloaded
 * model file with what the demo service serves. The class shares one DemoService, while each test
 * makes its own CatalogueWorld with an empty data folder. Run starts a conversion and steps the
 * headless frame loop until it has finished.
 */
using ArViewer.App.Catalogue;
using ArViewer.ProjectService.Demo;
using Xunit;

namespace ArViewer.Tests.Catalogue;

public sealed class ConversionTests(DemoService service) : IClassFixture<DemoService>
{
    private static Projects? Run(CatalogueWorld world, Func<Task<Projects?>> conversion)
    {
        var task = conversion();
        // The conversion's awaits resume on the frame loop, so waiting for the task without
        // stepping would hang.
        world.StepUntil(() => task.IsCompleted);
        // The task has completed, so this does not block; a conversion that failed throws here and
        // fails the test.
        return task.Result;
    }

    [Theory]
    [InlineData(DemoContent.ArmchairCode, "Horizontal")]
    [InlineData(DemoContent.PictureCode, "Vertical")]
    [InlineData(DemoContent.BookshelfCode, "Vertical")]
    [InlineData(DemoContent.LampCode, "Marker")]
    [InlineData(DemoContent.GlobeCode, "3D")]
    public void A_single_record_becomes_an_entry_of_its_category_with_its_model_downloaded(string code, string category)
    {
        var record = service.Record(code);
        using var world = new CatalogueWorld(service.BaseAddress);

        var entry = Run(world, () => RecordConversions.FromProjectAsync(record))!;

        bool marker = category == "Marker";
        // Only the Marker category takes over the marker link and width. For the others the entry
        // must hold null and 0, whatever the record says.
        Assert.Equal(
            (record.name, record.id.ToString(), category, world.DataFolder + $"/{record.id}.gltf", marker ? record.marker : null, record.description, marker ? record.markerWidth : 0f, false),
            (entry.projectName, entry.projectId, entry.projectType, entry.gltfLink, entry.markerLink, entry.description, entry.markerWidth, entry.favorite));
        string model = service.Text(record.gltf!);
        Assert.Equal(model, File.ReadAllText(entry.gltfLink!));
        var texts = world.Host.LogSink.Texts;
        // For a 3D project the whole log must be the model's text followed by its path; for the
        // other categories it must be something else.
        Assert.Equal(category == "3D", texts.SequenceEqual([model, record.gltf!]));
    }

    [Fact]
    public void A_type_that_maps_to_nothing_gives_an_empty_entry_without_a_download()
    {
        var record = service.Record(DemoContent.HologramCode);
        using var world = new CatalogueWorld(service.BaseAddress);

        var entry = Run(world, () => RecordConversions.FromProjectAsync(record))!;

        // Comparing the JSON text checks each stored field against the defaults of a new entry.
        Assert.Equal(CatalogueFile.Format([new Projects()]), CatalogueFile.Format([entry]));
        Assert.Empty(Directory.GetFiles(world.DataFolder));
    }

    [Fact]
    public void A_list_record_always_becomes_a_marker_entry_with_the_given_model_extension()
    {
        // This bookshelf converts to Vertical as a single record, so the Marker expected below
        // comes from the list conversion and not from the record's type. Record parses a new
        // object on each call, so the changes made here do not reach other tests.
        var record = service.Record(DemoContent.BookshelfCode);
        record.marker = "/files/any/marker.png";
        record.markerWidth = 12.5f;
        using var world = new CatalogueWorld(service.BaseAddress);

        var entry = Run(world, () => RecordConversions.FromListRecordAsync(record, ModelFiles.Txt))!;

        Assert.Equal(
            (record.name, "107", "Marker", world.DataFolder + "/107.txt", "/files/any/marker.png", record.description, 12.5f, false),
            (entry.projectName, entry.projectId, entry.projectType, entry.gltfLink, entry.markerLink, entry.description, entry.markerWidth, entry.favorite));
        // The extension changes only the file name, 107.txt; the content is still the model the
        // record points to.
        Assert.Equal(service.Text(record.gltf!), File.ReadAllText(entry.gltfLink!));
    }
}
