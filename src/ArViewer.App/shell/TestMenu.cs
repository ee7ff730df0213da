/*
 * Each press in OnGUI flips a private flag and pushes it onto the scene objects, whose own active
 * state is never read back.
 */
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>Two immediate-mode test buttons: one swaps the opaque and shadow-only sets, one shows a test card.</summary>
public sealed class TestMenu : Component
{
    public static readonly Rect SwitchShaderRect = new(0, 0, 200, 60);
    /// <summary>
    /// Starts 20 below the first button's bottom edge (0 + 60), so the two never overlap.
    /// </summary>
    public static readonly Rect TestCardRect = new(0, 80, 200, 60);

    public SceneObject? opaqueSet;
    public SceneObject? shadowSet;
    public SceneObject? testCard;

    /// <summary>
    /// False until the first press, which therefore hides opaqueSet and shows shadowSet, whatever
    /// the scene had active before.
    /// </summary>
    private bool showShadowsOnly;
    private bool showTestCard;

    protected override void OnGUI()
    {
        if (Gui.Button(SwitchShaderRect, "Switch Shader"))
        {
            showShadowsOnly = !showShadowsOnly;
            opaqueSet?.SetActive(!showShadowsOnly);
            shadowSet?.SetActive(showShadowsOnly);
        }
        if (Gui.Button(TestCardRect, "Test Card"))
        {
            showTestCard = !showTestCard;
            testCard?.SetActive(showTestCard);
        }
    }
}
