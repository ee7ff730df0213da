using ArViewer.App.Catalogue;
using ArViewer.App.Shell;
using ArViewer.Runtime;
using SmallDisk = ArViewer.Tests.Storage.SmallDisk;
using Xunit;

namespace ArViewer.Tests.Qr;

/// <summary>
/// A scan on a full disk: the data folder is a small memory file system, filled up before the
/// scan. Whatever write fails, the user is told, the catalogue file stays as it was, and the app
/// goes on.
/// </summary>
public sealed class FullDiskScanTests(QrService service) : IClassFixture<QrService>
{
    [SkippableTheory]
    [InlineData(false)] // no room even for the model
    [InlineData(true)]  // room for the model, none for the catalogue
    public void A_scan_whose_write_fails_says_so_and_leaves_the_catalogue_as_it_was(bool roomForTheModel)
    {
        using var world = new QrWorld(service.BaseAddress, start: false);
        using var disk = SmallDisk.Mount(world.DataFolder);
        Directory.CreateDirectory(AppPaths.CachePath);
        var old = new List<Projects> { new() { projectId = "5", projectName = "Earlier", projectType = "3d", gltfLink = world.DataFile("5.gltf") } };
        Assert.True(CatalogueFile.Write(old));
        byte[] before = File.ReadAllBytes(CatalogueFile.FilePath);
        long modelPages = (System.Text.Encoding.UTF8.GetByteCount(QrService.ModelText) + SmallDisk.Page - 1) / SmallDisk.Page;
        disk.Fill(leavePages: roomForTheModel ? modelPages : 0);
        world.Host.Step();

        world.Scan(service.BaseAddress + "/webar/3");

        Assert.Equal(before, File.ReadAllBytes(CatalogueFile.FilePath));
        Assert.Empty(TemporaryFiles.LeftOvers(world.DataFolder));
        if (roomForTheModel)
        {
            // The project opens; the entry waits in memory for a write that works.
            Assert.Equal("14", world.Catalogue.actualProject?.projectId);
            string said = Assert.Single(world.Log, l => l.StartsWith("A katalógus nem menthető", StringComparison.Ordinal));
            Assert.Equal("A katalógus nem menthető (No space left on device); a tárolt katalógus nem változott", said);
            Assert.Equal(said, Notice.instance?.Current);
        }
        else
        {
            Assert.Contains(world.PopUps, p => p == "A projekt modellje nem tölthető le");
            Assert.Single(world.Log, l => l.StartsWith("Model of project 14 not saved to ", StringComparison.Ordinal) && l.Contains("(No space left on device)", StringComparison.Ordinal));
            Assert.Null(world.Catalogue.actualProject);
            Assert.True(world.Reader.GrabsQR);
        }
    }
}
