namespace ArViewer.Runtime;

/// <summary>The device's status line and help overlay, drawn in the immediate-mode pass.</summary>
public sealed partial class ArDevice
{
    /// <summary>Top of the help box: below the hint band that scenes show across the top 64 pixels.</summary>
    public const float HelpTop = 76f;

    /// <summary>Height of the status line at the bottom.</summary>
    public const float StatusHeight = 24f;

    // Key names that read the same in both languages stay plain; the others go through the table.
    private static readonly (UiText? Named, string Plain, UiText Action)[] ControlRows =
    [
        (RuntimeTexts.Device.LeftButton, "", RuntimeTexts.Device.Finger),
        (RuntimeTexts.Device.CtrlLeftButton, "", RuntimeTexts.Device.SecondFinger),
        (RuntimeTexts.Device.Wheel, "", RuntimeTexts.Device.Zoom),
        (null, "W A S D", RuntimeTexts.Device.Walk),
        (null, "Shift", RuntimeTexts.Device.WalkFaster),
        (null, "Q / E", RuntimeTexts.Device.DownUp),
        (RuntimeTexts.Device.ArrowsOrRightDrag, "", RuntimeTexts.Device.LookAround),
        (null, "R", RuntimeTexts.Device.Reset),
        (null, "M", RuntimeTexts.Device.PrintMarker),
        (null, "T", RuntimeTexts.Device.Torch),
        (null, "F", RuntimeTexts.Device.Facing),
        (null, "P", RuntimeTexts.Device.Screenshot),
        (null, "Esc", RuntimeTexts.Device.Back),
        (null, "Tab / Shift+Tab", RuntimeTexts.Device.Focus),
        (null, "Enter", RuntimeTexts.Device.Activate),
        (null, "F1", RuntimeTexts.Device.ToggleHelp),
        (null, "F2", RuntimeTexts.Device.Diagnostics),
    ];

    /// <summary>Every control of the window, as the help lists them in <paramref name="language"/>: fingers, the device, then the app's keys.</summary>
    public static IReadOnlyList<(string Keys, string Action)> ControlsIn(Language language) =>
        language == Language.English ? EnglishControls : HungarianControls;

    // Made once: the help draws them every frame it shows.
    private static readonly IReadOnlyList<(string Keys, string Action)> HungarianControls = Rows(Language.Hungarian), EnglishControls = Rows(Language.English);

    private static List<(string Keys, string Action)> Rows(Language language) =>
        ControlRows.Select(r => (r.Named?.In(language) ?? r.Plain, r.Action.In(language))).ToList();

    /// <summary>The controls in the running engine's language.</summary>
    public static IReadOnlyList<(string Keys, string Action)> Controls => ControlsIn(Languages.Current);

    /// <summary>Tracking state and what has been found, for the status line.</summary>
    public string StatusText
    {
        get
        {
            var planes = FindObjectOfType<ArPlaneManager>(includeInactive: true)?.Trackables.Count ?? 0;
            var images = FindObjectOfType<ArTrackedImageManager>(includeInactive: true)?.Trackables;
            int tracked = 0;
            if (images != null)
                foreach (var image in images)
                    if (image.TrackingState == TrackingState.Tracking) tracked++;
            var status = (ArSession.State, ArSession.TrackingState, ArSession.NotTrackingReason, planes, tracked, images?.Count ?? 0, Languages.Current);
            // Drawn every frame: the text is made again only when something in it changed.
            if (_statusText != null && status == _status) return _statusText;
            _status = status;
            string state = ArSession.TrackingState == TrackingState.Limited
                ? RuntimeTexts.Device.Limited.Format(ArSession.Describe(ArSession.State), ArSession.Describe(ArSession.NotTrackingReason))
                : ArSession.Describe(ArSession.State);
            var planeCount = (planes == 1 ? RuntimeTexts.Device.OnePlane : RuntimeTexts.Device.Planes).Format(planes);
            return _statusText = RuntimeTexts.Device.Status.Format(state, planeCount, tracked, images?.Count ?? 0);
        }
    }

    [NotCopied] private (ArSessionState, TrackingState, NotTrackingReason, int, int, int, Language) _status;
    [NotCopied] private string? _statusText;

    /// <summary>Where the help box goes (top-left pixels): between the hint band and the status line.</summary>
    public static Rect HelpArea(float screenWidth, float screenHeight, out float rowHeight)
    {
        int rows = ControlRows.Length;
        float bottom = screenHeight - StatusHeight - 8;
        float available = Math.Max(0, bottom - HelpTop);
        rowHeight = Math.Clamp((available - 40) / rows, 11f, 22f);
        float w = Math.Min(screenWidth - 20, 500), h = Math.Min(available, 40 + rows * rowHeight);
        return new Rect((screenWidth - w) / 2, HelpTop, w, h);
    }

    protected override void OnGUI()
    {
        float size = Gui.FontSize;
        try
        {
            Gui.FontSize = 15f;
            if (ShowStatus)
            {
                Gui.Box(new Rect(0, Screen.Height - StatusHeight, Screen.Width, StatusHeight), new Color(0, 0, 0, 0.45f));
                Gui.Label(new Rect(8, Screen.Height - StatusHeight + 2, Screen.Width - 16, 20), StatusText);
            }
            if (ShowHelp) DrawHelp();
            else if (ShowDiagnostics) DrawDiagnostics();
        }
        finally
        {
            Gui.FontSize = size;
        }
    }

    private static void DrawHelp()
    {
        var area = HelpArea(Screen.Width, Screen.Height, out float row);
        Gui.Box(area, new Color(0.05f, 0.05f, 0.08f, 0.94f));
        Gui.Label(new Rect(area.X + 12, area.Y + 8, area.Width - 24, 20), RuntimeTexts.Device.HelpTitle);
        Gui.FontSize = Math.Max(9f, row - 7f);
        float keysWidth = Math.Min(170, area.Width * 0.38f);
        var controls = Controls;
        for (int i = 0; i < controls.Count; i++)
        {
            var (keys, action) = controls[i];
            float y = area.Y + 34 + i * row;
            Gui.Label(new Rect(area.X + 12, y, keysWidth, row - 2), keys);
            Gui.Label(new Rect(area.X + 16 + keysWidth, y, area.Width - keysWidth - 28, row - 2), action);
        }
    }
}
