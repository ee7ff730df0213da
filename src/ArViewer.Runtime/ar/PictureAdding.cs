namespace ArViewer.Runtime;

public enum PictureAddingStatus
{
    None = 0,
    Pending = 1,
    Success = 2,
    /// <summary>The picture has too little detail to be recognised; it was not added.</summary>
    ErrorInvalidImage = 3,
    ErrorUnknown = 4,
}

/// <summary>
/// An add-image job running on a worker. Poll <see cref="IsCompleted"/> once a frame, or
/// <see cref="Complete"/> to wait. Its members may be read on any thread.
/// </summary>
public sealed class PictureAdding
{
    private readonly Task _task;
    private volatile PictureAddingStatus _status = PictureAddingStatus.Pending;

    internal PictureAdding(Func<PictureAdding, PictureAddingStatus> work, PictureAdding? dependsOn)
    {
        _task = Task.Run(() =>
        {
            dependsOn?._task.Wait();
            try { _status = work(this); }
            catch (Exception e)
            {
                Log.Error("Add-image job failed: " + e.Message);
                _status = PictureAddingStatus.ErrorUnknown;
            }
        });
    }

    public bool IsCompleted => _task.IsCompleted;

    public PictureAddingStatus Status => _status;

    /// <summary>The added image, once the job succeeded.</summary>
    public ArReferenceImage? Image { get; internal set; }

    /// <summary>Awaitable completion (never faults).</summary>
    public Task Task => _task;

    /// <summary>Blocks until the job is done; for start-up code and tests, not the frame step.</summary>
    public bool Complete(TimeSpan? timeout = null) => _task.Wait(timeout ?? TimeSpan.FromSeconds(30));
}
