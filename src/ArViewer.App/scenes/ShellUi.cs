using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.App.Model;
using ArViewer.App.Shell;
using ArViewer.Runtime;
using static ArViewer.Runtime.UiBuilder;

namespace ArViewer.App;

/// <summary>What the shell's UI consists of, for the scenes that wire it to the rest of the app.</summary>
public sealed record ShellParts
{
    /// <summary>Everything the screenshot hides: the three canvases below.</summary>
    public required SceneObject Ui { get; init; }

    /// <summary>The browsing screen (top bar, tabs, panel strip, action row), hidden while a project shows.</summary>
    public required SceneObject Browser { get; init; }

    /// <summary>The browsing screen's panel strip and its tabs, which scanning hides.</summary>
    public required SceneObject Panels { get; init; }
    public required SceneObject Tabs { get; init; }

    /// <summary>The canvas of the dialogs, and the column of the project view's round buttons.</summary>
    public required SceneObject Dialogs { get; init; }
    public required SceneObject ProjectButtons { get; init; }

    /// <summary>The row at the bottom of the browsing screen where the scan, torch and facing buttons go.</summary>
    public required SceneObject ActionRow { get; init; }
    public required SceneObject FavButton { get; init; }
    public required SceneObject UnfavButton { get; init; }
    public required SceneObject CloseButton { get; init; }
    public required SceneObject ScreenshotButton { get; init; }
    public required SceneObject Loading { get; init; }
    public required Visibility ProjectView { get; init; }
    public required LoadElements Explore { get; init; }
    public required LoadElements Catalogue { get; init; }
    public required LoadElements Favourites { get; init; }
    public required PanelSwipe Swipe { get; init; }
    public required SceneObject StoragePanel { get; init; }
    public required DataUsage Storage { get; init; }

    /// <summary>The storage dialog's card and its clear-all control, for a list of its projects.</summary>
    public required SceneObject StorageCard { get; init; }
    public required Button StorageClear { get; init; }
    public required SceneObject ConfirmPanel { get; init; }
    public required Active Welcome { get; init; }
    public required PopUpManager PopUps { get; init; }
    public required Notice Notice { get; init; }
    public required DownloadProgress Progress { get; init; }
    public required ScreenshotManager Screenshots { get; init; }
    public required BackKey Back { get; init; }
}

/// <summary>
/// Builds the app's own UI: a browsing screen with the panel strip (explore list, catalogue,
/// favourites, each with category chips), the project view's buttons, the storage, welcome and
/// confirmation dialogs, pop-ups, the message line and the download bar. A wiring diagram; the
/// behaviour is in the components. Main thread, while building a scene.
/// </summary>
public static partial class ShellUi
{
    public const float TopBarHeight = 72, TabsHeight = 58, ActionRowHeight = 112;

    public static readonly Color Accent = new(0.05f, 0.62f, 0.68f);
    public static readonly Color Glass = new(0.07f, 0.08f, 0.11f, 0.78f);

    /// <param name="storageByProject">The storage dialog makes room for a list of its projects.</param>
    public static ShellParts Build(ProjectsManager manager, LoadglTF? loader, bool storageByProject = false)
    {
        var ui = new SceneObject("UI") { Layer = Layers.UI };
        var main = CanvasOf(ui, "Main", 0);
        var dialogs = CanvasOf(ui, "Dialogs", 50);
        var messages = CanvasOf(ui, "Messages", 900);

        var browser = Fill(main, "Browser");
        var top = TopBand(browser, "Top bar", 0, TopBarHeight);
        Background(top, Glass);
        Text(Rect(top, "Title", Vector2.Zero, Vector2.One, new Vector2(24, 0), new Vector2(-150, 0)), "ArViewer", 32);

        var strip = BuildPanels(browser, manager, out var explore, out var catalogue, out var favourites, out var progressMark, out var confirm,
            out var confirmButton, dialogs);
        var swipeObject = new SceneObject("Panel swipe");
        var swipe = swipeObject.AddComponent<PanelSwipe>();
        swipe.parent = strip;
        swipe.progress = progressMark;
        var blocker = Fill(main, "Raycast blocker");
        Background(blocker, new Color(0, 0, 0, 0));
        blocker.SetActive(false);
        swipe.rayCastBlocker = blocker;
        BuildTabs(browser, swipe);

        var login = Rect(top, "Login", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-140, -26), new Vector2(-82, 26));
        Button(login, IconKind.Login, "", QuietButtonColor).OnClick.Wire(swipe, s => s.LoadURL());

        var actions = BottomBand(browser, "Actions", 0, ActionRowHeight);
        Background(actions, Glass);

        var view = BuildProjectView(main, manager, out var fav, out var unfav, out var close, out var shot, out var loading);
        var (storagePanel, storage, storageCard, storageClear) = BuildStorage(dialogs, storageByProject);
        var storageButton = Rect(top, "Storage", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-70, -26), new Vector2(-12, 26));
        var openStorage = storageButton.AddComponent<Visibility>();
        openStorage.targets = [storagePanel];
        Button(storageButton, IconKind.Storage, "", QuietButtonColor).OnClick.Wire(openStorage, v => v.Show());

        var hint = BottomBand(browser, "Hint", ActionRowHeight, 40);
        Background(hint, new Color(0, 0, 0, 0.35f), blocksTaps: false);
        Text(Fill(hint, "Text", 4), AppTexts.Browser.Hint, 17, TextAnchor.MiddleCenter, MutedText);
        hint.SetActive(false);
        var welcome = BuildWelcome(dialogs, hint);
        var popups = BuildPopUps(dialogs);
        var (notice, progress) = BuildMessages(messages, loader);

        ui.AddComponent<ShowOnStart>().targets = [explore.SceneObject, catalogue.SceneObject, favourites.SceneObject];

        // Not under the UI it hides: a routine stops with its object.
        var shots = new SceneObject("Screenshots").AddComponent<ScreenshotManager>();
        shots.UI = ui;
        shot.GetComponent<Button>()!.OnClick.Wire(shots, s => s.ShareScreenshot());

        var back = ui.AddComponent<BackKey>();
        back.dialogs = [confirm, storagePanel, welcome.SceneObject];
        back.closeProject = close.GetComponent<Button>();

        foreach (var list in new[] { explore, catalogue, favourites }) WireItems(list, view, fav, unfav, loading, browser);
        close.GetComponent<Button>()!.OnClick.Wire(browser.GetComponent<Visibility>()!, v => v.Show());
        foreach (var remove in favourites.contentTemplate!.GetComponentsInChildren<DeleteFavorite>(includeInactive: true))
        {
            remove.delete = confirmButton;
            remove.panel = confirm;
        }

        return new ShellParts
        {
            Ui = ui, Browser = browser, Panels = browser.Transform.Find("Panels")!.SceneObject, Tabs = browser.Transform.Find("Tabs")!.SceneObject,
            Dialogs = dialogs, ProjectButtons = close.Transform.Parent!.SceneObject, ActionRow = actions, FavButton = fav, UnfavButton = unfav, CloseButton = close,
            ScreenshotButton = shot, Loading = loading, ProjectView = view, Explore = explore, Catalogue = catalogue,
            Favourites = favourites, Swipe = swipe, StoragePanel = storagePanel, Storage = storage,
            StorageCard = storageCard, StorageClear = storageClear, ConfirmPanel = confirm,
            Welcome = welcome, PopUps = popups, Notice = notice, Progress = progress, Screenshots = shots, Back = back,
        };
    }

    private static SceneObject CanvasOf(SceneObject ui, string name, int order)
    {
        var o = SceneObject.CreateUI(name, ui);
        o.Layer = Layers.UI;
        o.AddComponent<Canvas>().SortOrder = order;
        return o;
    }

    /// <summary>A button of the action row at slot <paramref name="slot"/> of <paramref name="slots"/>, for the scan, torch and facing controls.</summary>
    public static Button ActionButton(SceneObject row, string name, int slot, int slots, IconKind icon, string caption)
    {
        float w = 1f / slots;
        var o = Rect(row, name, new Vector2(slot * w, 0), new Vector2((slot + 1) * w, 1), new Vector2(8, 34), new Vector2(-8, -10));
        return Button(o, icon, caption, slot == 0 ? Accent : QuietButtonColor, 20);
    }
}
