using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>Runs the asynchronous actions of UI controls: a failure ends that action and goes to the log, as a frame step's would.</summary>
public static class Observed
{
    public static async void Run(Task work)
    {
        try { await work; }
        catch (Exception e) { Log.Exception(e); }
    }
}
