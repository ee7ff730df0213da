using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App;

// The catalogue manager: sample projects, the catalogue file, opening and closing.
public static partial class ArScene
{
    internal static void BuildCatalogue(Parts p) => p.Catalogue = new SceneObject("Projects Manager").AddComponent<ProjectsManager>();
}
