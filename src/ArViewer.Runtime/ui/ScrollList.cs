namespace ArViewer.Runtime;

/// <summary>
/// A vertically scrolling list. Its object is the viewport; <see cref="Content"/> (default: its
/// first child) is the list container, whose active children are stacked top to bottom, each at
/// full width with its own height (<see cref="UiTransform.SizeDelta"/>.Y), so an inactive item
/// template among them takes no room. Everything below the viewport is drawn and hit only inside
/// it. A drag that starts on a raycast target inside the list (its background image, an item)
/// scrolls it, and so does the wheel; the position stays within the content. Units are canvas
/// units. Main thread: arranged by the UI layout, scrolled in the UI system's early update.
/// </summary>
public sealed class ScrollList : Component
{
    private float _scrollPosition;

    public UiTransform? Content { get; set; }

    /// <summary>Gap between two items.</summary>
    public float Spacing { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Scroll distance of one wheel step.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>How far the content is scrolled up: 0 shows its top; at most <see cref="MaxScroll"/>.</summary>
    public float ScrollPosition
    {
        get => _scrollPosition;
        set => _scrollPosition = Math.Max(0, value);
    }

    /// <summary>Height of the stacked content, from the last layout.</summary>
    [field: NotCopied]
    public float ContentHeight { get; private set; }

    /// <summary>The largest scroll position, from the last layout.</summary>
    [field: NotCopied]
    public float MaxScroll { get; private set; }

    [field: NotCopied]
    internal float Scale { get; private set; } = 1f;

    public void ScrollBy(float delta) => ScrollPosition = Math.Min(ScrollPosition + delta, MaxScroll);

    public void ScrollToTop() => ScrollPosition = 0;

    internal UiTransform? ContentOrDefault =>
        Content ?? (Transform.ChildCount > 0 ? Transform.GetChild(0) as UiTransform : null);

    /// <summary>Stacks the content's active children and places the content by the scroll position.</summary>
    internal void Arrange(Rect viewport, float scale)
    {
        Scale = scale > 0 ? scale : 1f;
        var content = ContentOrDefault;
        if (content == null) { ContentHeight = MaxScroll = 0; return; }

        float top = PaddingTop;
        bool first = true;
        foreach (var child in content.Children)
        {
            if (!child.SceneObject.ActiveSelf || child is not UiTransform item) continue;
            if (!first) top += Spacing;
            first = false;
            float h = item.SizeDelta.Y;
            item.AnchorMin = new(0, 1);
            item.AnchorMax = new(1, 1);
            item.OffsetMin = new(0, -top - h);
            item.OffsetMax = new(0, -top);
            top += h;
        }
        ContentHeight = top + PaddingBottom;
        MaxScroll = Math.Max(0, ContentHeight - viewport.Height / Scale);
        _scrollPosition = Math.Min(_scrollPosition, MaxScroll);

        content.AnchorMin = new(0, 1);
        content.AnchorMax = new(1, 1);
        content.OffsetMin = new(0, _scrollPosition - ContentHeight);
        content.OffsetMax = new(0, _scrollPosition);
    }
}
