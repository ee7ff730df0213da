using System.Diagnostics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// Opens web addresses with the desktop's handler (xdg-open on Linux, open on macOS, the shell
/// association on Windows), passing the address as one argument and never through a shell.
/// Anything but an absolute http(s) address is refused with a log line. Any thread.
/// </summary>
internal sealed class DesktopAddressOpener : IAddressOpener
{
    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("Open address refused (only http and https): " + address);
            return false;
        }
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("explorer.exe")
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            psi.UseShellExecute = false;
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(psi);
            Log.Info("Open address: " + uri.AbsoluteUri);
            return process != null;
        }
        catch (Exception e)
        {
            Log.Error($"Open address failed ({e.Message}): {uri.AbsoluteUri}");
            return false;
        }
    }
}
