using System.Diagnostics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// Opens web addresses with the desktop's handler (xdg-open on Linux, open on macOS, the shell
/// association on Windows), passing the address as one argument and never through a shell.
/// Anything but an absolute http(s) address is refused with a log line. Local files and folders
/// (the share sheet's picture) open through <see cref="OpenFile"/> the same way. Any thread.
/// </summary>
internal sealed class DesktopAddressOpener : IAddressOpener, IFileOpener
{
    /// <summary>Opens an existing local file or folder with its desktop handler, the path as one argument.</summary>
    public bool OpenFile(string path)
    {
        string full = Path.GetFullPath(path);
        if (!File.Exists(full) && !Directory.Exists(full))
        {
            Log.Error("Open file refused (no such file or folder): " + full);
            return false;
        }
        return Launch(new Uri(full).AbsoluteUri);
    }

    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("Open address refused (only http and https): " + address);
            return false;
        }
        return Launch(uri.AbsoluteUri);
    }

    private static bool Launch(string address)
    {
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("explorer.exe")
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            psi.UseShellExecute = false;
            psi.ArgumentList.Add(address);
            using var process = Process.Start(psi);
            Log.Info("Open address: " + address);
            return process != null;
        }
        catch (Exception e)
        {
            Log.Error($"Open address failed ({e.Message}): {address}");
            return false;
        }
    }
}
