namespace ArViewer.Runtime;

/// <summary>One graphic as laid out: its rectangle, the clip it lies in (null: none) and its canvas scale.</summary>
internal readonly record struct UiEntry(Graphic Graphic, Rect Area, Rect? Clip, float Scale)
{
    public bool Hits(System.Numerics.Vector2 p) => Area.Contains(p) && (Clip is not { } c || c.Contains(p));
}

/// <summary>
/// The result of one layout walk: the active graphics in drawing order (canvases by sort order,
/// then parents before children, siblings in order) and the buttons that tint them. Main thread.
/// </summary>
internal sealed class UiFrame
{
    public List<UiEntry> Entries { get; } = new();

    public Dictionary<Graphic, Button> Tinting { get; } = new(ReferenceEqualityComparer.Instance);

    public void Clear()
    {
        Entries.Clear();
        Tinting.Clear();
    }

    public Color TintOf(Graphic g) => Tinting.TryGetValue(g, out var b) ? b.CurrentTint : Color.White;
}
