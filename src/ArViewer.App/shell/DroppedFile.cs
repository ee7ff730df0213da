using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// What a file or folder dropped on the window opens: a .gltf/.glb file as itself, or a project
/// folder (one with project.json) as its model, in the kind of project its record says. Any thread.
/// </summary>
/// <param name="Model">Full path of the model file, or null when <paramref name="Error"/> says why not.</param>
/// <param name="Name">The project's name, for the log and the open project.</param>
/// <param name="Category">The project's kind as <see cref="ProjectTypes"/> names it; null for a bare model file.</param>
public sealed record DroppedFile(string? Model, string Name, string? Category, string? Error)
{
    /// <summary><see cref="Error"/> as the user reads it, with the value it fills (<see cref="WhyValue"/>); <see cref="Error"/> is the log's English.</summary>
    public UiText? Why { get; init; }

    public string? WhyValue { get; init; }

    public const string RecordFile = "project.json";

    private static readonly LocalFileKind Record = new("project record", 1024L * 1024);

    public static DroppedFile Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(full));
        if (Directory.Exists(full)) return FromFolder(full, name);
        if (!IsModel(full)) return Refused(name, AppTexts.Drop.NotOpenable);
        return new DroppedFile(full, name, null, null);
    }

    private static DroppedFile FromFolder(string folder, string name)
    {
        string recordPath = Path.Combine(folder, RecordFile);
        if (!File.Exists(recordPath)) return Refused(name, AppTexts.Drop.NoRecord);
        Project? record;
        try
        {
            record = Json.FromJsonRequired<Project>(LocalFile.ReadAllText(recordPath, Record));
        }
        catch (Exception e) when (e is JsonMappingException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return Refused(name, AppTexts.Drop.RecordUnreadable, e.Message);
        }
        // The record names its model as the service does (a path or an address); the folder holds it by its file name.
        string? model = record.gltf is { Length: > 0 } named ? Path.Combine(folder, Path.GetFileName(named)) : null;
        if (model == null || !File.Exists(model))
            model = Directory.EnumerateFiles(folder).Where(IsModel).Order(StringComparer.Ordinal).FirstOrDefault() ?? model;
        if (model == null) return Refused(name, AppTexts.Drop.NoModel);
        string? category = record.type is { } type ? ProjectTypes.Category(type) : null;
        return new DroppedFile(model, record.name is { Length: > 0 } n ? n : name, category, null);
    }

    private static bool IsModel(string path) =>
        path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase);

    private static DroppedFile Refused(string name, UiText why, string? value = null) =>
        new(null, name, null, why.FormatIn(Language.English, value)) { Why = why, WhyValue = value };
}
