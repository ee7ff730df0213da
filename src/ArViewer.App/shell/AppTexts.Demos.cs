/*
 * Holds the Hungarian and English wording of the demo menu and of the demos' hints and marker
 * loading messages. An entry is a static UiText built once, with the Hungarian string first and
 * the English second; both are plain strings, so the compiler does not notice a swap. The strings
 * with numbered placeholders are templates that need their arguments before they are shown, and
 * the rest can be shown as they stand.
 */
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

public static partial class AppTexts
{
    /// <summary>The demo menu and the demos' hints.</summary>
    public static class Demos
    {
        public static readonly UiText Placement = new("Elhelyezés síkon", "Placing on a plane");
        public static readonly UiText Viewer = new("3D nézet", "3D view");
        public static readonly UiText Platform = new("Platform bemutató", "Platform demo");
        public static readonly UiText Markers = new("Jelölők", "Markers");
        public static readonly UiText TwoMarkers = new("Két jelölő: 1 + 2", "Two markers: 1 + 2");
        public static readonly UiText AddImages = new("Képek hozzáadása", "Add images");
        public static readonly UiText MenuHint = new("A bemutatókból az Esc hoz vissza ide", "Esc brings you back here from the demos");
        public static readonly UiText PlacementHint = new("Koppints a padlóra a kocka elhelyezéséhez, majd húzd", "Tap the floor to place the cube, then drag it");
        public static readonly UiText ViewerHint = new("Húzd: forgatás · csippentés vagy görgő: nagyítás", "Drag: turn · pinch or wheel: zoom");
        /// <summary>
        /// The sum in this hint is the same one the menu entry TwoMarkers shows, so the two have to
        /// change together.
        /// </summary>
        public static readonly UiText NumberHint = new("Nézd a két jelölőt az asztalon: 1 + 2", "Look at the two markers on the table: 1 + 2");
        public static readonly UiText AddImageHint = new("Nyomd meg a gombot, majd nézd az asztalon a nyomatot", "Press the button, then look at the print on the table");
        public static readonly UiText PlatformTitle = new("Horizontális", "Horizontal");
        public static readonly UiText PlatformStart = new("Indítás", "Start");
        /// <summary>
        /// The keys are spelled out in both languages and are not taken from a key binding, so a
        /// change of the walking keys has to be made here too.
        /// </summary>
        public static readonly UiText MarkerHint = new("Sétálj egy nyomtatott jelölőhöz (WASD, nyilak)", "Walk up to a printed marker (WASD, arrows)");
        public static readonly UiText LoadingMarkers = new("Jelölők betöltése…", "Loading the markers…");
        public static readonly UiText NoMarkerProject = new("Nem sikerült jelölős projektet betölteni.", "No marker project could be loaded.");
        /// <summary>
        /// Takes three arguments in the same order in both languages: 2, 5 and "Cube" give "Loading
        /// marker 2/5: Cube".
        /// </summary>
        public static readonly UiText LoadingMarker = new("Jelölő betöltése ({0}/{1}): {2}", "Loading marker {0}/{1}: {2}");
        /// <summary>
        /// The Hungarian noun stays singular after a numeral, so one template serves whatever the
        /// count is.
        /// </summary>
        public static readonly UiText MarkersMissing = new("{0} jelölő nem töltődött be; próbálj egy másikat.", "{0} markers did not load; try another one.");
    }
}
