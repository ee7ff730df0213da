/*
 * Builds the controls that lie over an open project, the storage, confirmation and welcome
 * dialogs, the pop-up template, and the notice and download lines. The builders place objects
 * under a parent they are given, connect clicks with OnClick.Wire, and return the panels, buttons
 * or components that the caller goes on to use. The three dialogs share Dialog for the backdrop
 * and card, and DialogButton for the row along the bottom. Parts that appear only on demand are
 * switched off at the end of their setup, and Visibility components switch their targets on or off
 * when wired buttons are pressed.
 */
using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.App.Model;
using ArViewer.App.Placement;
using ArViewer.App.Shell;
using ArViewer.Runtime;
using static ArViewer.Runtime.UiBuilder;

namespace ArViewer.App;

// The project view's buttons, the dialogs, pop-ups and the two message lines.
public static partial class ShellUi
{
    public static readonly Color Danger = new(0.78f, 0.22f, 0.2f);

    /// <summary>
    /// The buttons leave here inactive, and so does the loading label. The returned Visibility
    /// covers only close and screenshot, so showing it leaves both hearts as they were.
    /// </summary>
    private static Visibility BuildProjectView(SceneObject main, ProjectsManager manager, out SceneObject fav, out SceneObject unfav,
        out SceneObject close, out SceneObject shot, out SceneObject loading)
    {
        var column = Rect(main, "Project view", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-84, -300), new Vector2(-12, -16));
        SceneObject Round(string name, int slot, IconKind icon, Color face)
        {
            // Buttons are 72 high at a pitch of 86, leaving gaps of 14. Slot 2 spans 172 to 244
            // below the column's top, inside its height of 284; a fourth button would end at 330
            // and needs a taller column.
            var o = Rect(column, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -72 - slot * 86), new Vector2(0, -slot * 86));
            Button(o, icon, "", face);
            o.SetActive(false);
            return o;
        }
        close = Round("Close", 0, IconKind.Close, Glass);
        // One place for both marks: a marked project shows the red heart over the plain one, and
        // pressing either shows the other.
        fav = Round("Favorite", 1, IconKind.Heart, Glass);
        unfav = Round("Unfavorite", 1, IconKind.Heart, Danger);
        shot = Round("Screenshot", 2, IconKind.Camera, Accent);

        var favButtons = column.AddComponent<Visibility>();
        // Only the red heart is switched. The plain one stays active beneath it, so hiding the red
        // heart is enough to bring the plain one back.
        favButtons.targets = [unfav];
        var favButton = fav.GetComponent<Button>()!;
        favButton.OnClick.Wire(manager, m => m.MakeItFavorite());
        favButton.OnClick.Wire(favButtons, v => v.Show());
        var unfavButton = unfav.GetComponent<Button>()!;
        unfavButton.OnClick.Wire(manager, m => m.UnFavorite());
        unfavButton.OnClick.Wire(favButtons, v => v.Hide());

        loading = Rect(main, "Loading", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-120, -30), new Vector2(120, 30));
        Background(loading, Glass, blocksTaps: false);
        Text(Fill(loading, "Text"), AppTexts.Dialogs.Loading, 22, TextAnchor.MiddleCenter);
        loading.SetActive(false);

        var view = main.AddComponent<Visibility>();
        view.targets = [close, shot];
        var closeView = close.AddComponent<Visibility>();
        // Closing also hides both hearts, unlike the returned view, so a mark shown for one
        // project does not stay on screen after it closes.
        closeView.targets = [close, shot, fav, unfav];
        close.GetComponent<Button>()!.OnClick.Wire(closeView, v => v.Hide());
        return view;
    }

    // A card of the given height in the middle of the screen; without a height it takes the screen's, less a margin.
    private static SceneObject Dialog(SceneObject dialogs, string name, float? height, out SceneObject card)
    {
        var root = Fill(dialogs, name);
        Background(root, new Color(0, 0, 0, 0.55f));
        // With a height, both vertical anchors sit at the middle and the offsets split it evenly:
        // 200 gives -100 to 100. Without one, the card stretches with its parent and keeps 60 free
        // above and below.
        card = height is { } h
            ? Rect(root, "Card", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(28, -h / 2), new Vector2(-28, h / 2))
            : Rect(root, "Card", new Vector2(0, 0), new Vector2(1, 1), new Vector2(28, 60), new Vector2(-28, -60));
        Background(card, new Color(0.1f, 0.11f, 0.14f, 0.97f));
        return root;
    }

    /// <summary>
    /// Slot 0 is the left half of the card and slot 1 the right; other slots would fall outside it.
    /// The offsets leave 20 at the card's edges and 8 + 8 = 16 between the two buttons. The row
    /// takes up the lowest 84 of the card, which content above has to keep clear.
    /// </summary>
    private static SceneObject DialogButton(SceneObject card, string name, int slot, IconKind? icon, string caption, Color face)
    {
        var o = Rect(card, name, new Vector2(slot * 0.5f, 0), new Vector2(slot * 0.5f + 0.5f, 0), new Vector2(slot == 0 ? 20 : 8, 20), new Vector2(slot == 0 ? -8 : -20, 84));
        Button(o, icon, caption, face, 21);
        return o;
    }

    /// <summary>The storage dialog; one that is to list its projects (<paramref name="roomForList"/>) is as tall as the screen.</summary>
    private static (SceneObject Panel, DataUsage Usage, SceneObject Card, Button Clear) BuildStorage(SceneObject dialogs, bool roomForList)
    {
        // At 320 high, the button row starts 320 - 84 = 236 below the top, just clear of the About
        // text, which ends at 156 + 60 = 216.
        var panel = Dialog(dialogs, "Storage", roomForList ? null : 320, out var card);
        Text(TopBand(card, "Title", 22, 44, 24), AppTexts.Dialogs.StorageTitle, 30);
        var usage = panel.AddComponent<DataUsage>();
        usage.data = Text(TopBand(card, "Total", 78, 70, 24), "0B", 52, TextAnchor.MiddleCenter, new Color(0.45f, 0.86f, 0.9f));
        Text(TopBand(card, "About", 156, 60, 24), AppTexts.Dialogs.StorageAbout,
            18, TextAnchor.UpperLeft, MutedText, wrap: true);
        // Clearing does not close the dialog here. The button is also returned, so the caller can
        // wire further actions to the same press.
        var clear = DialogButton(card, "Clear", 0, IconKind.Trash, AppTexts.Dialogs.ClearAll, Danger).GetComponent<Button>()!;
        clear.OnClick.Wire(usage, u => u.Clear());
        var closer = panel.AddComponent<Visibility>();
        closer.targets = [panel];
        DialogButton(card, "Close", 1, IconKind.Close, AppTexts.Dialogs.Close, QuietButtonColor).GetComponent<Button>()!.OnClick.Wire(closer, v => v.Hide());
        panel.SetActive(false);
        return (panel, usage, card, clear);
    }

    /// <summary>
    /// The Remove button gets no action here: the caller receives it and wires what is to be
    /// removed. Only Cancel hides the panel, so closing after a removal is also up to the caller.
    /// </summary>
    private static (SceneObject Panel, Button Confirm) BuildConfirm(SceneObject dialogs)
    {
        var panel = Dialog(dialogs, "Confirm", 200, out var card);
        Text(TopBand(card, "Question", 22, 70, 24), AppTexts.Dialogs.RemoveQuestion, 24, TextAnchor.UpperLeft, wrap: true);
        var yes = DialogButton(card, "Remove", 0, IconKind.Trash, AppTexts.Dialogs.Remove, Danger);
        var closer = panel.AddComponent<Visibility>();
        closer.targets = [panel];
        DialogButton(card, "Cancel", 1, IconKind.Close, AppTexts.Dialogs.Cancel, QuietButtonColor).GetComponent<Button>()!.OnClick.Wire(closer, v => v.Hide());
        panel.SetActive(false);
        return (panel, yes.GetComponent<Button>()!);
    }

    /// <summary>
    /// Unlike the storage and confirmation panels, this one is not switched off after building;
    /// Active holds the object passed as instead, and both buttons end by calling its TurnOff.
    /// </summary>
    private static Active BuildWelcome(SceneObject dialogs, SceneObject instead)
    {
        var panel = Dialog(dialogs, Active.WelcomeName, 480, out var card);
        Text(TopBand(card, "Title", 24, 48, 24), AppTexts.Dialogs.WelcomeTitle, 32);
        Text(TopBand(card, "Text", 84, 270, 24),
            AppTexts.Dialogs.WelcomeText,
            20, TextAnchor.UpperLeft, MutedText, wrap: true);
        var active = panel.AddComponent<Active>();
        active.welcome = instead;
        DialogButton(card, "Start", 0, IconKind.Check, AppTexts.Dialogs.Start, Accent).GetComponent<Button>()!.OnClick.Wire(active, a => a.TurnOff());
        var never = DialogButton(card, "Never again", 1, null, AppTexts.Dialogs.NeverAgain, QuietButtonColor).GetComponent<Button>()!;
        // Never again differs from Start only by this extra call, wired ahead of TurnOff so the
        // choice is made before the panel is dismissed.
        never.OnClick.Wire(active, a => a.SetWelcome());
        never.OnClick.Wire(active, a => a.TurnOff());
        return active;
    }

    /// <summary>
    /// The manager must leave with both parent and popup set, because the AR scene copies them into
    /// its own parts for the code readers and the catalogue.
    /// </summary>
    private static PopUpManager BuildPopUps(SceneObject dialogs)
    {
        var parent = Rect(dialogs, "Pop-ups", new Vector2(0, 0.16f), new Vector2(1, 0.24f), new Vector2(36, 0), new Vector2(-36, 0));
        // The template stays apart from the strip above: the manager gets the strip as parent and
        // the template as popup.
        var template = SceneObject.CreateTemplate("Pop-up", ui: true);
        template.UiTransform!.Stretch();
        var face = template.AddComponent<Image>();
        // The motion fades the face towards white with falling alpha; the picture keeps it dark.
        face.Texture = PopUpFace();
        face.RaycastTarget = false;
        var text = SceneObject.CreateUI("Text", template);
        text.UiTransform!.Stretch();
        Text(text, AppTexts.Dialogs.PointAtCode, 20, TextAnchor.MiddleCenter);
        template.AddComponent<MoveUp>().fade = true;
        var manager = parent.AddComponent<PopUpManager>();
        manager.parent = parent;
        manager.popup = template;
        return manager;
    }

    private static Texture2D PopUpFace()
    {
        // Sixteen pixels of four bytes, 64 in all; the loop steps by four so that it writes one
        // whole red, green, blue and alpha group at a time.
        var rgba = new byte[4 * 4 * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (22, 26, 34, 235);
        var t = new Texture2D(4, 4, rgba) { Name = "pop-up face" };
        t.Retain();
        return t;
    }

    private static (Notice Notice, DownloadProgress Progress) BuildMessages(SceneObject messages, LoadglTF? loader)
    {
        var notice = NoticeLine(messages, ActionRowHeight + 48);

        var bar = TopBand(messages, "Download", TopBarHeight + TabsHeight + 6, 42, 12);
        Background(bar, new Color(0.04f, 0.05f, 0.07f, 0.9f), blocksTaps: false);
        // Both horizontal anchors are 0 and the offsets are zero, so the fill starts with no
        // width. Moving the right anchor to 0.5 would cover half of the bar.
        var fill = Rect(bar, "Fill", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        Background(fill, Accent with { A = 0.8f }, blocksTaps: false);
        // The component sits on the messages object, not on the bar, so switching the bar off does
        // not switch off the component that controls it.
        var progress = messages.AddComponent<DownloadProgress>();
        progress.panel = bar;
        progress.fill = fill.UiTransform;
        // Added after the fill, so the text is drawn over the coloured part.
        progress.label = Text(Fill(bar, "Text", 6), "", 17, TextAnchor.MiddleCenter);
        progress.loader = loader;
        bar.SetActive(false);
        return (notice, progress);
    }

    /// <summary>The message line, <paramref name="bottom"/> pixels above the canvas's bottom edge, hidden until a message comes.</summary>
    internal static Notice NoticeLine(SceneObject canvas, float bottom)
    {
        var line = BottomBand(canvas, "Notice", bottom, 70, 16);
        var notice = canvas.AddComponent<Notice>();
        notice.panel = line;
        notice.background = Background(line, Notice.Info, blocksTaps: false);
        notice.text = Text(Fill(line, "Text", 12), "", 19, TextAnchor.MiddleLeft, wrap: true);
        line.SetActive(false);
        return notice;
    }
}
