namespace ArViewer.Runtime;

// Offscreen renders: pictures of things outside the live scene, drawn once each at the start of a
// frame's rendering, at most one a frame so that no frame pays for a queue of them.
public sealed partial class Engine
{
    private readonly Queue<OffscreenRender> _offscreen = new();

    /// <summary>
    /// Draws <paramref name="scene"/> through <paramref name="camera"/> into <paramref name="target"/>
    /// once, in a later frame, apart from the frame's cameras. The task completes right after the
    /// drawing, with the target's pixels read back. Main thread.
    /// </summary>
    public Task RenderOffscreenAsync(Camera camera, RenderScene scene, RenderTexture target)
    {
        if (!MainThread.IsMain) throw new InvalidOperationException("RenderOffscreenAsync runs on the main thread");
        var request = new OffscreenRender(camera, scene, target);
        _offscreen.Enqueue(request);
        return request.Done.Task;
    }

    /// <summary>Offscreen renders asked for and not yet drawn.</summary>
    public int PendingOffscreenRenders => _offscreen.Count;

    private void RenderOneOffscreen(IRenderBackend r)
    {
        while (_offscreen.TryDequeue(out var request))
        {
            if (request.Target.IsReleased)
            {
                request.Done.TrySetCanceled();
                continue;
            }
            try
            {
                r.RenderOffscreen(request.Camera, request.Scene, request.Target);
                request.Done.TrySetResult();
            }
            catch (Exception e)
            {
                Log.Error("Offscreen render failed: " + Describe(e));
                request.Done.TrySetException(e);
            }
            return;
        }
    }
}

/// <summary>One asked-for offscreen render and its completion.</summary>
internal sealed class OffscreenRender(Camera camera, RenderScene scene, RenderTexture target)
{
    public Camera Camera { get; } = camera;
    public RenderScene Scene { get; } = scene;
    public RenderTexture Target { get; } = target;

    // Continuations run from the main queue, not inside the renderer's frame.
    public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>What a backend without a GPU draws: the camera's background colour, opaque.</summary>
    public static void FillPlain(Camera camera, RenderTexture target)
    {
        var c = camera.BackgroundColor.ToColor32();
        var rgba = new byte[target.Width * target.Height * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        target.WriteFrameBottomUp(rgba);
    }
}
