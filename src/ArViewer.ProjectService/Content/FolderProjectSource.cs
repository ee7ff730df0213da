/*
 * Turns request names into paths under the root through SafePath and reads the files found there.
 * FindProject loads a record and rewrites its model and marker to paths made by FilePath, which
 * carry the code and file name that FindFile takes. FindUserProjects runs FindProject for each
 * listed code. Nothing is cached, so an edit between two calls can change the answer.
 */
using System.Text;
using System.Text.Json;

namespace ArViewer.ProjectService.Content;

/// <summary>
/// Serves a folder of dropped projects: each sub-folder is one project whose name is its code, holding
/// project.json, a glTF file and a marker picture. An optional users.json maps user ids to lists of codes,
/// and media/ holds video and audio. The folder is read on every request so new drops show at once.
/// </summary>
internal sealed class FolderProjectSource(string root, string baseAddress) : IProjectSource
{
    public const string RecordFile = "project.json";
    public const string UsersFile = "users.json";
    public const string MediaFolder = "media";
    /// <summary>
    /// Kept in lower case because the file's extension is lowered before the comparison.
    /// </summary>
    private static readonly string[] MarkerExtensions = [".png", ".jpg", ".jpeg"];

    public ProjectRecord? FindProject(string code)
    {
        var folder = SafePath.Inside(root, code);
        // SafePath accepts nested paths such as "a/b"; these tests narrow a code to a direct
        // sub-folder whose name does not start with a dot.
        if (folder is null || code.Contains('/') || code.Contains('\\') || code.StartsWith('.'))
            return null;
        var recordPath = Path.Combine(folder, RecordFile);
        if (!File.Exists(recordPath))
            return null;
        ProjectRecord? record;
        try
        {
            record = JsonSerializer.Deserialize<ProjectRecord>(ReadTemplated(recordPath), ProjectRecord.JsonOptions);
        }
        catch (JsonException)
        {
            return null;
        }
        // A file holding just the JSON word null parses without error and ends up here.
        if (record is null)
            return null;
        // The file system promises no order, so sorting keeps the fallback choice stable: "a.png"
        // wins over "b.png".
        var files = Directory.EnumerateFiles(folder).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();
        var gltf = Pick(record.Gltf, files, f => f.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase));
        var marker = Pick(record.Marker, files, f => MarkerExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()));
        // When no file fits, the record's own value stays as written.
        return record with
        {
            Gltf = gltf is null ? record.Gltf : FilePath(code, gltf),
            Marker = marker is null ? record.Marker : FilePath(code, marker),
        };
    }

    public IReadOnlyList<ProjectRecord>? FindUserProjects(string userId)
    {
        var usersPath = Path.Combine(root, UsersFile);
        if (!File.Exists(usersPath))
            return null;
        Dictionary<string, string[]>? users;
        try
        {
            users = JsonSerializer.Deserialize<Dictionary<string, string[]>>(File.ReadAllText(usersPath));
        }
        catch (JsonException)
        {
            return null;
        }
        if (users is null || !users.TryGetValue(userId, out var codes))
            return null;
        // Codes without a readable record drop out silently; the rest keep their listed order.
        return codes.Select(FindProject).OfType<ProjectRecord>().ToList();
    }

    public ServedFile? FindFile(string code, string fileName)
    {
        // The file name is resolved against the project's folder, not the root, so
        // "../other/x.png" gives null.
        var project = SafePath.Inside(root, code);
        if (project is null || SafePath.ExistingFile(project, fileName) is not { } path)
            return null;
        // Templated text must be filled in memory first; other files are handed on as a path
        // without being read here.
        return ContentTypes.IsTemplated(path)
            ? ServedFile.FromBytes(path, Encoding.UTF8.GetBytes(ReadTemplated(path)))
            : ServedFile.FromDisk(path);
    }

    public Task<ServedFile?> FindMediaAsync(string fileName, CancellationToken cancellationToken) =>
        Task.FromResult(SafePath.ExistingFile(Path.Combine(root, MediaFolder), fileName) is { } path
            ? ServedFile.FromDisk(path)
            : null);

    /// <summary>
    /// Both parts are escaped: "my chair.gltf" becomes "my%20chair.gltf".
    /// </summary>
    internal static string FilePath(string code, string fileName) =>
        "/files/" + Uri.EscapeDataString(code) + "/" + Uri.EscapeDataString(fileName);

    // A record may name its files; otherwise the first matching file of the folder is taken.
    private static string? Pick(string? named, List<string> files, Func<string, bool> fits)
    {
        // Only the last part of the name counts, so "models/chair.gltf" looks for "chair.gltf"
        // directly in the folder, with exact case. If it is absent, the first fitting file is
        // used.
        var wanted = named is null ? null : Path.GetFileName(named);
        if (wanted is not null && files.Contains(wanted, StringComparer.Ordinal))
            return wanted;
        return files.FirstOrDefault(fits);
    }

    /// <summary>
    /// The address goes in as raw text before any JSON parsing, so it must not contain characters
    /// that JSON would need escaped.
    /// </summary>
    private string ReadTemplated(string path) => File.ReadAllText(path).Replace("{service}", baseAddress, StringComparison.Ordinal);
}
