namespace ArViewer.Runtime;

/// <summary>
/// Something the renderer or the audio output may hold native memory for (texture, mesh,
/// material, clip). Assets that no live scene object references are freed by
/// <see cref="Assets.UnloadUnused"/>; code that keeps one outside the scene calls <see cref="Retain"/>.
/// Assets may be created on any thread; freeing happens on the main thread.
/// </summary>
public abstract class Asset
{
    private int _retains;

    protected Asset() => Registry = Assets.Track(this);

    internal Assets.Registry Registry { get; }

    public string Name { get; set; } = "";

    /// <summary>Bumped whenever the content changes, so a backend knows to upload it again.</summary>
    public int Version { get; protected set; }

    public bool IsReleased { get; private set; }

    /// <summary>Keeps the asset alive across <see cref="Assets.UnloadUnused"/> while held by code.</summary>
    public void Retain() => Interlocked.Increment(ref _retains);

    public void ReleaseHold() => Interlocked.Decrement(ref _retains);

    internal bool IsRetained => Volatile.Read(ref _retains) > 0;

    /// <summary>Assets this one keeps alive (a material's textures, for instance).</summary>
    protected internal virtual IEnumerable<Asset> Dependencies => [];

    internal void MarkChanged() => Version++;

    /// <summary>How often an unused-assets sweep dropped the native copies of this asset.</summary>
    public int UnloadCount { get; internal set; }

    /// <summary>Frees the asset for good: its data now, its native copies with the next frame.</summary>
    public void Destroy()
    {
        if (IsReleased) return;
        IsReleased = true;
        OnReleased();
        Assets.NotifyReleased(this);
    }

    protected virtual void OnReleased() { }
}
