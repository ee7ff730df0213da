using System.Runtime.ExceptionServices;
using ArViewer.Runtime;

namespace ArViewer.App.Model;

/// <summary>
/// A model file's own JSON text and what the scene extras read from it. The loader maps it on a
/// worker from the bytes its import read or downloaded, while the import runs, so the frame that
/// builds the extras neither reads the file again nor parses a text that may be megabytes long
/// (data URIs). Any thread.
/// </summary>
internal sealed class ExtrasText
{
    private ExtrasText(string text, GLTFData? data, ExceptionDispatchInfo? refusal)
    {
        Text = text;
        _data = data;
        _refusal = refusal;
    }

    public string Text { get; }

    private readonly GLTFData? _data;
    private readonly ExceptionDispatchInfo? _refusal;

    /// <summary>The extras; throws what the mapper threw when the text does not map.</summary>
    public GLTFData Data
    {
        get
        {
            _refusal?.Throw();
            return _data!;
        }
    }

    /// <summary>Reads and maps the file; a file that cannot be read throws here, one that does not map when <see cref="Data"/> is read.</summary>
    public static ExtrasText Read(string path) => Of(File.ReadAllBytes(path), path);

    /// <summary>Maps the bytes of a .gltf or .glb; <paramref name="name"/> names the file in errors.</summary>
    public static ExtrasText Of(byte[] file, string name)
    {
        string text = GltfJson.TextOf(file, name);
        try { return new ExtrasText(text, Json.FromJsonRequired<GLTFData>(text), null); }
        catch (Exception e) { return new ExtrasText(text, null, ExceptionDispatchInfo.Capture(e)); }
    }

    /// <summary>
    /// The text mapped ahead for <paramref name="source"/>, waiting for the mapping if need be; null
    /// when none was started for that source or its file never came (the caller then reads the file
    /// itself). A file whose text cannot be read throws here, as <see cref="Read"/> would.
    /// </summary>
    public static ExtrasText? Take(Ahead? ahead, string source)
    {
        // Without its bytes the mapping may wait on a download that needs this very thread.
        if (ahead == null || ahead.Source != source || !ahead.HasFile) return null;
        try { return ahead.Reading.GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { return null; }
    }

    /// <summary>One load's extras, mapped on a worker as soon as the import hands on the file's bytes.</summary>
    public sealed class Ahead
    {
        private readonly TaskCompletionSource<byte[]> _file = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Ahead(string source)
        {
            Source = source;
            Reading = _file.Task.ContinueWith(t => Of(t.Result, source), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }

        /// <summary>The path or address the load was given.</summary>
        public string Source { get; }

        public Task<ExtrasText> Reading { get; }

        public bool HasFile => _file.Task.IsCompletedSuccessfully;

        /// <summary>The import's bytes (import worker).</summary>
        public void FileRead(byte[] file) => _file.TrySetResult(file);

        /// <summary>The load is over: a file that never came is not waited for.</summary>
        public void End() => _file.TrySetCanceled();
    }
}
