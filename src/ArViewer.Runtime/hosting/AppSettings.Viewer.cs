namespace ArViewer.Runtime;

// How the model viewer shows the opened model (see ViewerOptions), and the window's exact size.
public sealed partial class AppSettings
{
    /// <summary>"θ φ radius" of the viewer's camera, such as "30deg 75deg 3m", or null for its own framing.</summary>
    public string? cameraOrbit;

    /// <summary>"x y z" in metres that the viewer's camera looks at, or null for the model's centre.</summary>
    public string? cameraTarget;

    /// <summary>The viewer camera's vertical field of view, such as "45deg", or null.</summary>
    public string? fieldOfView;

    /// <summary>The viewer's clear colour, "#RRGGBB", or null.</summary>
    public string? background;

    /// <summary>"WxH": the window's drawing size exactly (sets <see cref="width"/> and <see cref="height"/>), or null.</summary>
    public string? size;

    /// <summary>Nothing drawn over the model: no hints, no progress band.</summary>
    public bool noUi;

    /// <summary>The viewer options read from the fields above (set by the load).</summary>
    public ViewerOptions Viewer { get; private set; } = ViewerOptions.None;

    private void ValidateViewer()
    {
        Viewer = ViewerOptions.Parse(cameraOrbit, cameraTarget, fieldOfView, background, noUi);
        if (size != null) (width, height) = ViewerOptions.ParseSize(size);
    }
}
