namespace ArViewer.ProjectService.Content;

/// <summary>Where the service's projects, files and media come from.</summary>
internal interface IProjectSource
{
    ProjectRecord? FindProject(string code);

    IReadOnlyList<ProjectRecord>? FindUserProjects(string userId);

    ServedFile? FindFile(string code, string fileName);

    Task<ServedFile?> FindMediaAsync(string fileName, CancellationToken cancellationToken);
}

/// <summary>A file answer: either bytes in memory or a file on disk.</summary>
internal sealed record ServedFile(string ContentType, byte[]? Bytes = null, string? DiskPath = null)
{
    public static ServedFile FromBytes(string fileName, byte[] bytes) => new(ContentTypes.For(fileName), Bytes: bytes);

    public static ServedFile FromDisk(string path) => new(ContentTypes.For(path), DiskPath: path);
}

internal static class ContentTypes
{
    public static string For(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".gltf" => "model/gltf+json",
        ".glb" => "model/gltf-binary",
        ".bin" => "application/octet-stream",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".json" => "application/json",
        ".mp4" => "video/mp4",
        ".webm" => "video/webm",
        ".mp3" => "audio/mpeg",
        ".wav" => "audio/wav",
        ".ogg" => "audio/ogg",
        ".html" => "text/html; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    /// <summary>Text formats whose "{service}" placeholder is filled with the base address.</summary>
    public static bool IsTemplated(string fileName) =>
        Path.GetExtension(fileName).ToLowerInvariant() is ".gltf" or ".json";
}
