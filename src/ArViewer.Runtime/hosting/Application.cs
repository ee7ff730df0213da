namespace ArViewer.Runtime;

/// <summary>App-wide operations for component code.</summary>
public static class Application
{
    public static bool IsPaused => Engine.Current.IsPaused;

    /// <summary>Stops the app after this frame; the quit calls run then.</summary>
    public static void Quit() => Engine.Current.RequestQuit();

    /// <summary>Opens an address with the platform's handler (the browser for web pages).</summary>
    public static bool OpenURL(string address) => Engine.Current.Platform.AddressOpener.Open(address);
}
