namespace ArViewer.Runtime;

/// <summary>The parts of a drawn frame that are timed apart.</summary>
public enum RenderPass
{
    /// <summary>The simulated room behind everything (the camera picture).</summary>
    Room,
    /// <summary>Everything the screen's cameras draw over the room.</summary>
    Models,
    /// <summary>Screen-space UI and immediate-mode controls.</summary>
    Ui,
    /// <summary>Cameras drawing into textures (the scan camera's picture), read back included.</summary>
    ScanTexture,
    /// <summary>Showing the frame (the buffer swap).</summary>
    Swap,
}

/// <summary>
/// What each pass of a frame cost while timing is on: the main thread's time issuing it (CPU) and
/// the time the graphics driver then took to finish it (GPU, waited for after each pass). Waiting
/// after each pass costs the overlap of CPU and GPU, so timing is off unless asked for, frame by frame.
/// </summary>
public sealed class RenderPassTimes
{
    public const int PassCount = 5;

    private readonly double[] _cpu = new double[PassCount], _gpu = new double[PassCount];
    private readonly double[] _smoothCpu = new double[PassCount], _smoothGpu = new double[PassCount];
    private int _keepFrames;

    /// <summary>Times are taken this frame.</summary>
    public bool Measuring => _keepFrames > 0;

    /// <summary>Keeps timing on for this frame and the next (the F2 overlay asks every frame it shows).</summary>
    public void KeepMeasuring() => _keepFrames = 2;

    /// <summary>Timing on until <see cref="Stop"/> (a probe).</summary>
    public void MeasureAlways() => _keepFrames = int.MaxValue;

    public void Stop() => _keepFrames = 0;

    /// <summary>Frames timed so far.</summary>
    public int Frames { get; private set; }

    public double Cpu(RenderPass pass) => _cpu[(int)pass];

    public double Gpu(RenderPass pass) => _gpu[(int)pass];

    /// <summary>The times averaged over the last frames or so, steady enough to read on screen.</summary>
    public (double Cpu, double Gpu) Smoothed(RenderPass pass) => (_smoothCpu[(int)pass], _smoothGpu[(int)pass]);

    /// <summary>Adds to a pass of this frame (a pass may run more than once: one per camera).</summary>
    public void Add(RenderPass pass, double cpuMs, double gpuMs)
    {
        _cpu[(int)pass] += cpuMs;
        _gpu[(int)pass] += gpuMs;
    }

    /// <summary>Clears this frame's times; called as a timed frame begins.</summary>
    public void BeginFrame()
    {
        Array.Clear(_cpu);
        Array.Clear(_gpu);
    }

    /// <summary>Closes a timed frame and counts down the frames asked for.</summary>
    public void EndFrame()
    {
        if (!Measuring) return;
        Frames++;
        float k = Frames == 1 ? 1f : 0.1f;
        for (int i = 0; i < PassCount; i++)
        {
            _smoothCpu[i] += (_cpu[i] - _smoothCpu[i]) * k;
            _smoothGpu[i] += (_gpu[i] - _smoothGpu[i]) * k;
        }
        if (_keepFrames != int.MaxValue) _keepFrames--;
    }

    /// <summary>One line for an overlay: each pass's smoothed CPU/GPU milliseconds.</summary>
    public string Describe() => "Passes, CPU/GPU ms: " + Parts(Label);

    /// <summary>Each pass, named by <paramref name="label"/>, with its smoothed CPU/GPU milliseconds.</summary>
    public string Parts(Func<RenderPass, string> label)
    {
        var parts = new string[PassCount];
        for (int i = 0; i < PassCount; i++)
            parts[i] = $"{label((RenderPass)i)} {_smoothCpu[i]:0.0}/{_smoothGpu[i]:0.0}";
        return string.Join(" · ", parts);
    }

    public static string Label(RenderPass pass) => pass switch
    {
        RenderPass.Room => "room",
        RenderPass.Models => "models",
        RenderPass.Ui => "UI",
        RenderPass.ScanTexture => "scan",
        _ => "swap",
    };
}
