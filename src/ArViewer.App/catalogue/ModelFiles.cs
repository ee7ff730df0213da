using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>Model files: the downloaded glTF text of a project, named by its id, directly in the app data folder.</summary>
public static class ModelFiles
{
    public const string Gltf = ".gltf";

    /// <summary>The extension the fixed-user list uses.</summary>
    public const string Txt = ".txt";

    /// <summary>The app data folder + "/" + the project id + <paramref name="extension"/>.</summary>
    public static string PathFor(string? projectId, string extension) => AppPaths.DataPath + "/" + projectId + extension;

    /// <summary>
    /// Points every entry's <c>gltfLink</c> into this app data folder by its <c>projectId</c>: a
    /// catalogue may come from another install. ".txt" models keep their extension.
    /// </summary>
    public static void RepairLinks(IEnumerable<Projects> entries)
    {
        foreach (var entry in entries)
        {
            // A stored id names a file in the data folder; one that is not a project number
            // (say "../x") could point anywhere, so its entry gets no model file.
            if (!IsProjectId(entry.projectId))
            {
                Log.Error($"Catalogue entry '{entry.projectName}' has no usable project id ('{entry.projectId}'); its model is left out");
                entry.gltfLink = null;
                continue;
            }
            entry.gltfLink = PathFor(entry.projectId, ExtensionOf(entry.gltfLink));
        }
    }

    /// <summary>True for the decimal text of a 32-bit project number, as the service's ids give.</summary>
    public static bool IsProjectId(string? text) =>
        int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int id)
        && id.ToString(System.Globalization.CultureInfo.InvariantCulture) == text;

    /// <summary>The extension a stored model path has: ".txt" stays ".txt", anything else is ".gltf".</summary>
    public static string ExtensionOf(string? modelPath) =>
        modelPath != null && modelPath.EndsWith(Txt, StringComparison.Ordinal) ? Txt : Gltf;
}
