using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// The tracking diagnostics overlay (F2): the feature points in view (found ones marked), how
/// tracking goes and why it is limited, each plane's age and area, what each render pass of the
/// frame costs (CPU/GPU milliseconds, where the renderer can tell), and for each picture of the
/// room whether it is recognised, how far and at what angle it is, how much of it is in view and
/// how wide it looks on screen (foreshortened, as the tracker judges it).
/// </summary>
public sealed partial class ArDevice
{
    private static readonly Color PointSeen = new(1f, 1f, 1f, 0.75f);
    private static readonly Color PointFound = new(1f, 0.85f, 0.1f, 1f);

    /// <summary>The overlay's lines, top first.</summary>
    public List<string> DiagnosticsLines()
    {
        var lines = new List<string>();
        string tracking = ArSession.TrackingState switch
        {
            TrackingState.Limited => RuntimeTexts.Device.LimitedBy.Format(ArSession.Describe(ArSession.NotTrackingReason)),
            TrackingState.Tracking => RuntimeTexts.Device.TrackingGood,
            _ => RuntimeTexts.Device.TrackingNone,
        };
        lines.Add(RuntimeTexts.Device.DiagSession.Format(ArSession.Describe(ArSession.State), tracking));
        var room = Room ?? ArRoomView.Find();
        var camera = SceneObject.GetComponent<Camera>();
        var cameraManager = SceneObject.GetComponent<ArCameraManager>() ?? ArCameraManager.Find();
        var planes = FindObjectOfType<ArPlaneManager>(includeInactive: true);
        // Through a real camera the room's feature points are not what is seen.
        if (room != null && camera is { BackgroundTexture: null })
        {
            var cloud = room.Features;
            var visible = cloud.Visible(camera);
            bool torch = cameraManager?.TorchOn ?? false;
            float light = cloud.LightAt(Transform.Position + Transform.Forward, Transform.Position, torch);
            lines.Add(RuntimeTexts.Device.DiagFeatures.Format(visible.Count, planes?.FoundPoints ?? 0, light, torch ? RuntimeTexts.Device.DiagTorch : ""));
        }
        if (planes != null)
        {
            lines.Add(RuntimeTexts.Device.DiagPlanes.Format(planes.Trackables.Count, planes.UpdateInterval));
            foreach (var p in planes.Trackables.Take(8))
                lines.Add(RuntimeTexts.Device.DiagPlane.Format(p.Surface?.Name ?? RuntimeTexts.Device.DiagPlaneName, p.TrackableId.SubId2, p.Area, p.Age));
        }
        if (Engine.Current.Platform.Renderer.PassTimes is { Frames: > 0 } passes) lines.Add(RuntimeTexts.Device.DiagPasses.Format(passes.Parts(PassLabel)));
        // Per picture, as image tracking saw it in its last frame.
        if (FindObjectOfType<ArTrackedImageManager>(includeInactive: true) is { CameraTracker: not null } cameraImages)
            lines.AddRange(cameraImages.CameraDiagnosticsLines());
        else if (FindObjectOfType<ArTrackedImageManager>(includeInactive: true) is { } images)
        {
            lines.Add(RuntimeTexts.Device.DiagPictures.Format(images.Diagnostics.Count));
            foreach (var d in images.Diagnostics.Take(8))
            {
                string state = d.ReferenceName == null ? RuntimeTexts.Device.NotRecognised : $"{d.ReferenceName}: {StateText(d.State)}";
                string limit = d.Limit == TrackingLimit.None ? "" : $" · {LimitText(d.Limit)}";
                lines.Add(RuntimeTexts.Device.DiagPicture.Format(d.Picture, state, d.Distance, d.AngleDegrees, d.VisibleFraction * 100, d.PixelWidth, limit));
            }
        }
        return lines;
    }

    private static string PassLabel(RenderPass pass) => pass switch
    {
        RenderPass.Room => RuntimeTexts.Device.PassRoom,
        RenderPass.Models => RuntimeTexts.Device.PassModels,
        RenderPass.Ui => RuntimeTexts.Device.PassUi,
        RenderPass.ScanTexture => RuntimeTexts.Device.PassScan,
        _ => RuntimeTexts.Device.PassSwap,
    };

    private static string StateText(TrackingState state) => state switch
    {
        TrackingState.Tracking => RuntimeTexts.Device.PictureTracking,
        TrackingState.Limited => RuntimeTexts.Device.PictureLimited,
        _ => RuntimeTexts.Device.PictureNone,
    };

    private static string LimitText(TrackingLimit limit) => limit switch
    {
        TrackingLimit.OutOfView => RuntimeTexts.Device.OutOfView,
        TrackingLimit.PartlyHidden => RuntimeTexts.Device.PartlyHidden,
        TrackingLimit.TooFar => RuntimeTexts.Device.TooFar,
        TrackingLimit.TooSteep => RuntimeTexts.Device.TooSteep,
        TrackingLimit.Moving => RuntimeTexts.Device.Moving,
        _ => limit.ToString(),
    };

    private void DrawDiagnostics()
    {
        // The renderer times its passes only while the overlay is up (timing costs the GPU's overlap).
        Engine.Current.Platform.Renderer.PassTimes?.KeepMeasuring();
        DrawFeaturePoints();
        var lines = DiagnosticsLines();
        float row = 18, w = Math.Min(Screen.Width - 20, 520), h = 12 + lines.Count * row;
        var area = new Rect(10, HelpTop, w, h);
        Gui.Box(area, new Color(0.05f, 0.05f, 0.08f, 0.72f));
        Gui.FontSize = 13f;
        for (int i = 0; i < lines.Count; i++)
            Gui.Label(new Rect(area.X + 8, area.Y + 6 + i * row, w - 16, row), lines[i]);
    }

    private void DrawFeaturePoints()
    {
        var room = Room ?? ArRoomView.Find();
        var camera = SceneObject.GetComponent<Camera>();
        if (room == null || camera is not { BackgroundTexture: null }) return;
        var cloud = room.Features;
        var planes = FindObjectOfType<ArPlaneManager>(includeInactive: true);
        var points = cloud.Points;
        foreach (int i in cloud.Visible(camera))
        {
            var s = camera.WorldToScreenPoint(points[i].Position);
            bool found = planes?.IsFound(points[i]) ?? false;
            float size = found ? 5 : 3;
            Gui.Box(new Rect(s.X - size / 2, Screen.Height - s.Y - size / 2, size, size), found ? PointFound : PointSeen);
        }
    }
}
