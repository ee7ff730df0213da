using System.Globalization;
using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// The two ways a service record becomes a catalogue entry. Both download the model and are
/// awaited on the main thread. A null result means nothing is to be added: the failure is logged.
/// </summary>
public static class RecordConversions
{
    /// <summary>
    /// A single project (samples, scanned projects): an entry of the record's category with its
    /// model in "&lt;id&gt;.gltf". A type that maps to nothing gives an empty entry without a download.
    /// </summary>
    public static async Task<Projects?> FromProjectAsync(Project record)
    {
        var entry = new Projects();
        if (record.type == null)
        {
            Log.Error($"Project {record.id} has no type; nothing is added");
            return null;
        }
        string? category = ProjectTypes.Category(record.type);
        if (category == null) return entry;

        entry.projectName = record.name;
        if (await ModelDownload.FetchTextAsync(record, ModelFiles.Gltf) is not { } model) return null;
        entry.gltfLink = model.Path;
        entry.projectId = IdText(record);
        entry.description = record.description;
        entry.favorite = false;
        entry.projectType = category;
        if (category == ProjectTypes.Marker)
        {
            entry.markerLink = record.marker;
            entry.markerWidth = record.markerWidth;
        }
        if (category == ProjectTypes.ThreeD)
        {
            Log.Info(model.Text);
            Log.Info(record.gltf ?? "");
        }
        return entry;
    }

    /// <summary>
    /// A record of a user's list: always a "Marker" entry, whatever its type says, with its model
    /// in "&lt;id&gt;" + <paramref name="extension"/>.
    /// </summary>
    public static async Task<Projects?> FromListRecordAsync(Project record, string extension)
    {
        var entry = new Projects { projectName = record.name };
        string? path = await ModelDownload.FetchAsync(record, extension);
        if (path == null) return null;
        entry.gltfLink = path;
        entry.favorite = false;
        entry.projectType = ProjectTypes.Marker;
        entry.markerLink = record.marker;
        entry.markerWidth = record.markerWidth;
        entry.projectId = IdText(record);
        entry.description = record.description;
        return entry;
    }

    private static string IdText(Project record) => record.id.ToString(CultureInfo.InvariantCulture);
}
