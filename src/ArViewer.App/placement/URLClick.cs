using ArViewer.App.Model;
using ArViewer.Runtime;

namespace ArViewer.App.Placement;

/// <summary>
/// A tappable link on a model object (its object carries a collider): a touch that goes down on
/// it opens <see cref="url"/>. Only web addresses are opened; anything else is refused and logged.
/// Main thread.
/// </summary>
public sealed class URLClick : Component
{
    public string? url;

    protected override void OnPointerDown() => Open(url);

    /// <summary>Opens http(s) addresses with the platform's handler; false (and a log line) for anything else.</summary>
    public static bool Open(string? address)
    {
        if (!ExtrasRules.IsWebLink(address, out var uri))
        {
            Log.Error("Link refused (only http and https addresses open): " + address);
            return false;
        }
        return Application.OpenURL(uri.AbsoluteUri);
    }
}
