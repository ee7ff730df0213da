using ArViewer.Runtime;

namespace ArViewer.App;

/// <summary>The scenes of the build, by index and name. Index 0 starts and moves on to index 1, the AR scene; the demos open by name.</summary>
public static class AppScenes
{
    public static void Register(SceneRegistry r)
    {
        r.Register(0, StartScene.Name, StartScene.Build);
        r.Register(ArScene.Index, ArScene.Name, ArScene.Build);
        r.Register(ScanScene.Index, ScanScene.Name, ScanScene.Build);
        r.Register(9, PlatformDemoScene.Name, PlatformDemoScene.Build);
        r.Register(10, PlacementDemoScene.Name, PlacementDemoScene.Build);
        r.Register(11, ViewerDemoScene.Name, ViewerDemoScene.Build);
        r.Register(12, ModelViewerScene.Name, ModelViewerScene.Build);
        r.Register(20, MarkerDemoScene.Name, MarkerDemoScene.Build);
        r.Register(21, NumberDemoScene.Name, NumberDemoScene.Build);
        r.Register(22, AddImageScene.Name, AddImageScene.Build);
        r.Register(ShellDemoScene.Index, ShellDemoScene.Name, ShellDemoScene.Build);
        r.Register(DemoMenuScene.Index, DemoMenuScene.Name, DemoMenuScene.Build);
    }
}
