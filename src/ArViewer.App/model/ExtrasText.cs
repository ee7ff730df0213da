using System.Runtime.ExceptionServices;
using ArViewer.Runtime;

namespace ArViewer.App.Model;

/// <summary>
/// A model file's own JSON text and what the scene extras read from it. The loader reads it on a
/// worker while the import runs, so the frame that builds the extras does not read and parse a
/// file that may be megabytes long (data URIs). Any thread.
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
    public static ExtrasText Read(string path)
    {
        string text = GltfJson.ReadText(path);
        try { return new ExtrasText(text, Json.FromJsonRequired<GLTFData>(text), null); }
        catch (Exception e) { return new ExtrasText(text, null, ExceptionDispatchInfo.Capture(e)); }
    }

    /// <summary>Starts reading <paramref name="path"/> on a worker.</summary>
    public static (string Path, Task<ExtrasText> Reading) Start(string path) => (path, Task.Run(() => Read(path)));

    /// <summary>
    /// The text read ahead for <paramref name="path"/>, waiting for it if need be; null when none was
    /// started for that path or it failed (the caller then reads it itself and meets the error there).
    /// </summary>
    public static ExtrasText? Take(ref (string Path, Task<ExtrasText> Reading)? ahead, string path)
    {
        var started = ahead;
        ahead = null;
        if (started is not { } s || s.Path != path) return null;
        try { return s.Reading.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }
}
