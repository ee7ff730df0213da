using ArViewer.App.Markers;

namespace ArViewer.App;

// The marker library, beside the tracked-image manager on the AR origin.
public static partial class ArScene
{
    internal static void BuildMarkers(Parts p) => p.Library = p.Rig.Origin.AddComponent<DynamicLibrary>();
}
