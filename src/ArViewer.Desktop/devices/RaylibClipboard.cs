using ArViewer.Runtime;
using R = Raylib_cs.Raylib;

namespace ArViewer.Desktop;

/// <summary>The window's clipboard through Raylib. Main thread, while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        R.SetClipboardText(text);
        return true;
    }
}
