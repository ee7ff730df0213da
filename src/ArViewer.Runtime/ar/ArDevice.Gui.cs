namespace ArViewer.Runtime;

/// <summary>The device's status line and help overlay, drawn in the immediate-mode pass.</summary>
public sealed partial class ArDevice
{
    /// <summary>Top of the help box: below the hint band that scenes show across the top 64 pixels.</summary>
    public const float HelpTop = 76f;

    /// <summary>Height of the status line at the bottom.</summary>
    public const float StatusHeight = 24f;

    /// <summary>Every control of the window, as the help lists them: fingers, the device, then the app's keys.</summary>
    public static IReadOnlyList<(string Keys, string Action)> Controls { get; } =
    [
        ("Left button", "a finger: tap, drag, swipe"),
        ("Ctrl + left button", "second finger, mirrored: pinch, twist"),
        ("Wheel", "pinch: zoom in / out"),
        ("W A S D", "walk"),
        ("Shift", "walk faster"),
        ("Q / E", "down / up"),
        ("Arrows or right-drag", "look around"),
        ("R", "reset the device"),
        ("M", "print the open marker on the table"),
        ("T", "torch on / off"),
        ("F", "camera facing: world / user"),
        ("P", "screenshot"),
        ("Esc", "back: close the pop-up, panel or project"),
        ("Tab / Shift+Tab", "focus the next / previous control"),
        ("Enter", "activate the focused control"),
        ("F1", "show or hide this help"),
        ("F2", "tracking diagnostics"),
    ];

    /// <summary>Tracking state and what has been found, for the status line.</summary>
    public string StatusText
    {
        get
        {
            var planes = FindObjectOfType<ArPlaneManager>(includeInactive: true)?.Trackables.Count ?? 0;
            var images = FindObjectOfType<ArTrackedImageManager>(includeInactive: true)?.Trackables;
            int tracked = images?.Count(i => i.TrackingState == TrackingState.Tracking) ?? 0;
            string state = ArSession.TrackingState == TrackingState.Limited
                ? $"{ArSession.State}, limited: {ArSession.Describe(ArSession.NotTrackingReason)}"
                : ArSession.State.ToString();
            return $"AR {state} · {planes} plane{(planes == 1 ? "" : "s")} · {tracked}/{images?.Count ?? 0} images tracked · F1 help";
        }
    }

    /// <summary>Where the help box goes (top-left pixels): between the hint band and the status line.</summary>
    public static Rect HelpArea(float screenWidth, float screenHeight, out float rowHeight)
    {
        float bottom = screenHeight - StatusHeight - 8;
        float available = Math.Max(0, bottom - HelpTop);
        rowHeight = Math.Clamp((available - 40) / Controls.Count, 11f, 22f);
        float w = Math.Min(screenWidth - 20, 500), h = Math.Min(available, 40 + Controls.Count * rowHeight);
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
        Gui.Label(new Rect(area.X + 12, area.Y + 8, area.Width - 24, 20), "Controls");
        Gui.FontSize = Math.Max(9f, row - 7f);
        float keysWidth = Math.Min(170, area.Width * 0.38f);
        for (int i = 0; i < Controls.Count; i++)
        {
            var (keys, action) = Controls[i];
            float y = area.Y + 34 + i * row;
            Gui.Label(new Rect(area.X + 12, y, keysWidth, row - 2), keys);
            Gui.Label(new Rect(area.X + 16 + keysWidth, y, area.Width - keysWidth - 28, row - 2), action);
        }
    }
}
