using System.Diagnostics;
using System.Runtime.InteropServices;
using ArViewer.Runtime;
using Rlgl = Raylib_cs.Rlgl;

namespace ArViewer.Desktop;

/// <summary>
/// Times the renderer's passes into <see cref="RenderPassTimes"/> while timing is asked for: the
/// CPU time to issue a pass, then glFinish and the time the driver took to finish it. Passes
/// inside a timed pass (a camera drawn into a texture) count towards the outer one only.
/// </summary>
internal sealed partial class PassClock
{
    private long _start, _issued;
    private int _depth;

    public RenderPassTimes Times { get; } = new();

    public bool On => Times.Measuring;

    public void BeginFrame()
    {
        if (On) Times.BeginFrame();
    }

    public void EndFrame() => Times.EndFrame();

    /// <summary>Starts a pass; false (and nothing to stop) when it is not timed.</summary>
    public bool Start()
    {
        if (!On || _depth++ > 0) return false;
        // What the frame queued before this pass is not this pass's.
        Rlgl.DrawRenderBatchActive();
        GlFinish();
        _start = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>Issues what the pass queued, waits for the driver to finish it, and adds both times.</summary>
    public void Stop(RenderPass pass)
    {
        Rlgl.DrawRenderBatchActive();
        _issued = Stopwatch.GetTimestamp();
        GlFinish();
        long done = Stopwatch.GetTimestamp();
        Times.Add(pass, Stopwatch.GetElapsedTime(_start, _issued).TotalMilliseconds, Stopwatch.GetElapsedTime(_issued, done).TotalMilliseconds);
        _depth = 0;
    }

    /// <summary>Ends a pass that <see cref="Start"/> did not time (nested in a timed one).</summary>
    public void Leave()
    {
        if (_depth > 0) _depth--;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
