/*
 * Checks the stored form of the catalogue, the paths built inside the data folder and the service
 * addresses, each against literal expected text. The constructor points the process-wide AppPaths
 * at a new temporary folder and Dispose undoes that, so each test, which xUnit runs on its own
 * instance, starts with an empty folder. The address test changes a second shared setting,
 * ServiceAddress.Base, and puts it back itself.
 */
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using TempFolder = ArViewer.Tests.Storage.TempFolder;
using Xunit;

namespace ArViewer.Tests.Catalogue;

public sealed class CatalogueFileTests : IDisposable
{
    private readonly TempFolder _data = new();

    public CatalogueFileTests() => AppPaths.Configure(_data.Path);

    public void Dispose()
    {
        // The shared setting is reset first, so AppPaths does not name a folder that has already
        // been deleted.
        AppPaths.Reset();
        _data.Dispose();
    }

    [Fact]
    public void The_file_is_compact_utf8_json_with_eight_keys_in_order_and_reads_back()
    {
        var entries = new List<Projects>
        {
            new() { projectName = "Fotel \"Horizontális\"", projectId = "42", projectType = "Marker", gltfLink = "/data/42.gltf",
                    markerLink = "/files/x/marker.png", description = "két sor\nszöveg", markerWidth = 21.5f, favorite = true },
            new() { projectId = "7", markerWidth = 0 },
        };

        CatalogueFile.Write(entries);

        byte[] bytes = File.ReadAllBytes(_data.Path + "/projects.txt");
        // Accented letters must be stored unescaped, the line feed as \n, and a null string as
        // null instead of being left out. The decoder is told to throw on invalid bytes, so bad
        // UTF-8 fails the test too.
        Assert.Equal(
            """[{"projectName":"Fotel \"Horizontális\"","projectId":"42","projectType":"Marker","gltfLink":"/data/42.gltf","markerLink":"/files/x/marker.png","description":"két sor\nszöveg","markerWidth":21.5,"favorite":true},"""
            + """{"projectName":null,"projectId":"7","projectType":null,"gltfLink":null,"markerLink":null,"description":null,"markerWidth":0,"favorite":false}]""",
            new System.Text.UTF8Encoding(false, true).GetString(bytes));
        // A byte order mark would put 0xEF here.
        Assert.Equal((byte)'[', bytes[0]);
        var back = CatalogueFile.Read();
        Assert.Equal(CatalogueFile.Format(entries), CatalogueFile.Format(back));
        Assert.Equal(["projects.txt"], Directory.GetFiles(_data.Path).Select(Path.GetFileName)); // no temporary file left
    }

    [Fact]
    public void No_file_gives_an_empty_catalogue_and_model_files_sit_directly_in_the_data_folder()
    {
        Assert.Empty(CatalogueFile.Read());
        Assert.Equal(_data.Path + "/projects.txt", CatalogueFile.FilePath);
        Assert.Equal(_data.Path + "/42.gltf", ModelFiles.PathFor("42", ModelFiles.Gltf));
        Assert.Equal(_data.Path + "/42.txt", ModelFiles.PathFor("42", ModelFiles.Txt));
    }

    [Fact]
    public void Service_addresses_are_the_base_followed_by_the_path()
    {
        ServiceAddress.Base = "https://example.test";
        try
        {
            Assert.Equal("https://example.test/files/a b/model.gltf", ServiceAddress.For("/files/a b/model.gltf"));
            Assert.Equal("https://example.test/api/project/abc", ServiceAddress.Project("abc"));
            // The user id has to stay one path segment: its slashes become %2F, so the ".."
            // between them is not a segment of its own.
            Assert.Equal("https://example.test/api/user/USER%2F..%2Fx/project", ServiceAddress.UserProjects("USER/../x"));
        }
        finally
        {
            ServiceAddress.Base = "";
        }
    }
}
