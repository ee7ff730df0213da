using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// The pictures of the listed models. About once a second it looks (on a worker) at the model
/// files of the explore list, the catalogue and the items shown: a model with a current thumbnail
/// file gets that picture; one without is drawn by the renderer (one at a time, imported on a
/// worker like any model, drawn in a frame of its own), written beside the model and replaces any
/// older thumbnail; a model that is gone takes its thumbnails with it. Main thread.
/// </summary>
public sealed class ModelThumbnails : Component
{
    /// <summary>Pixels a side of a thumbnail.</summary>
    public const int PictureSize = 128;

    /// <summary>The colour behind the model in a thumbnail (and the placeholder's).</summary>
    public static readonly Color Backdrop = new(0.2f, 0.23f, 0.28f);

    public float scanEverySeconds = 1;

    private sealed class Known
    {
        public long Length = -1;
        public DateTime Written;
        public string? Stamp;
        public Texture2D? Picture;
    }

    private sealed record Look(string Path, long Length, DateTime Written, string? Stamp, bool Gone, Texture2D? Loaded, bool Missing);

    private readonly Dictionary<string, Known> _known = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private readonly Queue<(string Path, string Stamp)> _toMake = new();
    private bool _busy;
    private float _nextScan;

    // The worker step under way, which a quit lets finish: it may be writing into the data folder.
    private Task _worker = Task.CompletedTask;

    /// <summary>Bumped whenever a picture arrives or goes, so items know to look again.</summary>
    public int Version { get; private set; }

    /// <summary>Thumbnails drawn since start.</summary>
    public int Made { get; private set; }

    /// <summary>The model's picture, or null while it has none.</summary>
    public Texture2D? PictureFor(string? modelPath) =>
        modelPath != null && _known.TryGetValue(Path.GetFullPath(modelPath), out var k) ? k.Picture : null;

    /// <summary>Makes sure the model is looked at soon, also when no list holds it.</summary>
    public void Ask(string? modelPath)
    {
        if (modelPath == null) return;
        if (_asked.Add(Path.GetFullPath(modelPath))) _nextScan = 0;
    }

    protected override void Start() => Observe(_worker = Task.Run(SweepOrphans));

    protected override void Update()
    {
        if (_busy) return;
        if (_toMake.TryDequeue(out var job))
        {
            _busy = true;
            Observe(Make(job.Path, job.Stamp));
            return;
        }
        if (Time.Now < _nextScan) return;
        _nextScan = Time.Now + scanEverySeconds;
        _busy = true;
        Observe(Scan());
    }

    protected override void OnDestroy()
    {
        try { _worker.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { } // said in the log by Observe
        foreach (var k in _known.Values) Drop(k);
        _known.Clear();
    }

    private IEnumerable<string> Listed()
    {
        var manager = ProjectsManager.instance;
        var links = (manager?.contentList ?? []).Concat(manager?.projectList ?? []).Select(e => e.gltfLink).OfType<string>();
        return links.Select(Path.GetFullPath).Concat(_asked).Distinct(StringComparer.Ordinal);
    }

    private async Task Scan()
    {
        try
        {
            // What is known goes to the worker as copies: the main thread keeps changing its own.
            var asked = Listed().Select(path => _known.GetValueOrDefault(path) is { } k
                ? (Path: path, k.Length, k.Written, k.Stamp) : (Path: path, Length: -1L, Written: default(DateTime), Stamp: (string?)null)).ToArray();
            var looking = Task.Run(() => asked.Select(a => LookAt(a.Path, a.Length, a.Written, a.Stamp)).OfType<Look>().ToArray());
            _worker = looking;
            var looks = await looking;
            if (IsDestroyed) return;
            foreach (var look in looks) Apply(look);
        }
        finally
        {
            _busy = false;
        }
    }

    // Worker: what changed about one model since it was last looked at; null for nothing.
    private static Look? LookAt(string path, long length, DateTime written, string? stamp)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                ThumbnailFiles.Clear(path);
                return length < 0 && stamp == null ? null : new Look(path, -1, default, null, Gone: true, null, false);
            }
            if (file.Length == length && file.LastWriteTimeUtc == written) return null;
            string now = ThumbnailFiles.Stamp(LocalFile.ReadAllBytes(path, LocalFileKind.Model));
            if (now == stamp) return new Look(path, file.Length, file.LastWriteTimeUtc, now, false, null, false);
            string picture = ThumbnailFiles.PathFor(path, now);
            if (File.Exists(picture) && ImageCodec.TryDecode(File.ReadAllBytes(picture)) is { } decoded)
                return new Look(path, file.Length, file.LastWriteTimeUtc, now, false, new Texture2D(decoded.Width, decoded.Height, decoded.Rgba) { Name = Path.GetFileName(picture) }, false);
            return new Look(path, file.Length, file.LastWriteTimeUtc, now, false, null, Missing: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Thumbnail of {Path.GetFileName(path)} not looked at ({e.Message})");
            return null;
        }
    }

    private void Apply(Look look)
    {
        if (look.Gone)
        {
            if (_known.Remove(look.Path, out var gone) && gone.Picture != null) Version++;
            if (gone != null) Drop(gone);
            return;
        }
        if (!_known.TryGetValue(look.Path, out var k)) _known[look.Path] = k = new Known();
        (k.Length, k.Written, k.Stamp) = (look.Length, look.Written, look.Stamp);
        if (look.Loaded != null) Show(k, look.Loaded);
        if (look.Missing && look.Stamp != null) _toMake.Enqueue((look.Path, look.Stamp));
    }

    private async Task Make(string path, string stamp)
    {
        try
        {
            var (picture, error) = await ModelSnapshot.TakeAsync(path, PictureSize, Backdrop);
            if (IsDestroyed) return;
            if (picture == null)
            {
                Log.Error($"Thumbnail of {Path.GetFileName(path)} not made ({error}); the list shows the placeholder");
                return;
            }
            string file = ThumbnailFiles.PathFor(path, stamp);
            var texture = new Texture2D(picture.Width, picture.Height, picture.Rgba) { Name = Path.GetFileName(file) };
            var writing = Task.Run(() => Write(path, file, picture));
            _worker = writing;
            bool written = await writing;
            // The model may have gone while its picture was drawn (the storage cleared): no picture outlives it.
            if (written && !File.Exists(path)) DeleteQuietly(file);
            if (!written || IsDestroyed || !_known.TryGetValue(path, out var k) || k.Stamp != stamp)
            {
                texture.Destroy();
                return;
            }
            Made++;
            Show(k, texture);
        }
        finally
        {
            _busy = false;
        }
    }

    // Worker: the PNG beside the model, then the older pictures of it go.
    private static bool Write(string model, string file, ModelSnapshot.Picture picture)
    {
        try
        {
            AtomicFile.WriteAllBytes(file, ImageCodec.EncodePng(picture.Rgba, picture.Width, picture.Height, channels: 3));
            ThumbnailFiles.Clear(model, keep: file);
            if (File.Exists(model)) return true;
            DeleteQuietly(file);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Thumbnail {Path.GetFileName(file)} not saved ({StorageFailure.Reason(e)})");
            return false;
        }
    }

    private static void DeleteQuietly(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Thumbnail {Path.GetFileName(file)} not deleted ({StorageFailure.Reason(e)})"); }
    }

    private void Show(Known k, Texture2D picture)
    {
        picture.Retain();
        Drop(k);
        k.Picture = picture;
        Version++;
    }

    private static void Drop(Known k)
    {
        k.Picture?.ReleaseHold();
        k.Picture?.Destroy();
        k.Picture = null;
    }

    // Worker, at start: thumbnails whose model is no longer there.
    private static void SweepOrphans()
    {
        var folder = new DirectoryInfo(AppPaths.DataPath);
        if (!folder.Exists) return;
        foreach (var file in folder.GetFiles(ThumbnailFiles.Pattern))
            if (ThumbnailFiles.ModelOf(file.FullName) is { } model && !File.Exists(model)) file.Delete();
    }

    private static async void Observe(Task work)
    {
        try { await work; }
        catch (Exception e) { Log.Exception(e); }
    }
}
