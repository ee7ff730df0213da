using ArViewer.App.Shell;
using ArViewer.App.Check;
using ArViewer.Runtime;

namespace ArViewer.App.Model;

/// <summary>
/// Live reload for authors: when the open model's file, or a file it refers to, is written, the
/// loader imports it again once the folder has been quiet for <see cref="quietSeconds"/>, keeping
/// the camera and the placement. A file that does not read (often one still being written) leaves
/// the last good model; only when it stays unreadable and unchanged for <see cref="settleSeconds"/>
/// is that said, once in the log and on the status line. Editors save by writing a new file and
/// renaming it over the old, so the folder is watched, not the file; and since folder events can
/// be lost, sizes and write times are also compared every <see cref="pollSeconds"/>.
/// Main thread; the folder events are posted to the frame loop's queue, and the disk is read on workers.
/// </summary>
public sealed class ModelWatcher : Component
{
    public LoadglTF? loader;
    public string? file;

    /// <summary>The status line: a short text about the last reload; its object shows while there is one.</summary>
    public Label? status;
    public SceneObject? statusPanel;

    public float quietSeconds = 0.3f;
    public float settleSeconds = 1f;
    public float pollSeconds = 1f;
    public float doneSeconds = 2f;

    /// <summary>Reloads that put a new model on screen.</summary>
    public int Reloads { get; private set; }

    /// <summary>Reads that failed, said or not yet.</summary>
    public int FailedReads { get; private set; }

    /// <summary>Why the file does not read, once that has been said; null while the shown model is the file's.</summary>
    public string? Failure { get; private set; }

    [NotCopied] private string _path = "";
    [NotCopied] private SynchronizationContext? _main;
    // One watcher per folder that holds a watched file, each on that folder alone: a model opened
    // from the home folder must not watch every folder below it.
    [NotCopied] private readonly Dictionary<string, FileSystemWatcher?> _folderWatches = new(WatchedFiles.PathComparer);
    [NotCopied] private IReadOnlyList<string> _files = [];
    [NotCopied] private HashSet<string> _watched = new(WatchedFiles.PathComparer);
    [NotCopied] private string? _known;
    [NotCopied] private bool _dirty, _reloading, _looking;
    [NotCopied] private float _lastChange, _lastPoll, _hideStatusAt;
    [NotCopied] private (string Signature, string Reason, float At)? _unsaid;
    [NotCopied] private string? _saidFor;

    private string FileName => Path.GetFileName(_path);

    protected override void Start()
    {
        if (loader == null || string.IsNullOrEmpty(file)) return;
        _path = Path.GetFullPath(file);
        _main = SynchronizationContext.Current;
        statusPanel?.SetActive(false);
        Watch([_path]);
        Log.Info($"Live reload: watching '{FileName}' and the files it refers to in {Path.GetDirectoryName(_path)}");
        _ = LookAtFiles(remember: true);
        _lastPoll = Time.Now;
    }

    protected override void Update()
    {
        if (_hideStatusAt > 0 && Time.Now >= _hideStatusAt) ShowStatus(null);
        // The opening load, or another one, finishes first: its model would land beside the reloaded one.
        if (_known == null || _reloading || loader!.LoadProgress != null) return;
        float now = Time.Now;
        if (_dirty && now - _lastChange >= quietSeconds)
        {
            _ = ReloadNow();
            return;
        }
        if (_looking) return;
        if (_unsaid is { } failed && now - failed.At >= settleSeconds) _ = ConfirmFailure(failed);
        else if (now - _lastPoll >= pollSeconds)
        {
            _lastPoll = now;
            _ = LookAtFiles(remember: false);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var w in _folderWatches.Values) w?.Dispose();
        _folderWatches.Clear();
    }

    private FileSystemWatcher? WatchFolder(string folder)
    {
        try
        {
            var w = new FileSystemWatcher(folder)
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            w.Changed += (_, e) => Post(e.FullPath, null);
            w.Created += (_, e) => Post(e.FullPath, null);
            w.Deleted += (_, e) => Post(e.FullPath, null);
            w.Renamed += (_, e) => Post(e.FullPath, e.OldFullPath);
            // Events were lost: look again as if everything had changed.
            w.Error += (_, _) => Post(_path, null);
            w.EnableRaisingEvents = true;
            return w;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            Log.Info($"Live reload: the folder {folder} cannot be watched ({e.Message}); looking for changes there every {pollSeconds:0.#} s instead");
            return null;
        }
    }

    // Folder events arrive on a pool thread.
    private void Post(string path, string? oldPath) => _main?.Post(_ => Changed(path, oldPath), null);

    private void Changed(string path, string? oldPath)
    {
        if (IsDestroyed) return;
        if (_watched.Contains(Path.GetFullPath(path)) || (oldPath != null && _watched.Contains(Path.GetFullPath(oldPath)))) MarkChanged();
    }

    private void MarkChanged()
    {
        _dirty = true;
        _lastChange = Time.Now;
    }

    private void Watch(IReadOnlyList<string> files)
    {
        _files = files;
        _watched = new HashSet<string>(files, WatchedFiles.PathComparer);
        var folders = files.Select(f => Path.GetDirectoryName(f)!).ToHashSet(WatchedFiles.PathComparer);
        foreach (var gone in _folderWatches.Keys.Where(f => !folders.Contains(f)).ToList())
        {
            _folderWatches[gone]?.Dispose();
            _folderWatches.Remove(gone);
        }
        // A folder that cannot be watched (or does not exist yet) is left to the poll.
        foreach (var folder in folders)
            if (!_folderWatches.ContainsKey(folder) && Directory.Exists(folder)) _folderWatches[folder] = WatchFolder(folder);
    }

    // Finds the files the model names and their signature; a signature other than the one last read means a change that no event brought.
    private async Task LookAtFiles(bool remember)
    {
        _looking = true;
        try
        {
            var (path, known) = (_path, _files);
            var (files, signature) = await Task.Run(() =>
            {
                var all = WatchedFiles.Of(path, known);
                return (all, WatchedFiles.SignatureOf(all));
            });
            if (IsDestroyed) return;
            Watch(files);
            if (remember || _known == null) _known = signature;
            else if (signature != _known && !_reloading) MarkChanged();
        }
        finally
        {
            _looking = false;
        }
    }

    private async Task ReloadNow()
    {
        _reloading = true;
        _dirty = false;
        try
        {
            var files = _files;
            string before = await Task.Run(() => WatchedFiles.SignatureOf(files));
            _known = before;
            string? reason = await loader!.Reload(_path);
            if (IsDestroyed) return;
            if (reason != null)
            {
                FailedReads++;
                // Said only if the same bytes still fail once the writer has had time to finish.
                _unsaid = (before, reason, Time.Now);
                return;
            }
            Reloads++;
            _unsaid = null;
            _saidFor = null;
            Failure = null;
            Log.Info($"Live reload: '{FileName}' reloaded");
            ShowStatus(AppTexts.Project.Reloaded.Format(FileName), doneSeconds);
            RefreshInfoPanels();
            var (path, known) = (_path, _files);
            var now = await Task.Run(() => WatchedFiles.Of(path, known));
            if (IsDestroyed) return;
            // A texture the new version names for the first time is watched from now on.
            if (!now.SequenceEqual(_files, WatchedFiles.PathComparer))
            {
                Watch(now);
                _known = await Task.Run(() => WatchedFiles.SignatureOf(now));
            }
        }
        finally
        {
            _reloading = false;
        }
    }

    private async Task ConfirmFailure((string Signature, string Reason, float At) failed)
    {
        _looking = true;
        try
        {
            var files = _files;
            string now = await Task.Run(() => WatchedFiles.SignatureOf(files));
            if (IsDestroyed || _unsaid != failed) return;
            _unsaid = null;
            if (now != failed.Signature)
            {
                MarkChanged();
                return;
            }
            if (_saidFor == failed.Signature) return;
            _saidFor = failed.Signature;
            Failure = failed.Reason;
            Log.Error($"Live reload: '{FileName}' cannot be read: {failed.Reason}; the last good model stays");
            ShowStatus(AppTexts.Project.ReloadFailed.Format(FileName, Short(failed.Reason)), 0);
            RefreshInfoPanels();
        }
        finally
        {
            _looking = false;
        }
    }

    private void ShowStatus(string? text, float seconds)
    {
        _hideStatusAt = text != null && seconds > 0 ? Time.Now + seconds : 0;
        if (status != null) status.Text = text ?? "";
        statusPanel?.SetActive(text != null);
    }

    private void ShowStatus(string? text) => ShowStatus(text, 0);

    // An open info panel checks the file again, so its report is the one of what is on disk now.
    private static void RefreshInfoPanels()
    {
        foreach (var panel in FindObjectsOfType<ProjectInfo>())
            if (panel.IsActiveAndEnabled) _ = panel.Refresh();
    }

    // The status line has room for the reason's first sentence; the log has all of it.
    private static string Short(string reason)
    {
        int stop = reason.IndexOf(". ", StringComparison.Ordinal);
        if (stop > 0) reason = reason[..stop];
        return reason.Length <= 90 ? reason : reason[..90] + "…";
    }
}
