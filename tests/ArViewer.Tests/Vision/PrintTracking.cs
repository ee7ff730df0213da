/*
 * Holds the camera, print and wall that the tracking tests share, and builds scenes and trackers
 * from them. Scene and Tracker use the same camera and print size, so a difference between a
 * tracked pose and the rendered one is down to the tracking.
 */
using System.Numerics;
using ArViewer.Runtime;
using ArViewer.Vision;

namespace ArViewer.Tests.Vision;

/// <summary>A 640 × 480 webcam of 60° looking at a 20 cm busy print on a wall of another picture.</summary>
internal static class PrintTracking
{
    public static readonly CameraIntrinsics Webcam = CameraIntrinsics.FromFieldOfView(60, 640, 480);

    public static readonly Vector2 PrintSize = new(0.2f, 0.2f);

    public static readonly (byte[] Rgba, int Width, int Height) Print = PrintedScene.BusyPicture(7);

    public static readonly (byte[] Rgba, int Width, int Height) Wall = PrintedScene.BusyPicture(99, 800, 600);

    public static PrintedScene Scene(bool withPrint = true, (byte[] Rgba, int Width, int Height)? print = null, float blur = 0.7f, float glare = 0) =>
        new(Webcam, print ?? Print, PrintSize, Wall, withPrint: withPrint, blur: blur, glare: glare);

    /// <summary>
    /// The print is added under id 1, which tests rely on when they remove it or add a second
    /// picture.
    /// </summary>
    public static MarkerTracker Tracker(bool worker = false)
    {
        var tracker = new MarkerTracker(Webcam, worker);
        tracker.Add(1, Print.Rgba, Print.Width, Print.Height, PrintSize);
        return tracker;
    }
}
