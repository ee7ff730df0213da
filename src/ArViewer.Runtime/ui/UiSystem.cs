namespace ArViewer.Runtime;

/// <summary>
/// The UI of one engine, registered by the first canvas that wakes. Each frame, on the main
/// thread: early update lays out, then handles the pointer (clicks, list drags, the wheel)
/// before the components' frame step; the overlay pass lays out again, so changes made during
/// the frame show, and draws the canvases. The hit test lays out before it looks.
/// </summary>
internal sealed partial class UiSystem : IEngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly UiFrame _frame = new();

    private UiSystem() => Events = new EventSystem(this);

    public int Order => -100;

    public EventSystem Events { get; }

    public bool HasCanvas => _canvases.Count > 0;

    /// <summary>The engine's UI system, registered on first use.</summary>
    public static UiSystem Of(Engine engine)
    {
        var s = engine.GetSystem<UiSystem>();
        if (s != null) return s;
        s = new UiSystem();
        engine.AddSystem(s);
        return s;
    }

    public void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    public void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    public void EarlyUpdate()
    {
        LayOut();
        HandlePointer(Engine.Current.Input);
        HandleKeys(Engine.Current.Input);
    }

    public void BuildOverlay(UiDrawList overlay)
    {
        LayOut();
        foreach (var e in _frame.Entries)
        {
            if (e.Clip is { } clip && !UiLayout.Overlaps(clip, e.Area)) continue;
            e.Graphic.Draw(overlay, e.Area, e.Clip, _frame.TintOf(e.Graphic), e.Scale);
        }
        DrawFocus(overlay);
    }

    public void Shutdown()
    {
        _canvases.Clear();
        _frame.Clear();
        ResetPointer();
    }

    /// <summary>Raycast-target graphics under <paramref name="screenPoint"/>, topmost first.</summary>
    public List<RaycastResult> RaycastAll(System.Numerics.Vector2 screenPoint, bool layOut = true)
    {
        if (layOut) LayOut();
        var hits = new List<RaycastResult>();
        for (int i = _frame.Entries.Count - 1; i >= 0; i--)
        {
            var e = _frame.Entries[i];
            if (e.Graphic.RaycastTarget && e.Hits(screenPoint))
                hits.Add(new RaycastResult(e.Graphic.SceneObject, e.Graphic, screenPoint));
        }
        return hits;
    }

    internal void LayOut()
    {
        var screen = Engine.Current.Platform.Renderer;
        UiLayout.Run(RootCanvases(), screen.Width, screen.Height, _frame);
    }

    private List<Canvas> RootCanvases()
    {
        _roots.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c)) continue;
            // Stable: equal sort orders keep the order the canvases woke in.
            int at = _roots.Count;
            while (at > 0 && _roots[at - 1].SortOrder > c.SortOrder) at--;
            _roots.Insert(at, c);
        }
        return _roots;
    }

    private readonly List<Canvas> _roots = new();

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }
}
