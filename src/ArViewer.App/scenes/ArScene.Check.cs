/*
 * Adds the project check to a shell that has already been built: a report dialog, a button in the
 * project view that opens it, and a list of stored projects in the storage dialog. BuildCheck runs
 * the steps in order, because the button and the back handling need the finished dialog. The
 * report line and the storage row are built once, switched off and handed to ProjectInfo and
 * ProjectStorage as templates. ScrollArea supplies the scrolling part for both.
 */
using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.App.Check;
using ArViewer.App.Shell;
using ArViewer.Runtime;
using static ArViewer.Runtime.UiBuilder;

namespace ArViewer.App;

// The project check over the shell's UI: an info button in the project view that opens the
// check's report for the open project, and the storage dialog's list of projects with a clear
// control for each. A wiring diagram; the behaviour is in ProjectInfo and ProjectStorage.
public static partial class ArScene
{
    private static readonly Color ProblemFree = new(0.45f, 0.86f, 0.9f);

    /// <summary>
    /// Needs Shell to be set beforehand; without it nothing is built and no error is raised.
    /// </summary>
    internal static void BuildCheck(Parts p)
    {
        if (Shell is not { } shell) return;
        var info = BuildInfoDialog(shell.Dialogs);
        AddInfoButton(shell, info);
        // Puts the report ahead of the dialogs already registered for the back control and keeps
        // those in their order.
        shell.Back.dialogs = [info, .. shell.Back.dialogs];
        // The handler goes on each list's item template, not on finished items. A list with no
        // template, or whose template has no LoadProject, is skipped.
        foreach (var list in new[] { shell.Explore, shell.Catalogue, shell.Favourites })
            if (list.contentTemplate is { } item && item.GetComponent<LoadProject>() is { } lp)
                item.GetComponent<Button>()!.OnClick.Wire(lp, l => ProjectInfo.Opened(l));
        BuildStorageList(shell);
    }

    /// <summary>
    /// Builds the report dialog hidden and returns its root, which the caller must connect to
    /// something that shows it.
    /// </summary>
    internal static SceneObject BuildInfoDialog(SceneObject dialogs)
    {
        var root = Fill(dialogs, "Project info");
        Background(root, new Color(0, 0, 0, 0.55f));
        // The anchors span the whole dialog, so the offsets act as margins: 20 at the sides, 40
        // above and below.
        var card = Rect(root, "Card", new Vector2(0, 0), new Vector2(1, 1), new Vector2(20, 40), new Vector2(-20, -40));
        Background(card, new Color(0.1f, 0.11f, 0.14f, 0.97f));
        Text(TopBand(card, "Title", 18, 40, 22), AppTexts.Project.CheckTitle, 28);
        var panel = root.AddComponent<ProjectInfo>();
        panel.verdict = Text(TopBand(card, "Verdict", 62, 34, 22), "", 22, TextAnchor.MiddleLeft, ProblemFree);
        // The report stops 96 above the card's bottom edge. The close button reaches up to 80,
        // which leaves a gap of 16.
        var (content, _) = ScrollArea(card, "Report", top: 104, bottom: 96);
        var line = Rect(content, "Line", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.lineTemplate = Text(line, "", 16, TextAnchor.UpperLeft, wrap: true);
        panel.charactersPerLine = 56;
        line.SetActive(false);
        // The component targets the object it sits on, so Hide puts away the whole dialog, dimmed
        // background included.
        var closer = root.AddComponent<Visibility>();
        closer.targets = [root];
        var close = Rect(card, "Close", new Vector2(0, 0), new Vector2(1, 0), new Vector2(20, 20), new Vector2(-20, 80));
        Button(close, IconKind.Close, AppTexts.Dialogs.Close, QuietButtonColor, 21).OnClick.Wire(closer, v => v.Hide());
        root.SetActive(false);
        return root;
    }

    // The info button takes the next place under the project view's round buttons and shows and hides with them.
    private static void AddInfoButton(ShellParts shell, SceneObject info)
    {
        var column = shell.ProjectButtons;
        // Slots count from 0 at the top, 86 apart. Slot 3 runs from -258 down to -330: a button 72
        // high, with 14 between neighbours. Another button in this column needs a slot of its own.
        const int slot = 3;
        var button = Rect(column, "Info", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -72 - slot * 86), new Vector2(0, -slot * 86));
        var open = button.AddComponent<Visibility>();
        open.targets = [info];
        Button(button, IconKind.Help, "", ShellUi.Glass).OnClick.Wire(open, v => v.Show());
        button.SetActive(false);
        shell.ProjectView.targets = [.. shell.ProjectView.targets, button];
        // The close control gets the dialog as well as the button, so a report left open goes away
        // with its project.
        if (shell.CloseButton.GetComponent<Visibility>() is { } closeView) closeView.targets = [.. closeView.targets, button, info];
    }

    // The storage dialog (built tall enough) holds a list of its projects above its two buttons.
    private static void BuildStorageList(ShellParts shell)
    {
        var card = shell.StorageCard;
        Text(TopBand(card, "Projects title", 258, 30, 24), AppTexts.Dialogs.ByProject, 20, TextAnchor.MiddleLeft, MutedText);
        // Keeps 292 clear above for the dialog's earlier content and the title, and 100 below for
        // its buttons.
        var (content, _) = ScrollArea(card, "Projects", top: 292, bottom: 100);
        var rowObject = Rect(content, "Row", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rowObject.UiTransform!.SizeDelta = new Vector2(0, 58);
        Background(rowObject, new Color(1, 1, 1, 0.05f), blocksTaps: true);
        var row = rowObject.AddComponent<StoredProjectRow>();
        // Name and origin share the left side, split at 42 percent of the row's height, and both
        // end 190 before the right edge. The size takes -186 to -72 and the clear button -62 to
        // -10, so widening one column means moving the others.
        row.title = Text(Rect(rowObject, "Name", new Vector2(0, 0.42f), new Vector2(1, 1), new Vector2(14, 0), new Vector2(-190, 0)), "", 19);
        row.origin = Text(Rect(rowObject, "Origin", new Vector2(0, 0), new Vector2(1, 0.42f), new Vector2(14, 2), new Vector2(-190, 0)), "", 14,
            TextAnchor.MiddleLeft, MutedText);
        row.size = Text(Rect(rowObject, "Size", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-186, 0), new Vector2(-72, 0)), "", 18, TextAnchor.MiddleRight, MutedText);
        var clear = Rect(rowObject, "Clear project", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-62, -22), new Vector2(-10, 22));
        row.clear = Button(clear, IconKind.Trash, "", ShellUi.Danger);
        rowObject.SetActive(false);
        // Sits on the storage panel, not on the card that holds the rows, and gets the row
        // template and the shell's usage display from here.
        var list = shell.StoragePanel.AddComponent<ProjectStorage>();
        list.rowTemplate = row;
        list.usage = shell.Storage;
        // Clearing everything empties the list too.
        shell.StorageClear.OnClick.Wire(list, l => l.Refresh());
    }

    /// <summary>
    /// Builds a viewport with a Content object inside it; callers add their template to Content.
    /// Top and bottom are positive distances from the card's edges, so top is negated for the
    /// offset: 104 becomes -104.
    /// </summary>
    private static (SceneObject Content, ScrollList List) ScrollArea(SceneObject card, string name, float top, float bottom)
    {
        var viewport = Rect(card, name, new Vector2(0, 0), new Vector2(1, 1), new Vector2(20, bottom), new Vector2(-20, -top));
        Background(viewport, new Color(0, 0, 0, 0.2f));
        var list = viewport.AddComponent<ScrollList>();
        list.Spacing = 4;
        list.PaddingTop = list.PaddingBottom = 6;
        var content = Fill(viewport, "Content");
        list.Content = content.UiTransform;
        return (content, list);
    }
}
