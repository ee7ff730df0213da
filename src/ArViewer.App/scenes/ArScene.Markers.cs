using ArViewer.App.Markers;

namespace ArViewer.App;

// The marker library, beside the tracked-image manager on the AR origin, holding back the model
// loader while its pictures are on their way.
public static partial class ArScene
{
    internal static void BuildMarkers(Parts p)
    {
        p.Library = p.Rig.Origin.AddComponent<DynamicLibrary>();
        p.Library.loader = p.Loader;
    }
}
