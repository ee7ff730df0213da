namespace ArViewer.Runtime;

/// <summary>Frame time of the running engine, for component code.</summary>
public static class Time
{
    /// <summary>Seconds the last frame took.</summary>
    public static float DeltaTime => Engine.Current.DeltaTime;

    /// <summary>Seconds since the engine began, in frame time.</summary>
    public static float Now => Engine.Current.Time;

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public static int FrameCount => Engine.Current.FrameCount;
}
