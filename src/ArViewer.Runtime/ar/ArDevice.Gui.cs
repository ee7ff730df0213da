namespace ArViewer.Runtime;

/// <summary>The device's status line and help overlay, drawn in the immediate-mode pass.</summary>
public sealed partial class ArDevice
{
    /// <summary>Every control of the simulated device, as the help lists them.</summary>
    public static IReadOnlyList<(string Keys, string Action)> Controls { get; } =
    [
        ("W A S D", "walk"),
        ("Q / E", "down / up"),
        ("Arrows or right-drag", "look around"),
        ("Shift", "walk faster"),
        ("R", "reset the device"),
        ("P", "print the open marker on the table"),
        ("F1", "show or hide this help"),
    ];

    /// <summary>Tracking state and what has been found, for the status line.</summary>
    public string StatusText
    {
        get
        {
            var planes = FindObjectOfType<ArPlaneManager>(includeInactive: true)?.Trackables.Count ?? 0;
            var images = FindObjectOfType<ArTrackedImageManager>(includeInactive: true)?.Trackables;
            int tracked = images?.Count(i => i.TrackingState == TrackingState.Tracking) ?? 0;
            return $"AR {ArSession.State} · {planes} plane{(planes == 1 ? "" : "s")} · {tracked}/{images?.Count ?? 0} images tracked · F1 help";
        }
    }

    protected override void OnGUI()
    {
        float size = Gui.FontSize;
        try
        {
            Gui.FontSize = 15f;
            if (ShowStatus)
            {
                Gui.Box(new Rect(0, Screen.Height - 24, Screen.Width, 24), new Color(0, 0, 0, 0.45f));
                Gui.Label(new Rect(8, Screen.Height - 22, Screen.Width - 16, 20), StatusText);
            }
            if (!ShowHelp) return;
            float w = Math.Min(Screen.Width - 20, 420), h = 34 + Controls.Count * 22;
            float x = (Screen.Width - w) / 2, y = 60;
            Gui.Box(new Rect(x, y, w, h), new Color(0.05f, 0.05f, 0.08f, 0.85f));
            Gui.Label(new Rect(x + 12, y + 8, w - 24, 20), "Simulated device controls");
            for (int i = 0; i < Controls.Count; i++)
            {
                var (keys, action) = Controls[i];
                Gui.Label(new Rect(x + 12, y + 32 + i * 22, 170, 20), keys);
                Gui.Label(new Rect(x + 186, y + 32 + i * 22, w - 198, 20), action);
            }
        }
        finally
        {
            Gui.FontSize = size;
        }
    }
}
