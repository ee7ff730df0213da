/*
 * Builds the canvas that lies over the picture in the project view and stores its controls in the
 * shared Parts. The top buttons call the ProjectsManager directly, so BuildCatalogue has to run
 * before BuildControls. The two favourite buttons also carry a Toggles component each, which swaps
 * one for the other on a press. The loading band and the pop-up template are only prepared here;
 * other code shows them.
 */
using ArViewer.App.Shell;
using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.App.Placement;
using ArViewer.Runtime;

namespace ArViewer.App;

// The project view's controls over the picture: close, favourite marks, the loading indicator
// and the pop-up messages. Hidden until a project opens.
public static partial class ArScene
{
    public static readonly Color ControlColor = new(0.05f, 0.55f, 0.62f, 0.92f);
    /// <summary>
    /// Shared by the loading band and the pop-up messages; the alpha of 0.55 lets the picture show
    /// through.
    /// </summary>
    public static readonly Color PanelColor = new(0, 0, 0, 0.55f);

    internal static void BuildControls(Parts p)
    {
        p.Canvas = SceneObject.CreateUI("Canvas", null);
        p.Canvas.Layer = Layers.UI;
        p.Canvas.AddComponent<Canvas>();

        p.CloseBtn = TopButton(p.Canvas, "Close", AppTexts.Project.Close, right: false, (ProjectsManager m) => m.CloseProject(), p);
        p.FavBtn = TopButton(p.Canvas, "Favorite", AppTexts.Project.Favourite, right: true, (ProjectsManager m) => m.MakeItFavorite(), p);
        p.UnfavBtn = TopButton(p.Canvas, "Unfavorite", AppTexts.Project.Unfavourite, right: true, (ProjectsManager m) => m.UnFavorite(), p);
        // Marking shows the other control; the two share one place.
        p.FavBtn.GetComponent<Button>()!.OnClick.Wire(p.FavBtn.AddComponent<Toggles>(), t => t.Swap());
        // Each favourite button now has two handlers: the manager's, wired in TopButton, which
        // changes the project, and this one, which changes only what is visible.
        p.UnfavBtn.GetComponent<Button>()!.OnClick.Wire(p.UnfavBtn.AddComponent<Toggles>(), t => t.Swap());
        // The partners are linked last, since both buttons must exist before either can refer to
        // the other.
        p.FavBtn.GetComponent<Toggles>()!.show = p.UnfavBtn;
        p.UnfavBtn.GetComponent<Toggles>()!.show = p.FavBtn;
        p.Screenshot = SceneObject.CreateUI("Screenshot", p.Canvas);
        foreach (var control in new[] { p.CloseBtn, p.FavBtn, p.UnfavBtn, p.Screenshot }) control.SetActive(false);

        p.Loading = SceneObject.CreateUI("Loading", p.Canvas);
        // Centred on the canvas, 300 wide and 72 high.
        Place(p.Loading.UiTransform!, new Vector2(0.5f, 0.5f), new Vector2(-150, -36), new Vector2(150, 36));
        p.Loading.AddComponent<Image>().Color = PanelColor;
        SceneUi.Caption(p.Loading, AppTexts.Project.Loading, 26);
        p.Loading.SetActive(false);

        p.PopUpParent = SceneObject.CreateUI("Pop-ups", p.Canvas);
        // Anchored to the middle of the bottom edge: 500 wide, 70 high and starting 180 above the
        // edge. This sets the size of a message, because the template stretches to its parent.
        Place(p.PopUpParent.UiTransform!, new Vector2(0.5f, 0), new Vector2(-250, 180), new Vector2(250, 250));
        p.PopUp = PopUpTemplate();
    }

    /// <summary>One message: a dark band with white text that moves up when the next one comes and fades after a while.</summary>
    public static SceneObject PopUpTemplate()
    {
        var popup = SceneObject.CreateTemplate("Pop-up", ui: true);
        popup.UiTransform!.Stretch();
        popup.AddComponent<Image>().Color = PanelColor;
        var label = SceneUi.Caption(popup, "", 20);
        // Insets the text by 10 on the left and right, so that it does not touch the ends of the
        // band.
        label.SceneObject.UiTransform!.OffsetMin = new Vector2(10, 0);
        label.SceneObject.UiTransform!.OffsetMax = new Vector2(-10, 0);
        var move = popup.AddComponent<MoveUp>();
        move.fade = true;
        return popup;
    }

    /// <summary>
    /// Makes a button 170 by 60, 20 from the chosen side and 30 below the top. Both favourite
    /// buttons pass right as true and so get the same rectangle. The action is bound to p.Catalogue
    /// as it is at this call.
    /// </summary>
    private static SceneObject TopButton(SceneObject canvas, string name, string text, bool right, Action<ProjectsManager> action, Parts p)
    {
        var button = SceneObject.CreateUI(name, canvas);
        float x = right ? 1 : 0;
        var r = button.UiTransform!;
        r.AnchorMin = r.AnchorMax = new Vector2(x, 1);
        r.OffsetMin = right ? new Vector2(-190, -90) : new Vector2(20, -90);
        r.OffsetMax = right ? new Vector2(-20, -30) : new Vector2(190, -30);
        button.AddComponent<Image>().Color = ControlColor;
        button.AddComponent<Button>().OnClick.Wire(p.Catalogue, action);
        SceneUi.Caption(button, text, 22);
        return button;
    }

    /// <summary>
    /// With both anchors on one point the offsets alone set the size: -150 to 150 is 300 wide
    /// whatever the parent's width.
    /// </summary>
    private static void Place(UiTransform r, Vector2 anchor, Vector2 offsetMin, Vector2 offsetMax)
    {
        r.AnchorMin = r.AnchorMax = anchor;
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
    }
}

/// <summary>A control that hides itself and shows its partner when pressed (favourite / not favourite).</summary>
public sealed class Toggles : Component
{
    /// <summary>
    /// The partner to show; when null, a press still hides this control.
    /// </summary>
    public SceneObject? show;

    public void Swap()
    {
        // The partner comes on before this object goes off, so one of the two stays visible
        // throughout the swap.
        show?.SetActive(true);
        SceneObject.SetActive(false);
    }
}
