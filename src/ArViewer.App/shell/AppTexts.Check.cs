/*
 * Holds the wording of the project check's report as pairs of templates, Hungarian first and
 * English second. Some entries are whole lines and others are fragments that fill a placeholder or
 * continue a line, so their leading spaces, commas and missing capitals matter. Two leading spaces
 * mark a line under a title and four mark a detail below that. Both languages of a pair must use
 * the same placeholder numbers for the same values, though each may order them as its grammar
 * needs.
 */
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

public static partial class AppTexts
{
    /// <summary>
    /// The project check's report as the info panel lists it. The command line's report is the
    /// English of these, word for word, whatever the UI's language.
    /// </summary>
    public static class Check
    {
        public static readonly UiText ProjectTitle = new("Projekt {0} '{1}'", "Project {0} '{1}'");
        public static readonly UiText ModelTitle = new("Modell: {0}", "Model {0}");
        /// <summary>
        /// Its leading space and trailing comma let it stand between a title and a category: "Model
        /// 7 type 'x', category 2".
        /// </summary>
        public static readonly UiText TypeOf = new(" típus: '{0}',", " type '{0}',");
        public static readonly UiText CategoryOf = new(" kategória: {0}", " category {0}");
        public static readonly UiText NoCategory = new(" nincs kategóriája", " no category");
        /// <summary>
        /// This and the next two are phrases without capital, indent or full stop, to be set inside
        /// a longer line.
        /// </summary>
        public static readonly UiText OnPlane = new("egy észlelt síkon áll", "stands on a detected plane");
        public static readonly UiText OnMarker = new("a követett markeren jelenik meg", "follows a tracked marker");
        public static readonly UiText BeforeCamera = new("a sima kamerakép előtt lebeg", "floats before a plain camera");
        public static readonly UiText Note = new("  megjegyzés: {0}", "  note: {0}");
        public static readonly UiText EverythingShows = new("  Minden látszik.", "  Everything shows.");
        public static readonly UiText WillNotShow = new("  Nem látszik ({0}):", "  Will not show ({0}):");

        public static readonly UiText ModelUnreadable = new("  Modell: nem olvasható: {0}", "  Model: not readable: {0}");
        /// <summary>
        /// No space stands before {0}, because Binary brings its own: "glTF (binary .glb),". An
        /// empty string there gives "glTF,".
        /// </summary>
        public static readonly UiText ModelValid = new("  Modell: érvényes glTF{0}, {1}; {2} csomópont, {3} háló, {4} háromszög, {5} textúra, {6} animáció",
            "  Model: valid glTF{0}, {1}; {2} nodes, {3} meshes, {4} triangles, {5} textures, {6} animations");
        public static readonly UiText Binary = new(" (bináris .glb)", " (binary .glb)");
        /// <summary>
        /// {1} has room for Required, which starts with a space, and {2} for one of the three
        /// outcomes below: "extension X (required): drawn".
        /// </summary>
        public static readonly UiText Extension = new("    kiterjesztés: {0}{1}: {2}", "    extension {0}{1}: {2}");
        public static readonly UiText Required = new(" (kötelező)", " (required)");
        public static readonly UiText Drawn = new("kirajzolva", "drawn");
        public static readonly UiText Approximated = new("közelítve", "approximated");
        public static readonly UiText Ignored = new("kihagyva", "ignored");
        public static readonly UiText TextureNotDrawn = new("    textúra {0} '{1}'{2}: nincs kirajzolva, {3}", "    texture {0} '{1}'{2}: not drawn, {3}");

        public static readonly UiText Extras = new("  Jelenet-kiegészítők:", "  Scene extras:");
        public static readonly UiText NoExtras = new("  Jelenet-kiegészítők: nincsenek", "  Scene extras: none");
        /// <summary>
        /// {0} takes one of the kind names below, as in "lights: 3 found, 2 will be built".
        /// </summary>
        public static readonly UiText KindCounts = new("    {0}: {1} található, {2} épül fel", "    {0}: {1} found, {2} will be built");
        public static readonly UiText Lights = new("fények", "lights");
        public static readonly UiText Videos = new("videók", "videos");
        public static readonly UiText Links = new("hivatkozások", "links");
        public static readonly UiText Audio = new("hangok", "audio");
        public static readonly UiText ChromaVideos = new("kulcsolt videók", "chroma videos");
        public static readonly UiText EntryShows = new("látszik", "shows");
        /// <summary>
        /// Hungarian says "heard" where English uses the same word as EntryShows, so the two
        /// entries can't be told apart by their English text.
        /// </summary>
        public static readonly UiText EntryHeard = new("hallható", "shows");
        public static readonly UiText EntryHidden = new("felépül, de nem látszik", "built, will not show");
        public static readonly UiText EntryNotBuilt = new("NEM ÉPÜL FEL", "NOT BUILT");

        public static readonly UiText MarkerPicture = new("  Marker: {0}×{1} kép ({2}), nyomtatott szélesség: {3} cm", "  Marker: {0}×{1} picture ({2}), printed {3} cm wide");
        /// <summary>
        /// The fixed zeros keep three decimals for detail and two for distinctiveness, so 0.05
        /// reads 0.050 and 0.5 reads 0.50. {2} suits Recognisable or TooPlain.
        /// </summary>
        public static readonly UiText MarkerDetail = new("    részletesség {0:0.000} (a követőnek {1:0.000} kell): {2}; megkülönböztethetőség {3:0.00} / 1",
            "    detail {0:0.000} (the tracker needs {1:0.000}): {2}; distinctiveness {3:0.00} of 1");
        /// <summary>
        /// Decimals appear only when needed: 2 gives "2×" and 2.256 gives "2.26×".
        /// </summary>
        public static readonly UiText PixelDemand = new(" ({0:0.##}× annyi pixel kell, mint egy részletes nyomatnak)", " (it needs {0:0.##}× the pixels of a detailed print)");
        public static readonly UiText Recognisable = new("felismerhető", "recognisable");
        public static readonly UiText TooPlain = new("túl egyszerű", "too plain");
        /// <summary>
        /// {0} and {1} take finished text, either a formatted Range or NoDistance, so this template
        /// adds no unit of its own.
        /// </summary>
        public static readonly UiText Reach = new("    felismerés {0}, követés {1} ({2})", "    recognised {0}, tracked {1} ({2})");
        public static readonly UiText AtSlant = new("    {0:0}°-ban oldalról nézve {1:0.00} m-ig ismeri fel", "    seen at {0:0}° from face on, recognised up to {1:0.00} m");
        /// <summary>
        /// Opens with a semicolon because it continues a sentence instead of starting a line.
        /// </summary>
        public static readonly UiText Suggested = new("; javasolt szélesség: {0:0.#} cm", "; suggested width {0:0.#} cm");
        /// <summary>
        /// The three table-top verdicts take the same two bounds in the same order, so one can
        /// replace another without changing the arguments.
        /// </summary>
        public static readonly UiText TableTopFine = new("    asztalra megfelelő ({0}–{1} m)", "    fine for a table-top ({0} to {1} m)");
        public static readonly UiText TableTopPartly = new("    asztalon látszik ({0}–{1} m), de nem mindenhonnan", "    shows at a table-top ({0} to {1} m) but not from all of it");
        public static readonly UiText TableTopShort = new("    asztalhoz kevés ({0}–{1} m)", "    too short for a table-top ({0} to {1} m)");
        /// <summary>
        /// The metres belong here, since NoDistance can stand in the same place and has no unit.
        /// </summary>
        public static readonly UiText Range = new("{0:0.00}–{1:0.00} m között", "from {0:0.00} to {1:0.00} m");
        public static readonly UiText NoDistance = new("semmilyen távolságból", "at no distance");
        public static readonly UiText DeviceView = new("szimulált telefon: {0:0.#}°-os látószög, {1}×{2} képernyő", "simulated phone: {0:0.#}° view, {1}×{2} screen");
    }
}
