namespace ArViewer.Runtime;

/// <summary>
/// The one shared instance of <typeparamref name="T"/> in the current engine's world, for the
/// components that publish themselves as "the" one. Kept on the engine, so a test's world never
/// sees another's. Main thread.
/// </summary>
public static class Shared<T> where T : class
{
    /// <summary>The published instance; null without an engine or before one is published.</summary>
    /// <exception cref="InvalidOperationException">An instance is published while no engine runs.</exception>
    public static T? Instance
    {
        get => Engine.CurrentOrNull?.Services.Find<Slot>()?.Value;
        set
        {
            if (value == null && Engine.CurrentOrNull == null) return;
            Engine.Current.Services.Get<Slot>().Value = value;
        }
    }

    private sealed class Slot
    {
        public T? Value;
    }
}
