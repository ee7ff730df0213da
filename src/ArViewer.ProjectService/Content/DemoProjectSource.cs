/*
 * Answers project, user and file look-ups from dictionaries that Create fills before it returns
 * the source. Add registers one project's record and its three files, and the user list is then
 * picked from those records. Nothing is added to the dictionaries afterwards, so requests can read
 * them without a lock. Media follows its own path: a background task yields a map from file name
 * to disk path, and FindMediaAsync waits for it.
 */
using System.Text;
using System.Text.Json;
using ArViewer.ProjectService.Demo;
using ArViewer.ProjectService.Demo.Models;
using ArViewer.ProjectService.Gltf;
using ArViewer.ProjectService.Images;
using ArViewer.ProjectService.Media;

namespace ArViewer.ProjectService.Content;

/// <summary>
/// The generated demo content of one running service, built for its base address. Records are made
/// at start; a model or marker picture is made on its first request and kept, so a session that
/// opens one project does not hold the other seven in memory.
/// </summary>
internal sealed class DemoProjectSource : IProjectSource
{
    public const string ModelFile = "model.gltf";
    public const string MarkerFile = "marker.png";
    public const string RecordFile = "project.json";
    private const string Stamp = "2024-03-01T10:00:00Z";

    private readonly Dictionary<string, ProjectRecord> records = new(StringComparer.Ordinal);
    /// <summary>
    /// Each Lazy runs its factory once even when requests arrive together; the others wait for the
    /// result. An exception from the factory is kept too and thrown again on later requests.
    /// </summary>
    private readonly Dictionary<(string Code, string File), Lazy<byte[]>> files = [];
    private readonly Dictionary<string, IReadOnlyList<ProjectRecord>> users = new(StringComparer.Ordinal);
    private readonly Task<IReadOnlyDictionary<string, string>> media;

    private DemoProjectSource(Task<IReadOnlyDictionary<string, string>> media) => this.media = media;

    public static DemoProjectSource Create(string baseAddress, ServiceOptions options, CancellationToken stopping)
    {
        var log = options.Log ?? (_ => { });
        // Generation runs on the thread pool, so Create returns without waiting for it. When it is
        // switched off, an empty map makes each media look-up return null.
        var media = options.GenerateMedia
            ? Task.Run(() => DemoMedia.PrepareAsync(options.MediaCacheFolder ?? ServiceOptions.DefaultMediaCache(),
                options.FfmpegPath, log, stopping))
            : Task.FromResult<IReadOnlyDictionary<string, string>>(new Dictionary<string, string>());
        var source = new DemoProjectSource(media);
        foreach (var project in DemoCatalog.All)
            source.Add(project, baseAddress);
        // Must follow the loop above, because the indexer throws for a code that has no record
        // yet.
        source.users[DemoContent.DemoUserId] = DemoCatalog.All.Where(p => p.InUserList).Select(p => source.records[p.Code]).ToList();
        // Runs only on failure, so a cancelled generation is not logged. It takes no stopping
        // token, which would otherwise suppress the message during shutdown.
        media.ContinueWith(t => log($"demo media failed: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return source;
    }

    public ProjectRecord? FindProject(string code) => records.GetValueOrDefault(code);

    /// <summary>
    /// An unknown user gives null, not an empty list.
    /// </summary>
    public IReadOnlyList<ProjectRecord>? FindUserProjects(string userId) => users.GetValueOrDefault(userId);

    public ServedFile? FindFile(string code, string fileName) =>
        files.TryGetValue((code, fileName), out var bytes) ? ServedFile.FromBytes(fileName, bytes.Value) : null;

    public async Task<ServedFile?> FindMediaAsync(string fileName, CancellationToken cancellationToken)
    {
        IReadOnlyDictionary<string, string> ready;
        try
        {
            // The token ends only this caller's wait; the shared generation goes on for other
            // requests. If the caller cancelled, the filter below lets the exception through.
            ready = await media.WaitAsync(cancellationToken);
        }
        catch (Exception) when (!cancellationToken.IsCancellationRequested)
        {
            // Failed or stopped generation: the media is simply not there.
            return null;
        }
        return ready.TryGetValue(fileName, out var path) ? ServedFile.FromDisk(path) : null;
    }

    private void Add(DemoProject project, string baseAddress)
    {
        // The empty file name leaves just the folder part: code "abc" gives "/files/abc/".
        var prefix = FolderProjectSource.FilePath(project.Code, "");
        var record = new ProjectRecord
        {
            Id = project.Id,
            Name = project.Name,
            Description = project.Description,
            Marker = prefix + MarkerFile,
            MarkerWidth = project.MarkerWidth,
            MarkerHeight = project.MarkerHeight,
            Json = prefix + RecordFile,
            Gltf = prefix + ModelFile,
            Usdz = null,
            Type = project.Type,
            Created = Stamp,
            Updated = Stamp,
        };
        records[project.Code] = record;
        files[(project.Code, ModelFile)] = new(() =>
        {
            var built = project.Build(new ModelContext(baseAddress, project.Code));
            return Encoding.UTF8.GetBytes(GltfText.Write(built.Model, built.Extras));
        });
        // The cast comes before the multiplication, which is therefore done in 64 bits. The value
        // depends on the id alone: id 3 gives 23757.
        files[(project.Code, MarkerFile)] = new(() => MarkerPainter.Paint(project.Name, "ARVIEWER " + project.Code, (ulong)project.Id * 7919));
        var json = JsonSerializer.SerializeToUtf8Bytes(record, ProjectRecord.JsonOptions);
        // This Lazy holds a finished value, since the record is already serialised.
        files[(project.Code, RecordFile)] = new(json);
    }
}
