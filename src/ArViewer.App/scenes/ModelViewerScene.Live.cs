using System.Numerics;
using ArViewer.App.Check;
using ArViewer.App.Model;
using ArViewer.App.Shell;
using ArViewer.Runtime;
using static ArViewer.Runtime.UiBuilder;

namespace ArViewer.App;

// The viewer's info panel (the project check's report of the open file) and, with live reload,
// the watcher and its status line. A wiring diagram; the behaviour is in ProjectInfo and ModelWatcher.
public static partial class ModelViewerScene
{
    private static void AddPanels(LoadglTF loader, string? file, bool watch)
    {
        var canvas = SceneObject.CreateUI("Viewer Canvas", null);
        canvas.Layer = Layers.UI;
        canvas.AddComponent<Canvas>();
        if (watch) AddWatch(canvas, loader, file);
        AddInfo(canvas, file);
    }

    private static void AddInfo(SceneObject canvas, string? file)
    {
        var dialogs = Fill(canvas, "Dialogs");
        var info = ArScene.BuildInfoDialog(dialogs);
        info.GetComponent<ProjectInfo>()!.file = file;
        var button = Rect(canvas, "Info", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-76, -140), new Vector2(-12, -76));
        var open = button.AddComponent<Visibility>();
        open.targets = [info];
        Button(button, IconKind.Help, "", QuietButtonColor).OnClick.Wire(open, v => v.Show());
        // The dialog, built last, covers the button and the status line while it shows.
        dialogs.Transform.SetAsLastSibling();
    }

    private static void AddWatch(SceneObject canvas, LoadglTF loader, string? file)
    {
        var band = BottomBand(canvas, "Reload status", 16, 60, 12);
        Background(band, new Color(0, 0, 0, 0.6f), blocksTaps: false);
        var label = Text(Fill(band, "Text", 6), "", 15, TextAnchor.MiddleCenter, wrap: true);
        var watcher = loader.SceneObject.AddComponent<ModelWatcher>();
        watcher.loader = loader;
        watcher.file = file;
        watcher.status = label;
        watcher.statusPanel = band;
        band.SetActive(false);
    }
}
