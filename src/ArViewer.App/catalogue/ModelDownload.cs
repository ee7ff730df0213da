using System.Globalization;
using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// Downloads a record's glTF text into its model file. Awaited on the main thread; the download
/// runs off it within the runtime's time and size limits.
/// </summary>
public static class ModelDownload
{
    /// <summary>A written model file and the text written there, so nothing needs to read it back.</summary>
    public sealed record Fetched(string Path, string Text);

    /// <inheritdoc cref="FetchTextAsync"/>
    public static async Task<string?> FetchAsync(Project record, string extension) => (await FetchTextAsync(record, extension))?.Path;

    /// <summary>
    /// The written model file and its text, or null when the download failed: then the earlier
    /// file of the project stays as it was, and the failure is logged (also when the file cannot be written).
    /// </summary>
    public static async Task<Fetched?> FetchTextAsync(Project record, string extension)
    {
        string path = ModelFiles.PathFor(record.id.ToString(CultureInfo.InvariantCulture), extension);
        if (!ServiceAddress.TryFor(record.gltf, out string address))
        {
            Log.Error($"Model of project {record.id} not downloaded (its address leaves the service); the catalogue is unchanged");
            return null;
        }
        using var request = WebRequest.Get(address);
        await request;
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error($"Model of project {record.id} not downloaded ({request.Error}); the catalogue is unchanged");
            return null;
        }
        string text = request.Text ?? "";
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Model of project {record.id} not saved to {path} ({StorageFailure.Reason(e)}); the catalogue is unchanged");
            return null;
        }
        return new Fetched(path, text);
    }
}
