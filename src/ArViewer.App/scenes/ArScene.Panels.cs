using ArViewer.App.Qr;
using ArViewer.App.Shell;
using ArViewer.Runtime;

namespace ArViewer.App;

// The app's own UI over the AR scene: the browsing screen takes the place of the QR scanning
// interface, its project view's buttons and messages replace the plain ones, and the fixed user
// joins when one is configured.
public static partial class ArScene
{
    /// <summary>The shell's UI of the current engine's last build, for tests and tools.</summary>
    public static ShellParts? Shell { get => Shared<ShellParts>.Instance; private set => Shared<ShellParts>.Instance = value; }

    static partial void BuildPanels(Parts parts)
    {
        var p = parts;
        var shell = ShellUi.Build(p.Catalogue, p.Loader, storageByProject: true);
        Shell = shell;

        // Everything on screen hides for a screenshot, the plain controls too.
        p.Canvas.Transform.SetParent(shell.Ui.Transform, false);
        p.QRCodeUI.SetActive(false);
        p.QRCodeUI = shell.Browser;
        (p.CloseBtn, p.FavBtn, p.UnfavBtn, p.Screenshot, p.Loading) =
            (shell.CloseButton, shell.FavButton, shell.UnfavButton, shell.ScreenshotButton, shell.Loading);
        p.PopUpParent = shell.PopUps.parent!;
        p.PopUp = shell.PopUps.popup!;

        // The catalogue manager, the loader and the reader take the shell's controls instead.
        WireCommon(p);
        WireReader(p.Reader, p);
        p.Reader.screenshot = p.Screenshot;
        shell.CloseButton.GetComponent<Button>()!.OnClick.Wire(p.Catalogue, m => m.CloseProject());

        var scan = shell.Browser.AddComponent<ScanMode>();
        scan.panels = [shell.Panels, shell.Tabs];
        shell.Back.scan = scan;
        var qrButton = ShellUi.ActionButton(shell.ActionRow, "Scan", 0, 3, IconKind.Qr, AppTexts.Browser.Scan);
        qrButton.OnClick.Wire(scan, s => s.Toggle());
        qrButton.OnClick.Wire(shell.PopUps, m => m.CreatePopUp());
        if (p.Facing.GetComponent<QRButton>() is { } click) qrButton.OnClick.Wire(click, c => c.Click());
        var torch = ShellUi.ActionButton(shell.ActionRow, "Torch", 1, 3, IconKind.Torch, AppTexts.Browser.Torch);
        torch.OnClick.Wire(torch.SceneObject.AddComponent<Torchlight>(), t => t.Toggle());
        ShellUi.ActionButton(shell.ActionRow, "Facing", 2, 3, IconKind.Facing, AppTexts.Browser.Facing).OnClick.Wire(p.Facing, f => f.ChangeCamera());
        shell.Ui.AddComponent<ShortcutKeys>().screenshots = shell.Screenshots;

        var drop = new SceneObject("Dropped files").AddComponent<OpenDroppedFile>();
        (drop.loader, drop.shell) = (p.Loader, shell);

        ShellUi.AddFixedUser(p.Rig, p.Loader, p.Library, SceneSettings.FixedUser);
    }
}
