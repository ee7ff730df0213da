namespace ArViewer.Runtime;

/// <summary>Opens an address with the desktop's handler (the browser for web pages).</summary>
public interface IAddressOpener
{
    /// <summary>True when the address was handed over.</summary>
    bool Open(string address);
}

/// <summary>Offers one file to other programs (the share sheet).</summary>
public interface IShareSheet
{
    void Share(string path);

    /// <summary>The sheet is on screen (it takes Esc for itself then).</summary>
    bool IsShowing => false;
}

/// <summary>The headless twins: they only log what they were asked to do, and remember it.</summary>
public sealed class LoggingAddressOpener : IAddressOpener, IFileOpener
{
    public List<string> Opened { get; } = new();

    public bool OpenFile(string path)
    {
        Opened.Add(path);
        Log.Info("Open file: " + path);
        return true;
    }

    public bool Open(string address)
    {
        Opened.Add(address);
        Log.Info("Open address: " + address);
        return true;
    }
}

public sealed class LoggingShareSheet : IShareSheet
{
    public List<string> Shared { get; } = new();

    public void Share(string path)
    {
        Shared.Add(path);
        Log.Info("Share: " + path);
    }
}

/// <summary>The services a host plugs into the engine.</summary>
public sealed class PlatformServices
{
    public required IRenderBackend Renderer { get; init; }
    public IAddressOpener AddressOpener { get; init; } = new LoggingAddressOpener();
    public IShareSheet ShareSheet { get; init; } = new LoggingShareSheet();
}
