/*
 * Fills the fixtures folder with well-formed inputs for the fuzz targets. WriteAsync starts the
 * demo service in this process, asks it over HTTP for four demo projects and their models, and
 * collects a catalogue entry from each answer. The catalogue is written once that loop is done,
 * followed by the room, settings, script and picture seeds that need no service. Write places each
 * seed in the folder named after its target, so those names must match the keys of
 * FuzzTargets.All.
 */
using System.Text;
using ArViewer.App.Catalogue;
using ArViewer.ProjectService;
using ArViewer.ProjectService.Demo;
using ArViewer.Runtime;

namespace ArViewer.Fuzz;

/// <summary>
/// Writes valid seeds for every target from the app's own sources: the demo service's answers and
/// models, the default room, and catalogue, settings and script files in the shapes the app writes.
/// Existing files are kept; a seed is named "seed-…".
/// </summary>
internal static class Seeds
{
    public static async Task<int> WriteAsync(string fixtures)
    {
        await using var service = await ProjectServiceHost.StartAsync(new ServiceOptions { GenerateMedia = false });
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseAddress) };
        var entries = new List<Projects>();
        foreach (var code in new[] { DemoContent.ArmchairCode, DemoContent.LampCode, DemoContent.GlobeCode, DemoContent.HologramCode })
        {
            string answer = await http.GetStringAsync("/api/project/" + code);
            // The first eight characters of the code name the files, so they must differ between
            // projects: Write would skip a second one with the same name.
            Write(fixtures, "records", $"seed-project-{code[..8]}.json", answer);
            var record = Json.FromJson<TheProject>(answer).project!;
            byte[] model = await http.GetByteArrayAsync(record.gltf);
            // Only models under 256 KiB become gltf seeds, while the extras folder gets each of
            // them whatever its size.
            if (model.Length < 256 * 1024) Write(fixtures, "gltf", $"seed-{code[..8]}.gltf", model);
            Write(fixtures, "extras", $"seed-{code[..8]}.gltf", model);
            // Favourites alternate with the count so far: the first entry is one, the second is
            // not, so the catalogue seed holds both values.
            entries.Add(new Projects { projectName = record.name, projectId = record.id.ToString(System.Globalization.CultureInfo.InvariantCulture), projectType = ProjectTypes.Category(record.type!), gltfLink = $"/data/{record.id}.gltf", markerLink = record.marker, description = record.description, markerWidth = record.markerWidth, favorite = entries.Count % 2 == 0 });
        }
        Write(fixtures, "records", "seed-user-list.json", await http.GetStringAsync(ServiceAddressFor(DemoContent.DemoUserId)));
        Write(fixtures, "catalogue", "seed-projects.txt", CatalogueFile.Format(entries));
        Write(fixtures, "catalogue", "seed-empty.txt", "[]");
        Write(fixtures, "room", "seed-default-room.json", DefaultRoom.Json);
        Write(fixtures, "settings", "seed-appsettings.json", """{"service":"http://127.0.0.1:5000","room":"room.json","width":540,"height":960,"httpTimeoutSeconds":20,"maxDownloadBytes":67108864,"maxPicturePixels":16777216,"fixedUser":"USER-1","frames":0}""");
        Write(fixtures, "script", "seed-script.json", """[{"frame":2,"finger":[270,480]},{"frame":4,"finger":[300,500],"finger2":[200,400]},{"frame":6,"up":true},{"frame":7,"key":"Escape"},{"frame":8,"screenshot":"shot.png"}]""");
        // One component lies above 1, so the seed holds a brightness beyond the usual range of 0
        // to 1.
        var grey = HdrPicture.Uniform(16, 8, new System.Numerics.Vector3(0.5f, 0.25f, 2));
        Write(fixtures, "environments", "seed-flat.hdr", RgbeReader.Write(grey));
        Console.WriteLine($"seeds written under {fixtures}");
        return 0;
    }

    /// <summary>
    /// Escaping keeps a user id with a slash or a space within one segment of the path.
    /// </summary>
    private static string ServiceAddressFor(string user) => "/api/user/" + Uri.EscapeDataString(user) + "/project";

    private static void Write(string fixtures, string target, string name, string text) => Write(fixtures, target, name, Encoding.UTF8.GetBytes(text));

    private static void Write(string fixtures, string target, string name, byte[] bytes)
    {
        var folder = Directory.CreateDirectory(Path.Combine(fixtures, target)).FullName;
        var path = Path.Combine(folder, name);
        // A seed already on disk wins over new content, so a changed seed is written only after
        // its old file is deleted.
        if (!File.Exists(path)) File.WriteAllBytes(path, bytes);
    }
}
