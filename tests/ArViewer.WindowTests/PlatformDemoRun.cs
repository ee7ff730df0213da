namespace ArViewer.WindowTests;

/// <summary>
/// One run of the real program on the demo scene — 60 frames, a screenshot, a scene dump and a
/// temporary data folder — shared by the checks of <see cref="PlatformDemoTests"/>.
/// </summary>
public sealed class PlatformDemoRun : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly object _gate = new();
    private DesktopProgram.Result? _result;

    public string Screenshot => _folder.File("demo.png");
    public string Dump => _folder.File("scene.json");
    public string Data => _folder.File("data");
    public string LogFile => Path.Combine(Data, ArViewer.Desktop.Program.LogFileName);

    internal DesktopProgram.Result Get(string display)
    {
        lock (_gate)
        {
            _result ??= DesktopProgram.Run(
                ["--scene", "platform-demo", "--frames", "60", "--screenshot", Screenshot, "--dump-scene", Dump, "--data", Data],
                display);
            return _result;
        }
    }

    public void Dispose() => _folder.Dispose();
}
