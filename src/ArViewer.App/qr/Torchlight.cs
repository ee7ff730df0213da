using ArViewer.Runtime;

namespace ArViewer.App.Qr;

/// <summary>Marks the torch control; the torch itself is switched by the readers' <c>toggleTorch</c>.</summary>
public sealed class Torchlight : Component
{
}
