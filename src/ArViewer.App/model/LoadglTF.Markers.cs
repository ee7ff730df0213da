namespace ArViewer.App.Model;

// The loader's memory of the last tracked marker.
public sealed partial class LoadglTF
{
    /// <summary>Forgets the last marker, so the same marker shows its model again.</summary>
    public void ClearPrev() => prev = null;
}
