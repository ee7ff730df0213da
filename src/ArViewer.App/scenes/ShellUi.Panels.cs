/*
 * Builds the three list panels laid side by side in a strip, and the tab band above them.
 * BuildPanels runs first and creates the strip, the tabs, the lists and the confirmation dialog's
 * parts. BuildTabs then looks the tab band up by name to add the arrow buttons, and WireItems
 * finishes each list's item template with references that exist only later in the build. A panel's
 * index (0 explore, 1 catalogue, 2 favourites) ties together the titles, empty texts, flags and
 * strip position, so the order must match everywhere.
 */
using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.App.Shell;
using ArViewer.Runtime;
using static ArViewer.Runtime.UiBuilder;

namespace ArViewer.App;

// The panel strip: three list panels side by side, the tabs above them and the list items.
public static partial class ShellUi
{
    public const float ItemHeight = 116;

    /// <summary>The panels' titles, in strip order.</summary>
    public static readonly UiText[] PanelTitles = [AppTexts.Browser.Explore, AppTexts.Browser.Catalogue, AppTexts.Browser.Favourites];

    // "3D" and "Marker" read the same in both languages.
    private static readonly (UiText Caption, Action<LoadElements> Choose)[] Chips =
    [
        (AppTexts.Browser.All, l => l.ChooseAll()),
        (new UiText("3D", "3D"), l => l.Choose3D()),
        (AppTexts.Browser.Horizontal, l => l.ChooseHorizontalPlane()),
        (AppTexts.Browser.Vertical, l => l.ChooseVerticalPlane()),
        (new UiText("Marker", "Marker"), l => l.ChooseMarker()),
    ];

    /// <summary>
    /// Indexed by panel, so it needs one entry per title, in strip order.
    /// </summary>
    private static readonly UiText[] EmptyTexts = [AppTexts.Browser.ExploreEmpty, AppTexts.Browser.CatalogueEmpty, AppTexts.Browser.FavouritesEmpty];

    private static readonly UiText[] CategoryEmptyTexts = [AppTexts.Browser.CategoryEmpty, AppTexts.Browser.CategoryEmpty, AppTexts.Browser.CategoryNoFavourites];

    private static UiTransform BuildPanels(SceneObject browser, ProjectsManager manager, out LoadElements explore, out LoadElements catalogue,
        out LoadElements favourites, out UiTransform progressMark, out SceneObject confirm, out Button confirmButton, SceneObject dialogs)
    {
        // The insets leave 112 at the bottom for the action row and 72 + 58 = 130 at the top for
        // the top bar and tabs.
        var viewport = Rect(browser, "Panels", Vector2.Zero, Vector2.One, new Vector2(0, ActionRowHeight), new Vector2(0, -TopBarHeight - TabsHeight));
        Background(viewport, Glass, blocksTaps: false);
        // The right anchor of 3 makes the strip three viewports wide, so each third of it fills
        // the viewport exactly once.
        var strip = Rect(viewport, "Strip", Vector2.Zero, new Vector2(3, 1), Vector2.Zero, Vector2.Zero);
        (confirm, confirmButton) = BuildConfirm(dialogs);
        var thumbnails = Thumbnails(manager);
        var lists = new LoadElements[3];
        for (int i = 0; i < 3; i++) lists[i] = BuildPanel(strip, i, thumbnails);
        lists[0].explore = true;
        lists[2].favorite = true;
        (explore, catalogue, favourites) = (lists[0], lists[1], lists[2]);

        var tabs = TopBand(browser, "Tabs", TopBarHeight, TabsHeight);
        Background(tabs, new Color(0.05f, 0.06f, 0.08f, 0.86f));
        var track = Rect(tabs, "Track", Vector2.Zero, Vector2.One, new Vector2(56, 0), new Vector2(-56, 0));
        for (int i = 0; i < 3; i++)
        {
            // Three tabs of 0.285 take 0.855 of the track; the remaining 0.145 is split into
            // 0.0725 on either side, which centres them.
            float x = 0.0725f + 0.285f * i;
            Text(Rect(track, PanelTitles[i].Hungarian, new Vector2(x, 0), new Vector2(x + 0.285f, 1), new Vector2(0, 6), Vector2.Zero),
                PanelTitles[i], 21, TextAnchor.MiddleCenter);
        }
        // Spans the first tab, from 0.0725 to 0.0725 + 0.285 = 0.3575. Changing the tab width or
        // margin means changing these anchors too.
        var mark = Rect(track, "Indicator", new Vector2(0.0725f, 0), new Vector2(0.3575f, 0), new Vector2(10, 4), new Vector2(-10, 9));
        Background(mark, Accent, blocksTaps: false);
        progressMark = mark.UiTransform!;
        return strip.UiTransform!;
    }

    private static void BuildTabs(SceneObject browser, PanelSwipe swipe)
    {
        // Needs the band that BuildPanels names "Tabs"; called earlier, the lookup would find
        // nothing. The arrows fit in the 56 units the track leaves free at either end.
        var tabs = browser.Transform.Find("Tabs")!.SceneObject;
        var left = Rect(tabs, "Previous", new Vector2(0, 0), new Vector2(0, 1), new Vector2(6, 6), new Vector2(50, -6));
        Button(left, IconKind.Left, "", QuietButtonColor).OnClick.Wire(swipe, s => s.Left());
        var right = Rect(tabs, "Next", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-50, 6), new Vector2(-6, -6));
        Button(right, IconKind.Right, "", QuietButtonColor).OnClick.Wire(swipe, s => s.Right());
    }

    private static LoadElements BuildPanel(SceneObject strip, int index, ModelThumbnails thumbnails)
    {
        // Panel 1, for example, runs from 1/3 to 2/3 of the strip, which is one viewport width.
        float x = index / 3f;
        var panel = Rect(strip, PanelTitles[index].Hungarian, new Vector2(x, 0), new Vector2(x + 1 / 3f, 1), new Vector2(10, 8), new Vector2(-10, -8));
        var chips = TopBand(panel, "Categories", 0, 46);
        var group = chips.AddComponent<ChipGroup>();
        var marks = new SceneObject[Chips.Length];
        // One share of the row per chip, in the order of Chips, adding up to 1. A new chip needs a
        // width here, or the loop below runs past the end of the array.
        float[] widths = [0.14f, 0.12f, 0.28f, 0.26f, 0.2f];

        // The top inset of 54 clears the 46-high chip row and leaves a gap of 8.
        var scroll = Rect(panel, "List", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -54));
        Background(scroll, new Color(1, 1, 1, 0.02f));
        var list = scroll.AddComponent<ScrollList>();
        list.Spacing = 10;
        list.PaddingTop = 4;
        list.PaddingBottom = 12;
        var content = Rect(scroll, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var template = BuildItem(content, removable: index == 2, thumbnails);
        var elements = panel.AddComponent<LoadElements>();
        elements.contentTemplate = template;
        template.GetComponent<LoadProject>()!.content = index == 0;

        float at = 0;
        for (int c = 0; c < Chips.Length; c++)
        {
            var chip = Rect(chips, Chips[c].Caption.Hungarian, new Vector2(at, 0), new Vector2(at + widths[c], 1), new Vector2(3, 4), new Vector2(-3, -2));
            at += widths[c];
            var choose = Chips[c].Choose;
            // A for loop has one variable for all its rounds, so a handler capturing c itself
            // would read 5 when tapped. This copy keeps each chip's own index.
            int chosen = c;
            var button = Button(chip, null, Chips[c].Caption, QuietButtonColor, 17);
            button.OnClick.Wire(elements, choose);
            button.OnClick.Wire(group, g => g.Select(chosen));
            marks[c] = Rect(chip, "Chosen", new Vector2(0, 0), new Vector2(1, 0), new Vector2(6, 0), new Vector2(-6, 4));
            Background(marks[c], Accent, blocksTaps: false);
            // Only the first chip, "All", starts out marked.
            marks[c].SetActive(c == 0);
        }
        // The group and the list hold the same array, so replacing an element through one is seen
        // by the other.
        group.marks = marks;
        elements.buttons = marks;

        var empty = Rect(panel, "Empty", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(24, -80), new Vector2(-24, 80));
        Text(empty, EmptyTexts[index], 20, TextAnchor.MiddleCenter, MutedText, wrap: true);
        var emptyCategory = Rect(panel, "Empty category", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(24, -80), new Vector2(-24, 80));
        Text(emptyCategory, CategoryEmptyTexts[index], 20, TextAnchor.MiddleCenter, MutedText, wrap: true);
        // Starts hidden, so the two hints, which cover the same area, don't overlap at first;
        // EmptyHint receives both.
        emptyCategory.SetActive(false);
        var emptyHint = panel.AddComponent<EmptyHint>();
        emptyHint.container = content.Transform;
        emptyHint.hint = empty;
        emptyHint.categoryHint = emptyCategory;
        emptyHint.list = elements;
        emptyHint.group = group;
        var refresh = panel.AddComponent<ListRefresh>();
        refresh.list = elements;
        refresh.group = group;
        // Shown by the scene once the catalogue manager has started.
        panel.SetActive(false);
        return elements;
    }

    /// <summary>The item template: a card that opens its project, with its model's picture, name, category and description (and a remove button on favourites).</summary>
    private static SceneObject BuildItem(SceneObject content, bool removable, ModelThumbnails thumbnails)
    {
        // Anchored to the top edge with its lower side at -116, so the card stretches in width but
        // keeps a fixed height.
        var item = Rect(content, "Item", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -ItemHeight), Vector2.Zero);
        Background(item, new Color(0.04f, 0.05f, 0.07f, 0.62f));
        item.AddComponent<Button>().PressedColor = new Color(0.7f, 0.9f, 0.95f);
        var lp = item.AddComponent<LoadProject>();
        // The picture's margin is (116 - 92) / 2 = 12, so the texts start at 12 + 92 + 14 = 118.
        float left = AddPicture(item, lp, thumbnails);
        // The remove button covers -72 to -16 from the right edge; ending the texts at -84 leaves
        // a gap of 12 beside it.
        float right = removable ? -84 : -16;
        lp.text = Text(Rect(item, "Name", new Vector2(0, 1), new Vector2(1, 1), new Vector2(left, -46), new Vector2(right - 120, -8)), "", 25);
        lp.category = Text(Rect(item, "Category", new Vector2(1, 1), new Vector2(1, 1), new Vector2(right - 130, -44), new Vector2(right, -10)),
            "", 17, TextAnchor.MiddleRight, new Color(0.45f, 0.86f, 0.9f));
        lp.descText = Text(Rect(item, "Description", Vector2.Zero, Vector2.One, new Vector2(left, 8), new Vector2(right, -50)), "", 17,
            TextAnchor.UpperLeft, MutedText, wrap: true);
        if (removable)
        {
            var remove = Rect(item, "Remove", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-72, -28), new Vector2(-16, 28));
            var delete = remove.AddComponent<DeleteFavorite>();
            // The delete component still lacks its confirm button and panel here; Build assigns
            // them on the favourites template after the panels exist.
            Button(remove, IconKind.Trash, "", new Color(0.75f, 0.2f, 0.2f, 0.85f)).OnClick.Wire(delete, d => d.AddDelete());
        }
        return item;
    }

    // Tapping an item opens its project: the entry's mode, the project view's buttons, the browser out of the way.
    private static void WireItems(LoadElements list, Visibility view, SceneObject fav, SceneObject unfav, SceneObject loading, SceneObject browser)
    {
        // Wires the template rather than single items, and relies on BuildItem having put both the
        // LoadProject and the Button on it.
        var template = list.contentTemplate!;
        var lp = template.GetComponent<LoadProject>()!;
        (lp.favBtn, lp.unfavBtn, lp.loading) = (fav, unfav, loading);
        var button = template.GetComponent<Button>()!;
        button.OnClick.Wire(lp, p => Observed.Run(p.LoadProj()));
        button.OnClick.Wire(view, v => v.Show());
        // This runs once per list with the same browser, so the first call adds the component and
        // later ones reuse it. Build wires the close button to that component afterwards, so the
        // lists must be wired first.
        var hideBrowser = browser.GetComponent<Visibility>() ?? browser.AddComponent<Visibility>();
        hideBrowser.targets = [browser];
        button.OnClick.Wire(hideBrowser, v => v.Hide());
    }
}
